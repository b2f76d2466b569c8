/*
 * Tests the tutorial that leads a player through buying a shop and then a bed. TutorialFixture
 * builds one of each, creates the tutorial's root, pointers and boundaries hidden, and wires them
 * into TutorialSystem. Tests unlock the purchases by walking into zones, by setting the lock flags
 * or by filling the store beforehand, then run a frame and compare the Shown tuple. The stored
 * TutorialSession value tells whether the tutorial has been completed.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Guidance;

/// <summary>A shop, a bed and the tutorial with its root, pointers and boundaries (all built inactive).</summary>
public sealed class TutorialFixture : IDisposable
{
    public readonly GameFixture Game;
    /// <summary>
    /// Kept accessible so a test can read what the game saved, or pass in a store that already
    /// holds progress from an earlier run.
    /// </summary>
    public readonly IPreferences Store;
    public TutorialSystem Tutorial = null!;
    public GameObject Root = null!, ShopPointer = null!, BedPointer = null!, ShopBoundary = null!, BedBoundary = null!;

    public TutorialFixture(IPreferences? store = null)
    {
        Store = store ?? new MemoryPreferences();
        var layout = new FixtureLayout { Shops = 1, Beds = 1, Also = (scene, game) => Build(scene, game) };
        Game = new GameFixture(Store, layout);
    }

    private void Build(Scene scene, GameFixture game)
    {
        Root = scene.Create("Tutorial");
        ShopPointer = scene.Create("Shop Pointer", Root.transform);
        BedPointer = scene.Create("Bed Pointer", Root.transform);
        ShopBoundary = scene.Create("Shop Boundary");
        BedBoundary = scene.Create("Bed Boundary");
        // Hidden before TutorialSystem is added, so whatever is visible later was switched on by
        // the tutorial. The pointers are children of the root and also have their own active
        // flags, which is what Shown reads.
        foreach (var o in new[] { ShopPointer, BedPointer, ShopBoundary, BedBoundary, Root }) o.SetActive(false);
        Tutorial = scene.Create("TutorialSystem").AddComponent<TutorialSystem>();
        Tutorial._mainTutorialObject = Root;
        // The tutorial watches these profiles' lock flags, so they must belong to the same shop
        // and bed the tests buy.
        Tutorial._shopProfile = game.Shops[0].Profile;
        Tutorial._bedProfile = game.Beds[0].Profile;
        Tutorial._shopTutObj = ShopPointer;
        Tutorial._bedTutObj = BedPointer;
        Tutorial._shopToUnlockBoundary = ShopBoundary;
        Tutorial._bedToUnlockBoundary = BedBoundary;
    }

    /// <summary>Which of root, shop pointer, shop boundary, bed pointer, bed boundary are shown.</summary>
    public (bool Root, bool ShopPointer, bool ShopBoundary, bool BedPointer, bool BedBoundary) Shown =>
        (Root.activeSelf, ShopPointer.activeSelf, ShopBoundary.activeSelf, BedPointer.activeSelf, BedBoundary.activeSelf);

    public void Dispose() => Game.Dispose();
}

[Collection("Scene")]
public sealed class TutorialTests
{
    [Fact]
    public void A_fresh_install_shows_the_root_the_shop_boundary_and_the_shop_pointer()
    {
        using var f = new TutorialFixture();
        f.Game.Frame();
        Assert.Equal((true, true, true, false, false), f.Shown);
        // Two further seconds without a purchase show that the step waits for the player and does
        // not move on with time.
        f.Game.Run(2);
        Assert.Equal((true, true, true, false, false), f.Shown);
        // The fallback of -1 makes a missing key distinguishable from a stored 0 or 1.
        Assert.Equal(-1, f.Store.GetInt("TutorialSession", -1)); // not written yet
    }

    [Fact]
    public void Buying_the_shop_swaps_to_the_bed_step_in_one_frame_and_buying_the_bed_ends_it()
    {
        using var f = new TutorialFixture();
        f.Game.Frame();
        f.Game.Play();
        f.Game.WalkIntoZone(0);
        var shop = f.Game.Shops[0].Profile;
        Assert.True(f.Game.RunUntil(() => !shop._isLocked, 1));
        // The wait ends as soon as the lock flag clears; one more frame gives the tutorial its
        // chance to notice and swap the steps.
        f.Game.Frame();
        Assert.Equal((true, false, false, true, true), f.Shown);
        Assert.True(f.Tutorial._shopUnlocked);
        Assert.False(f.Tutorial._bedUnlocked);

        f.Game.GoHome();
        f.Game.WalkIntoBedZone(0, 0);
        var bed = f.Game.Beds[0].Profile._bedData[0];
        Assert.True(f.Game.RunUntil(() => !bed._isLocked, 1));
        f.Game.Frame();
        // Finishing hides the root and the bed pointer but leaves the bed boundary active, so the
        // last value stays true.
        Assert.Equal((false, false, false, false, true), f.Shown);
        Assert.Equal(1, f.Store.GetInt("TutorialSession", -1));
        Assert.True(f.Tutorial._bedUnlocked);
    }

    [Fact]
    public void Buying_the_bed_first_changes_nothing_until_the_shop_is_bought_then_both_steps_pass_at_once()
    {
        using var f = new TutorialFixture();
        f.Game.Frame();
        // Clears the flag directly, without walking or paying, to produce an order of purchases
        // the tutorial does not guide towards.
        f.Game.Beds[0].Profile._bedData[0]._isLocked = false;
        f.Game.Run(1);
        Assert.Equal((true, true, true, false, false), f.Shown);
        Assert.Equal(-1, f.Store.GetInt("TutorialSession", -1)); // not written yet

        f.Game.Shops[0].Profile._isLocked = false;
        // One frame is enough for both steps: once the shop passes, the bed is already unlocked,
        // so the tutorial finishes and saves at once.
        f.Game.Frame();
        Assert.Equal((false, false, false, false, true), f.Shown);
        Assert.Equal(1, f.Store.GetInt("TutorialSession", -1));
    }

    [Fact]
    public void A_later_run_shows_nothing_and_passes_through_in_its_first_frame_leaving_the_bed_boundary()
    {
        var store = new MemoryPreferences();
        // The store is filled before the fixture is built, so the saved purchases are in place
        // when the game starts. The tutorial still walks through both steps, which is why the bed
        // boundary ends up shown.
        store.SetInt("TutorialSession", 1);
        store.SetInt("GameSession", 1);
        GameFixture.StoreBought(store, 0);
        GameFixture.StoreBedBought(store, 0);
        using var f = new TutorialFixture(store);
        f.Game.Frame();
        Assert.Equal((false, false, false, false, true), f.Shown);
        Assert.Equal(1, store.GetInt("TutorialSession", -1));
        Assert.True(f.Tutorial._shopUnlocked && f.Tutorial._bedUnlocked);
    }

    [Fact]
    public void A_run_that_ended_in_the_bed_step_starts_in_it_in_the_first_frame()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        GameFixture.StoreBought(store, 0);
        // The shop is stored as bought but the bed and the tutorial's completion are not, so the
        // first frame passes the shop step and stops at the bed with its pointer and boundary
        // shown.
        using var f = new TutorialFixture(store);
        f.Game.Frame();
        Assert.Equal((true, false, false, true, true), f.Shown);
        Assert.Equal(-1, store.GetInt("TutorialSession", -1)); // not written yet
    }
}
