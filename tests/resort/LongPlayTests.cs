using GameSystemScripts;
using Manager;
using ProfileScripts;
using Shoreline.Desktop.Storage;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.UI;
using Shoreline.Tests.Desktop.Storage;

namespace Shoreline.Tests.Resort;

/// <summary>
/// The whole game played by the automatic player for twenty minutes of play time on the real progress store,
/// with a restart through the restart button and a quit and fresh start from the store on the way; every
/// frame the books must hold.
/// </summary>
[Collection("Scene")]
[Trait("Speed", "Long")]
public sealed class LongPlayTests
{
    private const float Dt = SceneHost.DefaultDt;
    private const double Seconds = 20 * 60;
    private const double RestartAt = 7 * 60, ReopenAt = 13 * 60;

    /// <summary>The sub-items of one pickup show one slot at a time: 0.25 s, then 0.2 s a slot.</summary>
    private const double ShowFirst = 0.25, ShowEach = 0.2;

    /// <summary>What one scene started from, for the cash it must account for.</summary>
    private sealed class SceneBooks
    {
        public Scene Scene = null!;
        public ResortScene.Parts Parts = null!;
        public float StartWallet;
        public double StartSpent;
        /// <summary>What the piles held when the scene started: they are kept across a restart.</summary>
        public long StartOwed;
        public List<List<ShowCounter>> Consumed = new();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Twenty_minutes_of_the_whole_game_keep_every_invariant_on_every_frame(int seed)
    {
        using var folder = new TempFolder();
        var store = new SqlitePreferences(folder.Save);
        Engine.Reset(seed, store);
        Engine.Log.Capture();
        var counters = new List<List<ShowCounter>>();
        ResortScene.Parts parts = null!;
        void Build(Scene scene)
        {
            parts = ResortScene.Build(scene, ResortPlan.Shipped);
            AutoPlayer.Attach(scene, parts.Plan);
            counters = parts.Beds.ConvertAll(site => site.TablePlaces.ConvertAll(p => p.AddComponent<ShowCounter>()));
        }

        var host = new SceneHost(Build);
        var pace = new PaceLog(ResortPlan.Shipped);
        var flags = new Dictionary<string, int>();
        SceneBooks? books = null;
        var lastPickAt = double.NegativeInfinity;
        void OnPicked(Nimbo_Systems.Shop_System.ShopItemType kind, int count) => lastPickAt = Scene.Current!.Clock.TimeAsDouble;
        // it steps only where it means to: every drop is at the table it was heading for
        string? strayDrop = null;
        void OnDropped(Nimbo_Systems.Shop_System.ShopItemType kind, GameObject table)
        {
            var player = Scene.Current!.FindFirst<AutoPlayer>();
            if (player is not { HasTarget: true } || player.Target.Subject is not ColliderScripts.SingleCollider_BU { _tableProfile: { } aimed } || aimed.gameObject != table)
                strayDrop ??= $"{Scene.Current.Clock.TimeAsDouble:0.000} s of this scene: dropped at {table.transform.parent?.parent?.gameObject.name} heading for {(player is { HasTarget: true } ? player.Target.Subject : null)}";
        }
        var panelWasOpen = false;
        var carriedBefore = 0;
        var kindBefore = default(Nimbo_Systems.Shop_System.ShopItemType);
        var reopened = false;
        var now = 0.0;
        StackObjectProfile.ItemPicked += OnPicked;
        ColliderScripts.SingleCollider_BU.OnItemDropped += OnDropped;
        try
        {
            var frames = (int)Math.Round(Seconds / Dt);
            for (var frame = 1; frame <= frames; frame++)
            {
                now = frame * (double)Dt;
                host.Step(Dt);
                var scene = host.Scene;
                if (books == null || books.Scene != scene)
                {
                    books = new SceneBooks { Scene = scene, Parts = parts, Consumed = counters, StartWallet = CashData.Instance._cashYouHave, StartSpent = Spent(parts), StartOwed = Owed(parts) };
                    lastPickAt = double.NegativeInfinity;
                    carriedBefore = 0;
                }
                var what = Check(books, flags, lastPickAt);
                if (what != null) Assert.Fail($"seed {seed}, {now:0.000} s: {what}");

                // one kind a trip: the kind carried never changes while something is carried
                var gm = GameManager.Instance;
                var kind = StackingSystem.Instance._stackedItemType;
                if (carriedBefore > 0 && gm._currentStackCount > 0 && kind != kindBefore)
                    Assert.Fail($"seed {seed}, {now:0.000} s: picked {kind} onto a stack of {kindBefore}");
                carriedBefore = gm._currentStackCount;
                kindBefore = kind;

                // and the upgrade panel opens only when it walked onto the pad for an upgrade
                var panelOpen = books.Parts.Ui._upgradingPanel!.activeSelf;
                if (panelOpen && !panelWasOpen && scene.FindFirst<AutoPlayer>() is { } p && !(p.HasTarget && p.Target.Goal is UpgradeGoal))
                    Assert.Fail($"seed {seed}, {now:0.000} s: the upgrade panel opened on the way to {(p.HasTarget ? p.Target.Subject : null)}");
                panelWasOpen = panelOpen;
                Assert.True(strayDrop == null, $"seed {seed}, {strayDrop}");

                if (Math.Abs(now - RestartAt) < Dt / 2)
                {
                    // the HUD's button asks first; the player says yes
                    RestartButton(books.Parts).Click();
                    ConfirmButton(books.Parts).Click();
                }
                host.EndFrame(Dt);
                pace.Sample(host.Scene, now, Dt);

                if (!reopened && now >= ReopenAt)
                {
                    // quit and start again on what was written to disk
                    reopened = true;
                    host.Scene.Unload();
                    store.Dispose();
                    store = new SqlitePreferences(folder.Save);
                    var log = Engine.Log.Captured!;
                    Engine.Reset(seed + 1, store);
                    Engine.Log.Capture();
                    Engine.Log.Captured!.AddRange(log);
                    host = new SceneHost(Build);
                    books = null;
                    carriedBefore = 0;
                }
            }
        }
        finally
        {
            StackObjectProfile.ItemPicked -= OnPicked;
            ColliderScripts.SingleCollider_BU.OnItemDropped -= OnDropped;
            host.Scene.Unload();
            store.Dispose();
        }

        Assert.True(reopened);
        Assert.DoesNotContain(Engine.Log.Captured!, line => line.StartsWith("ERROR", StringComparison.Ordinal));
        // it got on with the game: the beds, an upgrade and more shops within twenty minutes
        Assert.Equal(8, pace.Milestones.Count(m => m.Name.StartsWith("bed ", StringComparison.Ordinal)));
        Assert.True(pace.Milestones.Count >= 20, string.Join(", ", pace.Milestones));
        Assert.True(pace.LongestIdleSeconds < 5.0, $"stood idle for {pace.LongestIdleSeconds:0.00} s");
    }

    private static UiButton RestartButton(ResortScene.Parts parts)
    {
        foreach (var b in parts.Canvas.GetComponentsInChildren<UiButton>(includeInactive: true))
            if (b.gameObject.name == "Restart Button") return b;
        throw new InvalidOperationException("no restart button");
    }

    private static UiButton ConfirmButton(ResortScene.Parts parts) =>
        parts.Ui._restartPanel!.transform.Find("Go")!.gameObject.GetComponent<UiButton>()!;

    /// <summary>What has been paid for so far: shops, beds and umbrellas (in full or in part) and upgrade levels.</summary>
    private static double Spent(ResortScene.Parts parts)
    {
        var spent = 0.0;
        foreach (var shop in parts.Shops) spent += shop._totalAmount - shop._currentAmount;
        foreach (var site in parts.Beds)
            foreach (var e in site.Profile._bedData) spent += e._totalAmount - e._currentAmount;
        foreach (var b in parts.Upgrades.Buttons)
        {
            var level = b.ButtonStatus;
            if (level >= 1) spent += ResortPlan.UpgradeLevels[0];
            for (var l = 1; l < level; l++)
                spent += ButtonProfile.TryLevel(l, out var price, out _, out _) ? price : 0f;
        }
        return spent;
    }

    private static long Owed(ResortScene.Parts parts)
    {
        var owed = 0L;
        foreach (var site in parts.Beds) owed += (long)site.Pile._singleCashAmount * (site.Pile._currentNoOfMeshPresent + site.Pile._cashInFlight);
        return owed;
    }

    /// <summary>Every invariant of one frame; the first broken one, or null.</summary>
    private static string? Check(SceneBooks books, Dictionary<string, int> flags, double lastPickAt)
    {
        var parts = books.Parts;
        var prefs = Engine.Preferences;
        var gm = GameManager.Instance;
        var wallet = CashData.Instance._cashYouHave;
        var stored = Utilities.CashData; // "MyCash", with its fresh-install default
        if (wallet != stored) return $"wallet {wallet}, stored {stored}";
        if (wallet < 0f) return $"wallet {wallet}";

        // the carried stack: never over capacity, and the slots shown on the back are what is carried
        var carried = gm._currentStackCount;
        if (carried > gm._maxStackingCapacity) return $"carries {carried} with room for {gm._maxStackingCapacity}";
        if (carried != parts.Stack._currentNoOfObjOpen) return $"carries {carried}, the stack counts {parts.Stack._currentNoOfObjOpen}";
        var shown = 0;
        foreach (var slot in parts.StackSlots)
            if (slot.activeSelf) shown++;
        if (shown > carried + parts.Stack._tempObj.Count) return $"{shown} slots show for {carried} carried";
        var quiet = books.Scene.Clock.TimeAsDouble - lastPickAt >= ShowFirst + ShowEach * gm._maxStackingCapacity;
        if (quiet && parts.Stack._tempObj.Count == 0 && parts.Stack._prevNoOfObjOpen == parts.Stack._currentNoOfObjOpen && shown != carried)
            return $"at rest {shown} slots show for {carried} carried";

        // cash is neither made nor lost: what was consumed went to the wallet, into purchases, or lies on piles or flies
        var consumed = 0L;
        var owed = 0L;
        for (var b = 0; b < parts.Beds.Count; b++)
        {
            var site = parts.Beds[b];
            var pile = site.Pile;
            var value = pile._singleCashAmount;
            foreach (var c in books.Consumed[b]) consumed += (long)value * c.Hidden;
            owed += (long)value * (pile._currentNoOfMeshPresent + pile._cashInFlight);
            if (pile._toCollectCash.Distinct().Count() != pile._toCollectCash.Count) return $"{site.Root.name}: a bundle listed twice";
            var table = site.TableProfile;
            if (table._enabledPoints.Distinct().Count() != table._enabledPoints.Count) return $"{site.Root.name}: a place listed twice";
            if (table._tableCount < 0 || table._tableCount > table._cocktailPoints.Count || table._enabledPoints.Count > table._tableCount)
                return $"{site.Root.name}: {table._enabledPoints.Count} shown of {table._tableCount} counted";
            if (parts.Stack._tempObj.Count == 0 && table._enabledPoints.Count != table._tableCount)
                return $"{site.Root.name}: at rest {table._enabledPoints.Count} shown of {table._tableCount} counted";
            // the automatic player pays only what it means to: nothing is ever part paid
            foreach (var e in site.Profile._bedData)
                if (e._isLocked && e._currentAmount != e._totalAmount) return $"{site.Root.name}: part paid, {e._currentAmount} of {e._totalAmount} due";
        }
        foreach (var shop in parts.Shops)
            if (shop._isLocked && shop._currentAmount != shop._totalAmount) return $"{shop.name}: part paid, {shop._currentAmount} of {shop._totalAmount} due";
        var spent = Spent(parts) - books.StartSpent;
        var gap = books.StartWallet + books.StartOwed + consumed - (wallet + spent + owed);
        if (Math.Abs(gap) > 0.01) return $"cash: started {books.StartWallet} + {books.StartOwed} on piles + consumed {consumed} != wallet {wallet} + spent {spent} + owed {owed}";

        // stored flags only grow
        for (var i = 0; i < parts.Shops.Count; i++) if (Shrank(flags, Utilities.Key("Shop_", i))) return $"shop {i}'s flag went down";
        for (var i = 0; i < parts.Beds.Count; i++)
        {
            if (Shrank(flags, Utilities.Key("Bed_", i))) return $"bed {i}'s flag went down";
            if (Shrank(flags, Utilities.Key("Umb_", i))) return $"umbrella {i}'s flag went down";
            if (Shrank(flags, Utilities.Key("Bed_", parts.Beds[i].Root.name))) return $"bed {i}'s guest flag went down";
        }
        foreach (var c in parts.Customers) if (Shrank(flags, Utilities.Key("Char_", c.name))) return $"{c.name}'s pose flag went down";
        foreach (var b in parts.Upgrades.Buttons) if (Shrank(flags, Utilities.Key("Btn_", b.name))) return $"{b.name}'s level went down";
        if (Shrank(flags, "TutorialSession")) return "the tutorial came back";

        // nothing runs on what is gone
        if (books.Scene.Tweens.CountOnRemoved() is > 0 and var t) return $"{t} tweens on removed objects";
        if (books.Scene.Routines.CountOnRemoved() is > 0 and var r) return $"{r} routines on removed objects";
        return null;
    }

    private static bool Shrank(Dictionary<string, int> flags, string key)
    {
        var now = Engine.Preferences.GetInt(key, 0);
        var before = flags.GetValueOrDefault(key);
        flags[key] = Math.Max(before, now);
        return now < before;
    }
}
