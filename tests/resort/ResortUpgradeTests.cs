/*
 * Starts the resort from saves written straight into an in-memory store, then checks the panels,
 * the stored keys and the live game state against each other. Tests in the first class walk and
 * tap through ResortHarness, apart from the tutorial test, which hands a SceneHost to an
 * AutoPlayer; the second class leaves the buying to the AutoPlayer. A store is filled before the
 * harness or host is built on it. Engine, CashData.Instance and GameManager.Instance are shared
 * statics, so both classes sit in the "Scene" collection, whose tests xUnit runs one after
 * another.
 */
using System.Numerics;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The upgrade zone and panel, the tutorial and the towel service in the real resort.</summary>
[Collection("Scene")]
public sealed class ResortUpgradeTests
{
    /// <summary>A save with the first shop and bed bought (so every zone shows) and the tutorial done.</summary>
    private static MemoryPreferences LaterSave(float wallet)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("TutorialSession", 1);
        // The shop and bed keys end in a space, unlike the session and cash keys. A key written
        // without it would be a different entry, and the zones would stay held back.
        store.SetInt("Shop_0 ", 1);
        store.SetInt("Bed_0 ", 1);
        store.SetFloat("MyCash", wallet);
        return store;
    }

    private static void TapOn(ResortHarness game, UiButton button) => game.Tap(game.Scene.Ui.CenterOf(button));

    [Fact]
    public void The_panel_sells_capacity_to_nine_and_on_to_FULL_and_the_stack_grows_with_it()
    {
        // 9500 pays for all three capacity levels and leaves too little for anything else: 9500 -
        // 1000 = 8500, then - 3000 = 5500, then - 5000 = 500.
        var store = LaterSave(9500f);
        var game = new ResortHarness(store);
        game.TapToPlay();
        var up = game.Parts.Upgrades;
        Assert.True(up.Zone.activeInHierarchy);
        Assert.True(game.WalkTo(up.Zone.transform.position));
        var panel = game.Parts.Ui._upgradingPanel!;
        Assert.True(panel.activeSelf);
        game.Frame();
        var capacity = up.Buttons.Find(b => b._boosterType == BoosterType.Capacity)!;
        Assert.Equal("$1K", capacity._cashText!.text);
        // The bar shows levels in thirds: 33 while the first level is on sale, 66 while the second
        // is, and 100 once the button reads FULL.
        Assert.Equal(33f, capacity._sliderBar!.value);
        Assert.Equal(1000f, capacity._amountToPay);

        TapOn(game, capacity.GetComponent<UiButton>()!);
        Assert.False(panel.activeSelf);
        Assert.Equal(9, GameManager.Instance._maxStackingCapacity);
        // The default of -1 keeps a missing key from passing as a stored capacity.
        Assert.Equal(9, store.GetInt("Capacity", -1));
        Assert.Equal(8500f, CashData.Instance._cashYouHave);
        Assert.Equal("$3K", capacity._cashText.text);
        Assert.Equal(66f, capacity._sliderBar.value);
        Assert.True(GameManager.Instance._upgradedParticles!.isPlaying);
        // The one particle effect is expected under the attendant after the purchase, so it moves
        // along with the player.
        Assert.Same(game.Parts.Attendant.transform, GameManager.Instance._upgradedParticles.transform.parent);
        Assert.Equal(1, GameStats.Read(game.Scene).CapacityLevel);
        Assert.True(GameStats.Read(game.Scene).TutorialDone);

        // the carried stack takes nine now
        game.Parts.Stack.ActivateStackedItem(ShopItemType.Drink, 12);
        game.Run(2.5);
        // Twelve drinks were asked for, three over the limit, so the count must stop at nine. The
        // next check holds the visible slots to the same number.
        Assert.Equal(9, GameManager.Instance._currentStackCount);
        Assert.Equal(9, game.Parts.StackSlots.Count(s => s.activeSelf));

        for (var i = 0; i < 2; i++)
        {
            // A purchase closes the panel, so it is opened again before each tap, with a frame run
            // in between. The two rounds buy the second and third levels and take capacity from 9
            // to 15.
            game.Parts.Ui.ShowUpgradePanel();
            game.Frame();
            TapOn(game, capacity.GetComponent<UiButton>()!);
        }
        Assert.Equal("FULL", capacity._cashText.text);
        Assert.Equal(100f, capacity._sliderBar.value);
        Assert.False(capacity.GetComponent<UiButton>()!.interactable);
        Assert.Equal(15, GameManager.Instance._maxStackingCapacity);
        Assert.Equal(500f, CashData.Instance._cashYouHave);
        Assert.Equal(3, GameStats.Read(game.Scene).CapacityLevel);

        // too little for the speed button's 1000: the no-cash panel, closed by its own control or Escape
        game.Parts.Ui.ShowUpgradePanel();
        game.Frame();
        TapOn(game, up.Buttons.Find(b => b._boosterType == BoosterType.Speed)!.GetComponent<UiButton>()!);
        Assert.True(game.Parts.Ui._noCashPanel!.activeSelf);
        Assert.Equal(500f, CashData.Instance._cashYouHave);
        Assert.True(ResortScene.CloseTopPanel(game.Scene));
        Assert.False(game.Parts.Ui._noCashPanel.activeSelf);
    }

    [Fact]
    public void A_full_button_stays_full_after_a_restart()
    {
        var store = LaterSave(0f);
        // Only the button's own level is stored, so FULL and the disabled state have to be worked
        // out from this one number when the scene is built or the panel opens.
        store.SetInt("Btn_Speed Button ", 3);
        var game = new ResortHarness(store);
        game.TapToPlay();
        Assert.Equal(3, GameStats.Read(game.Scene).SpeedLevel); // read from the store before the panel ever opens
        game.Parts.Ui.ShowUpgradePanel();
        game.Frame();
        var speed = game.Parts.Upgrades.Buttons.Find(b => b._boosterType == BoosterType.Speed)!;
        Assert.Equal("FULL", speed._cashText!.text);
        Assert.False(speed.GetComponent<UiButton>()!.interactable);
        Assert.True(game.Parts.Upgrades.Buttons.TrueForAll(b => b.name.Length > 0));
        // Button names appear in the save keys, as in "Btn_Speed Button ", so two buttons with one
        // name could end up sharing a level.
        Assert.Equal(3, game.Parts.Upgrades.Buttons.Select(b => b.name).Distinct().Count());
    }

    [Fact]
    public void A_fresh_install_is_led_to_the_first_shop_then_the_first_bed_and_later_runs_show_no_tutorial()
    {
        var store = new MemoryPreferences();
        Engine.Reset(7, store);
        // Filled in by the build callback below, which runs again on Reload. Anything taken from
        // parts before a reload, such as t, belongs to the old scene and must be fetched again.
        ResortScene.Parts parts = null!;
        var host = new SceneHost(scene =>
        {
            parts = ResortScene.Build(scene, ResortPlan.Shipped);
            AutoPlayer.Attach(scene, parts.Plan);
        });
        var t = parts.Tutorial;
        host.Frame(ResortHarness.Dt);
        Assert.True(t.Root.activeSelf && t.ShopPointer.activeSelf && t.ShopBoundary.activeSelf);
        Assert.False(t.BedPointer.activeSelf || t.BedBoundary.activeSelf);
        Assert.False(parts.Upgrades.Zone.activeInHierarchy); // held back until the first shop and bed are bought

        var steps = new List<string>();
        var shop = parts.Shops[0];
        var bed = parts.Beds[0].Profile._bedData[0];
        // The condition doubles as a recorder: it adds a step only when it differs from the last,
        // so many frames on the shop pointer give a single "shop". A "?" means the guide was up
        // with neither pointer, and would break the expected list. The step is noted before the
        // store is checked, so "done" must already show when TutorialSession becomes 1.
        Assert.True(host.RunUntil(() =>
        {
            var step = t.ShopPointer.activeSelf ? "shop" : t.BedPointer.activeSelf ? "bed" : t.Root.activeSelf ? "?" : "done";
            if (steps.Count == 0 || steps[^1] != step) steps.Add(step);
            return store.GetInt("TutorialSession", 0) == 1;
        }, 60, ResortHarness.Dt));
        host.Frame(ResortHarness.Dt);
        Assert.Equal(new[] { "shop", "bed", "done" }, steps);
        Assert.False(shop._isLocked);
        Assert.False(bed._isLocked);
        Assert.True(t.BedBoundary.activeSelf); // stays, as a roped border
        Assert.True(parts.Upgrades.Zone.activeInHierarchy);

        // Builds the scene again on the same store, where TutorialSession is now 1, so this stands
        // for a later run.
        host.Reload();
        host.Frame(ResortHarness.Dt);
        t = parts.Tutorial;
        Assert.False(t.Root.activeSelf || t.ShopPointer.activeSelf || t.BedPointer.activeSelf || t.ShopBoundary.activeSelf);
        Assert.True(t.BedBoundary.activeSelf);
        Assert.True(GameStats.Read(host.Scene).TutorialDone);
    }

    [Fact]
    public void The_guide_and_the_filling_shelf_allocate_nothing_per_frame_once_warm()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        // These two seconds let one-time allocations happen before the count starts. With the six
        // measured seconds they make eight, the time in which the shelf shows three towels.
        game.Run(2.0);
        // The counter covers the current thread only, so work on other threads cannot disturb the
        // zero expected below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Run(6.0); // two more towels show, the arrow bounces, the outline breathes
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, game.Parts.Towels.Shelf.populatedObjects.Count);
        Assert.True(game.Parts.Tutorial.ShopPointer.activeSelf);
    }

    [Fact]
    public void The_towel_shelf_fills_and_its_towels_hop_into_the_basket_and_on_to_the_stand()
    {
        var game = new ResortHarness(LaterSave(0f));
        // Capturing has to be on before the walk past the lounger, since the collision line is
        // looked for in the captured log afterwards.
        Engine.Log.Capture();
        game.TapToPlay();
        var towels = game.Parts.Towels;
        game.Run(8);
        Assert.Equal(3, towels.Shelf.populatedObjects.Count);
        Assert.All(towels.Shelf.populatedObjects, s => Assert.Equal(Vector3.One, s.localScale));

        Assert.True(game.WalkTo(towels.Shelf.transform.position + new Vector3(0f, 0f, -0.8f)));
        var n = towels.Shelf.populatedObjects.Count; // one more may have shown on the way
        Assert.InRange(n, 3, 4);
        // With the filling stopped, n stays fixed, and the basket and the stand can both be
        // compared with it.
        Assert.False(towels.Shelf.IsInvoking("StartPopulation"));
        game.Run(1.5);
        Assert.Equal(n, towels.Basket.totalPopulated);
        // Only the first n basket places are checked, because the others hold no towel from this
        // trip.
        Assert.All(towels.Basket.childObjects[..n], s => Assert.Equal(Vector3.One, s.localScale));
        Assert.All(towels.Shelf.populatedObjects, s => Assert.False(s.gameObject.activeSelf));

        // past the side of the first lounger, where its guest lies down
        var volume = game.Parts.Beds[0].Lounger.transform.Find("Bed Volume")!;
        Assert.True(game.WalkTo(volume.position, reach: 0.15f));
        game.Run(1.5);
        Assert.Contains("Collided with bed", Engine.Log.Captured!);
        // Despite its name, this total matches the number of towels handed over, not money; the
        // wallet is still 0 at the end.
        Assert.Equal(n, towels.Stand.totalCashGenerated);
        Assert.All(towels.Stand.childObjects[..n], s => Assert.Equal(Vector3.One, s.localScale));
        Assert.All(towels.Basket.childObjects[..n], s => Assert.False(s.gameObject.activeSelf));
        Assert.Equal(0f, CashData.Instance._cashYouHave);
    }
}

/// <summary>
/// No test here taps a button: the wallet given to AllBought settles what the AutoPlayer can
/// afford, and the store or the panels show what it did.
/// </summary>
[Collection("Scene")]
public sealed class AutoPlayUpgradeTests
{
    /// <summary>Everything but the upgrades bought, so the upgrades are all the player can spend on.</summary>
    private static SceneHost AllBought(float wallet, MemoryPreferences store)
    {
        store.SetInt("GameSession", 1);
        store.SetInt("TutorialSession", 1);
        for (var i = 0; i < 3; i++) store.SetInt("Shop_" + i + " ", 1);
        for (var i = 0; i < 8; i++)
        {
            // A bed and its umbrella share an index, so one pass marks both as bought for each of
            // the eight sites.
            store.SetInt("Bed_" + i + " ", 1);
            store.SetInt("Umb_" + i + " ", 1);
        }
        store.SetFloat("MyCash", wallet);
        Engine.Reset(11, store);
        return new SceneHost(scene =>
        {
            AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan);
        });
    }

    [Fact]
    public void The_automatic_player_taps_an_upgrade_it_can_afford_and_goes_on_playing()
    {
        var store = new MemoryPreferences();
        var host = AllBought(1000f, store);
        // Waits on the stored level, which changes only with a purchase; an opened panel alone
        // would not end the wait. The limit is 40 seconds of simulated time.
        Assert.True(host.RunUntil(() => store.GetInt("Btn_Capacity Button ", 0) == 1, 40, ResortHarness.Dt));
        host.RunSeconds(1, ResortHarness.Dt);
        Assert.Equal(9, GameManager.Instance._maxStackingCapacity);
        // 1000 buys a single first level and capacity is the one taken, so speed must still be at
        // 0.
        Assert.Equal(0, store.GetInt("Btn_Speed Button ", 0));
        var ui = host.Scene.FindFirst<UiManager>()!;
        Assert.False(ui._upgradingPanel!.activeSelf || ui._noCashPanel!.activeSelf);
        // An upper bound, not an exact 0, because play goes on for another second and may bring in
        // cash.
        Assert.True(CashData.Instance._cashYouHave < 1000f);
        Assert.IsNotType<UpgradeGoal>(host.Scene.FindFirst<AutoPlayer>()!.Target.Goal);
    }

    [Fact]
    public void The_automatic_player_steps_out_and_back_in_for_a_second_upgrade()
    {
        var store = new MemoryPreferences();
        var host = AllBought(2000f, store);
        // 2000 covers two first levels at 1000 each. Speed is awaited and capacity is checked
        // after it, so both must have been bought by then.
        Assert.True(host.RunUntil(() => store.GetInt("Btn_Speed Button ", 0) == 1, 60, ResortHarness.Dt));
        Assert.Equal(1, store.GetInt("Btn_Capacity Button ", 0));
        Assert.Equal(3.5f, store.GetFloat("MoveSpeed", 0f));
    }

    [Fact]
    public void The_automatic_player_closes_a_panel_it_has_no_use_for()
    {
        // With an empty wallet nothing on the upgrade panel can be bought, so closing it is the
        // only useful move. Each panel gets half a simulated second to disappear.
        var host = AllBought(0f, new MemoryPreferences());
        host.RunSeconds(2, ResortHarness.Dt);
        var ui = host.Scene.FindFirst<UiManager>()!;
        ui.ShowUpgradePanel();
        host.RunSeconds(0.5, ResortHarness.Dt);
        Assert.False(ui._upgradingPanel!.activeSelf);
        ui.NoCashAvailable();
        host.RunSeconds(0.5, ResortHarness.Dt);
        Assert.False(ui._noCashPanel!.activeSelf);
    }
}
