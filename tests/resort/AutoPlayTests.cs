using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Resort;

/// <summary>The automatic player plays the real resort for minutes; the bookkeeping must hold on every frame.</summary>
[Collection("Scene")]
public sealed class AutoPlayTests
{
    private const float Dt = 1f / 300f;

    /// <summary>The sub-items of one pickup show one slot at a time: 0.25 s, then 0.2 s a slot.</summary>
    private const double ShowFirst = 0.25, ShowEach = 0.2;

    private sealed class Run
    {
        public GameStats Final;
        public System.Numerics.Vector3 AttendantAt;
        public int MaxCarried;
        public int MaxCarriedAfterRestart;
        public int Reloads;
        public int WalletRises;

        /// <summary>The scene built last (after any restart).</summary>
        public ResortScene.Parts Parts = null!;
        public readonly List<(int Frame, ShopItemType Kind, int Count)> Picks = new();
    }

    /// <summary>Plays from a fresh store, checking every frame at the point the desktop draws it.</summary>
    private static Run Play(int seed, double seconds, double restartAt = -1, bool payInParts = false, IPreferences? store = null, Action<ResortScene.Parts>? setUp = null)
    {
        Engine.Reset(seed, store ?? new MemoryPreferences());
        ResortScene.Parts parts = null!;
        var host = new SceneHost(scene =>
        {
            parts = ResortScene.Build(scene, ResortPlan.Shipped);
            AutoPlayer.Attach(scene, parts.Plan).Goal<BuyShopGoal>()!.payInParts = payInParts;
        });
        setUp?.Invoke(parts);
        var run = new Run();
        var frame = 0;
        var lastPickAt = double.NegativeInfinity;
        Scene? pickScene = null;
        Scene? restOfScene = null;
        Scene? walletScene = null;
        var lastWallet = 0f;
        List<System.Numerics.Vector3>? restOfSlot = null;
        void OnPicked(ShopItemType kind, int count)
        {
            if (pickScene != Scene.Current) return;
            lastPickAt = Scene.Current!.Clock.TimeAsDouble;
            run.Picks.Add((frame, kind, count));
        }
        string[] flags = { Utilities.Key("Shop_", 0), Utilities.Key("Shop_", 1), Utilities.Key("Shop_", 2) };

        StackObjectProfile.ItemPicked += OnPicked;
        try
        {
            var frames = (int)Math.Round(seconds / Dt);
            var restartFrame = (int)Math.Round(restartAt / Dt);
            for (frame = 1; frame <= frames; frame++)
            {
                // checked between step and end of frame, where the desktop draws: a scene rebuilt by a reload
                // at the end of a frame has not run its start steps yet (every stall still shows)
                host.Step(Dt);
                var scene = host.Scene;
                if (pickScene != scene)
                {
                    pickScene = scene;
                    lastPickAt = double.NegativeInfinity;
                }
                var gm = scene.FindFirst<GameManager>()!;
                var carried = gm._currentStackCount;
                run.MaxCarried = Math.Max(run.MaxCarried, carried);
                if (host.Reloads > 0) run.MaxCarriedAfterRestart = Math.Max(run.MaxCarriedAfterRestart, carried);

                if (carried > gm._maxStackingCapacity) Fail(frame, $"carries {carried} with room for {gm._maxStackingCapacity}");
                if (carried != parts.Stack._currentNoOfObjOpen) Fail(frame, $"carries {carried} but the stack counts {parts.Stack._currentNoOfObjOpen}");

                if (restOfSlot == null || restOfScene != scene)
                {
                    // read when the scene starts, with nothing in the air
                    restOfScene = scene;
                    restOfSlot = parts.StackSlots.ConvertAll(sl => sl.transform.localPosition);
                }
                // a slot flying to a table has left the attendant (it is counted off as it leaves)
                var shown = 0;
                var gap = false;
                for (var si = 0; si < parts.StackSlots.Count; si++)
                {
                    var slot = parts.StackSlots[si];
                    var onBack = slot.activeSelf && slot.transform.localPosition == restOfSlot[si];
                    if (!onBack) gap = true;
                    else if (gap) Fail(frame, "a slot shows above an empty one");
                    else shown++;
                }
                if (shown > carried) Fail(frame, $"{shown} slots show for {carried} carried");
                // equal counters alone are not rest: the counter catches up after the first slot of a batch shows
                var quiet = scene.Clock.TimeAsDouble - lastPickAt >= ShowFirst + ShowEach * gm._maxStackingCapacity;
                var atRest = parts.Stack._prevNoOfObjOpen == parts.Stack._currentNoOfObjOpen && quiet;
                CheckTablesAndPiles(frame, parts);
                if (atRest && shown != carried) Fail(frame, $"at rest {shown} slots show for {carried} carried");

                var wallet = scene.FindFirst<CashData>()!._cashYouHave;
                if (wallet > lastWallet && scene == walletScene) run.WalletRises++;
                lastWallet = wallet;
                walletScene = scene;
                var stored = Engine.Preferences.GetFloat("MyCash", 2200f);
                if (wallet != stored) Fail(frame, $"wallet {wallet} but {stored} stored");
                if (wallet < 0f) Fail(frame, $"wallet {wallet}");

                for (var i = 0; i < parts.Shops.Count; i++)
                {
                    var shows = parts.Shops[i]._meshToShow!.activeSelf;
                    var flag = Engine.Preferences.GetInt(flags[i], 0);
                    // the flag is stored with the payment; the stall pops up half a second later
                    if (shows && flag == 0) Fail(frame, $"shop {i}: stall shown, stored flag {flag}");
                    if ((flag != 0) == parts.Shops[i]._isLocked) Fail(frame, $"shop {i}: stored flag {flag}, locked {parts.Shops[i]._isLocked}");
                }
                for (var i = 0; i < parts.Beds.Count; i++)
                {
                    var entries = parts.Beds[i].Profile._bedData;
                    if ((Engine.Preferences.GetInt(Utilities.Key("Bed_", i), 0) != 0) == entries[0]._isLocked) Fail(frame, $"bed {i}: stored flag and lock disagree");
                    if ((Engine.Preferences.GetInt(Utilities.Key("Umb_", i), 0) != 0) == entries[1]._isLocked) Fail(frame, $"umbrella {i}: stored flag and lock disagree");
                }

                if (frame == restartFrame) parts.Ui.RestartGame();
                host.EndFrame(Dt);
            }
        }
        finally
        {
            StackObjectProfile.ItemPicked -= OnPicked;
        }
        run.Final = GameStats.Read(host.Scene);
        run.Parts = parts;
        run.AttendantAt = parts.Attendant.transform.position;
        run.Reloads = host.Reloads;
        return run;
    }

    /// <summary>Tables count what is on them or flying there; piles show exactly their unpaid bundles, first entries first.</summary>
    private static void CheckTablesAndPiles(int frame, ResortScene.Parts parts)
    {
        foreach (var site in parts.Beds)
        {
            var table = site.TableProfile;
            if (table._enabledPoints.Count > table._tableCount || table._tableCount > table._cocktailPoints.Count)
                Fail(frame, $"{site.Root.name}: {table._enabledPoints.Count} shown of {table._tableCount} counted on {table._cocktailPoints.Count} places");
            if (table._enabledPoints.Distinct().Count() != table._enabledPoints.Count) Fail(frame, $"{site.Root.name}: a place counted twice");
            var pile = site.Pile;
            if (pile._toCollectCash.Count != pile._currentNoOfMeshPresent) Fail(frame, $"{site.Root.name}: {pile._toCollectCash.Count} bundles listed, {pile._currentNoOfMeshPresent} counted");
            for (var i = 0; i < pile._cashDummyMesh.Count; i++)
            {
                var listed = i < pile._toCollectCash.Count;
                if (listed && !ReferenceEquals(pile._toCollectCash[i], pile._cashDummyMesh[i])) Fail(frame, $"{site.Root.name}: bundle {i} out of order");
                if (pile._cashDummyMesh[i].activeSelf != listed) Fail(frame, $"{site.Root.name}: bundle {i} shown {!listed}");
            }
        }
    }

    private static void Fail(int frame, string what) => Assert.Fail($"frame {frame} ({frame * Dt:0.000} s): {what}");

    [Theory]
    [InlineData(false)] // saves up for the next shop's full price
    [InlineData(true)]  // pays into the next shop whenever the wallet holds anything
    public void Minutes_of_play_keep_the_books_on_every_frame_and_a_restart_keeps_what_was_bought(bool payInParts)
    {
        var run = Play(seed: 2024, seconds: 240, restartAt: 120, payInParts);

        Assert.Equal(1, run.Reloads);
        var shops = run.Parts.Shops;
        Assert.False(shops[0]._isLocked);
        Assert.Equal(1, Engine.Preferences.GetInt("Shop_0 ", 0));
        Assert.True(shops[2]._isLocked);
        Assert.Equal(shops[1]._currentAmount, Engine.Preferences.GetFloat("ShopCash_1 ", -1f));
        // the starting cash covers the first shop, bed and umbrella and 90 more: the rest was earned
        if (payInParts) Assert.True(shops[1]._currentAmount < 2050f - 90f, $"{shops[1]._currentAmount} due");
        else Assert.Equal(2050f, shops[1]._currentAmount);
        Assert.Equal(2100f, shops[2]._currentAmount);
        Assert.Equal(run.Final.Wallet, Engine.Preferences.GetFloat("MyCash", -1f));
        Assert.Equal(1, run.Final.ShopsBought);

        // collected bundle by bundle
        Assert.True(run.WalletRises > 10, $"{run.WalletRises} rises");
        // saving up, the cash the guests leave buys more beds than the starting cash left after the shop could
        Assert.True(run.Final.BedsBought >= (payInParts ? 1 : 2), $"{run.Final.BedsBought} beds");
        for (var i = 0; i < run.Final.BedsBought; i++) Assert.Equal(1, Engine.Preferences.GetInt(Utilities.Key("Bed_", i), 0));
        Assert.True(run.Final.CustomersLying >= 1);

        // picked before and after the restart
        Assert.True(run.MaxCarried > 0);
        Assert.True(run.MaxCarriedAfterRestart > 0);
        Assert.All(run.Picks, p => Assert.Equal(ShopItemType.Lotion, p.Kind));
    }

    [Fact]
    public void Two_runs_with_one_seed_play_alike()
    {
        var first = Play(seed: 77, seconds: 150, restartAt: 75);
        var second = Play(seed: 77, seconds: 150, restartAt: 75);
        Assert.NotEmpty(first.Picks);
        Assert.Equal(first.Final, second.Final);
        Assert.Equal(first.AttendantAt, second.AttendantAt);
        Assert.Equal(first.Picks, second.Picks);
    }

    [Fact]
    public void Crossing_the_beach_it_walks_round_locked_shops_instead_of_paying_into_them()
    {
        // only the far shop is open; straight lines from the back corner of the beach run through the other zones
        var store = new MemoryPreferences();
        store.SetInt("Shop_2 ", 1);
        store.SetFloat("MyCash", 300f);
        var run = Play(seed: 5, seconds: 40, store: store, setUp: parts => parts.Attendant.transform.position = new System.Numerics.Vector3(-14f, 0f, -8f));

        Assert.NotEmpty(run.Picks);
        Assert.All(run.Picks, p => Assert.Equal(ShopItemType.Drink, p.Kind));
        Assert.Equal(300f, run.Final.Wallet);
        var shops = run.Parts.Shops;
        Assert.Equal(2000f, shops[0]._currentAmount);
        Assert.Equal(2050f, shops[1]._currentAmount);
    }
}
