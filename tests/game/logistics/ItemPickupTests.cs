/*
 * Checks an item from its growth on the shop's point through its pickup to its removal and reuse.
 * Contact with the attendant fills the record, announces the pick, holds the attendant and
 * launches the first sub-item; the others follow one pause apart. Release and removal are both
 * timed from the end of the last pause. Most waits are therefore exact frame counts built from the
 * constants below, often stopping one frame early to prove that nothing has happened yet. The
 * final test takes one item through the object pool and repeats the whole course with it.
 */
using System.Numerics;
using Nimbo_Systems.Shop_System;
using PlayerScripts;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Logistics;

[Collection("Scene")]
public sealed class ItemPickupTests
{
    // Frames of 1/300 s with the stored defaults: flight 0.7 s, pause 0.17 s.
    private const int Pause = 51;
    /// <summary>
    /// 0.7 s * 300 frames. A flight outlasts a pause, so several sub-items are in the air together.
    /// </summary>
    private const int Flight = 210;
    /// <summary>
    /// 0.6 s * 300 frames. The last sub-item has landed by then: it leaves one pause before this
    /// wait starts, and 51 + 180 = 231 frames exceed the flight's 210.
    /// </summary>
    private const int ReleaseAfterLastPause = 180;
    /// <summary>
    /// 8 s * 300 frames, counted from the same moment as the release and not from the release
    /// itself.
    /// </summary>
    private const int RemovalAfterLastPause = 2400;

    /// <summary>
    /// The shops argument decides how many shops there are: it overwrites the Shops value of a
    /// layout passed in, and each of them is stored as bought.
    /// </summary>
    private static GameFixture BoughtShop(int capacity = 6, FixtureLayout? layout = null, int shops = 1)
    {
        var store = new MemoryPreferences();
        store.SetInt("Capacity", capacity);
        for (var k = 0; k < shops; k++) GameFixture.StoreBought(store, k);
        layout ??= new FixtureLayout();
        layout.Shops = shops;
        var game = new GameFixture(store, layout);
        game.Frame();
        game.Play();
        return game;
    }

    /// <summary>
    /// Waits for at least the wanted growth, then insists on the exact number, so an item that was
    /// already further along fails here and not in some later count.
    /// </summary>
    private static (ShopItemProfile Item, StackObjectProfile Pickup) FirstItem(GameFixture game, int grown)
    {
        Assert.True(game.RunUntil(() => game.Items.Count >= 1, 3.1));
        var item = game.Items[0];
        var pickup = item.GetComponent<StackObjectProfile>()!;
        Assert.True(game.RunUntil(() => pickup._unlockedNo >= grown, 5.0));
        Assert.Equal(grown, pickup._unlockedNo);
        return (item, pickup);
    }

    /// <summary>
    /// Copies the references into a list, so a test can fetch them before the pickup and still
    /// inspect the same objects after they have flown.
    /// </summary>
    private static List<GameObject> SubItems(ShopItemProfile item) =>
        item.GetComponent<StackEnabler>()!._childOfStack.Select(t => t.gameObject).ToList();

    [Fact]
    public void Sub_items_grow_one_at_once_then_one_every_half_second()
    {
        using var game = BoughtShop();
        Assert.True(game.RunUntil(() => game.Items.Count == 1, 3.1));
        var item = game.Items[0];
        var pickup = item.GetComponent<StackObjectProfile>()!;
        var subs = SubItems(item);

        Assert.Equal(1, pickup._unlockedNo);
        Assert.True(subs[0].activeSelf);
        Assert.All(subs.Skip(1), s => Assert.False(s.activeSelf));
        for (var n = 2; n <= 5; n++)
        {
            // 149 frames plus one make 150, or 0.5 s, the interval between two growth steps.
            game.Frames(149);
            Assert.Equal(n - 1, pickup._unlockedNo);
            game.Frame();
            Assert.Equal(n, pickup._unlockedNo);
            Assert.True(subs[n - 1].activeSelf);
        }
        // Four more intervals pass without a sixth being counted, and every sub-item has settled
        // at scale 0.7.
        game.Run(2.0);
        Assert.Equal(5, pickup._unlockedNo);
        Assert.All(subs, s => Assert.True(Vector3.Distance(new Vector3(0.7f), s.transform.localScale) < 1e-5f));
    }

    /// <summary>
    /// The number flown is the smaller of grown and capacity; with room for 2 and 5 grown, 2 fly
    /// and 3 stay behind on the item.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 3)]
    [InlineData(2, 5, 2)]
    [InlineData(6, 5, 5)]
    [InlineData(6, 1, 1)]
    public void The_attendant_takes_what_fits_and_is_released_after_the_last_pause_plus_0_6_s(int capacity, int grown, int flown)
    {
        using var game = BoughtShop(capacity);
        using var log = new PickLog();
        var (item, pickup) = FirstItem(game, grown);
        var subs = SubItems(item);
        // Set to WALK first, so that finding IDLE after the contact proves that the pickup stopped
        // him.
        game.Player._playerState = PlayerState.WALK;

        game.WalkInto(item);

        // held at once, the record filled, the event carrying every grown sub-item
        Assert.False(game.AttendantCollider.enabled);
        Assert.False(game.Manager._canPlayGame);
        Assert.Equal(PlayerState.IDLE, game.Player._playerState);
        // The event and the record carry what had grown, while the manager and the listener count
        // only what fits: 5 against 2 in the second case.
        Assert.Equal(new[] { (ShopItemType.Lotion, grown) }, log.Picks);
        Assert.Same(item.gameObject, game.Record._stackedObject);
        Assert.Equal(grown, game.Record._unlockedObjCount);
        Assert.True(game.Record._isSomethingStacked);
        Assert.Equal(ShopItemType.Lotion, game.Record._stackedItemType);
        Assert.Equal(flown, game.Manager._currentStackCount);
        Assert.Equal(flown, game.Listener._currentNoOfObjOpen);
        // Nothing was carried before, so the room left equals the full capacity, even when fewer
        // have grown.
        Assert.Equal(capacity, pickup._noToGet);
        // The first sub-item is launched by the contact itself, without a pause before it.
        Assert.Equal(1, pickup._totalMovedObj);

        // Every launch is followed by a pause, the last one included. Three items give 153 frames,
        // so the release comes at 153 + 180 = 333, or 1.11 s.
        var lastPause = Pause * flown;
        game.Frames(lastPause + ReleaseAfterLastPause - 1);
        Assert.False(game.Manager._canPlayGame);
        Assert.False(game.AttendantCollider.enabled);
        game.Frame();
        Assert.True(game.Manager._canPlayGame);
        Assert.True(game.AttendantCollider.enabled);

        Assert.Equal(flown, pickup._totalMovedObj);
        // Each sub-item taken adds 10 to the price; those left behind add nothing.
        Assert.Equal(flown * 10, game.Record._stackedObjPrice);
        Assert.Equal(Enumerable.Repeat("pop", flown), game.Sounds.Played);
        Assert.All(subs.Take(flown), s => Assert.False(s.activeSelf));
        Assert.All(subs.Skip(flown).Take(grown - flown), s => Assert.True(s.activeSelf)); // left on the spot
        Assert.All(subs.Skip(grown), s => Assert.False(s.activeSelf));                    // never grew
        // Another second would have room for two growth steps, so an unchanged number shows that
        // the pickup ended the growth.
        game.Run(1.0);
        Assert.Equal(grown, pickup._unlockedNo);
        Assert.Equal(flown, game.SlotsShown);
    }

    [Fact]
    public void Each_sub_item_lands_on_the_landing_point_one_pause_after_the_one_before()
    {
        using var game = BoughtShop();
        var (item, _) = FirstItem(game, 3);
        var subs = SubItems(item);
        game.WalkInto(item);
        // Read once for all three landings: the attendant is held until frame 333, and the last
        // sub-item lands at 210 + 2 * 51 = 312.
        var landing = game.LandingPoint.transform.position;

        for (var i = 0; i < 3; i++)
        {
            // The first lands a full flight after the contact and the others one pause after their
            // predecessor, at frames 210, 261 and 312.
            game.Frames(i == 0 ? Flight - 1 : Pause - 1);
            Assert.True(subs[i].activeSelf);
            game.Frame();
            Assert.False(subs[i].activeSelf);
            Assert.True(Vector3.Distance(landing, subs[i].transform.position) < 1e-4f);
            Assert.Equal(i + 1, game.Sounds.Played.Count);
        }
    }

    [Fact]
    public void A_full_attendant_passes_through_and_the_item_keeps_growing_for_later()
    {
        using var game = BoughtShop();
        using var log = new PickLog();
        var (item, pickup) = FirstItem(game, 1);
        // Puts the count at the capacity directly, with no earlier pickup that would fill the
        // record or the log.
        game.Manager._currentStackCount = 6;

        game.WalkInto(item);
        // Growth from one to five takes 2 s, so it must have gone on undisturbed by the contact.
        game.Run(2.5);

        Assert.Empty(log.Picks);
        Assert.True(game.AttendantCollider.enabled);
        Assert.True(game.Manager._canPlayGame);
        Assert.Null(game.Record._stackedObject);
        Assert.Equal(5, pickup._unlockedNo);
        Assert.Equal(0, pickup._totalMovedObj);

        // With room again, the attendant steps out and back in, since the pick is tried when a
        // contact begins. The refused contact must not have marked the item as picked.
        game.Manager._currentStackCount = 0;
        game.GoHome();
        game.WalkInto(item);
        Assert.Equal(new[] { (ShopItemType.Lotion, 5) }, log.Picks);
        Assert.Equal(5, game.Manager._currentStackCount);
    }

    [Fact]
    public void Touching_the_item_again_once_the_collider_is_back_does_nothing()
    {
        using var game = BoughtShop();
        using var log = new PickLog();
        var (item, pickup) = FirstItem(game, 2);
        var volume = item.GetComponent<BoxCollider>()!;

        game.WalkInto(item);
        game.Frames(Pause * 2 + ReleaseAfterLastPause);
        Assert.True(game.AttendantCollider.enabled);
        game.Run(0.5); // still standing in the item: a fresh contact begins

        // Proves that the two really do touch again; without it the single pick could just mean
        // that they were apart.
        Assert.True(game.Scene.Physics.IsTouching(game.AttendantCollider, volume));
        Assert.Single(log.Picks);
        Assert.True(game.Manager._canPlayGame);
        Assert.True(game.AttendantCollider.enabled);
        Assert.Equal(2, pickup._totalMovedObj);
        Assert.Equal(2, game.Manager._currentStackCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_item_is_removed_8_s_after_its_last_pause_and_its_kind_stays_readable(int grown)
    {
        using var game = BoughtShop(layout: new FixtureLayout { Templates = new[] { new ItemBlueprint(ShopItemType.Cocktail) } });
        var (item, _) = FirstItem(game, grown);
        var subs = SubItems(item);
        game.WalkInto(item);
        game.Frames(Pause * grown + ReleaseAfterLastPause);
        game.Body.MovePosition(GameFixture.Home); // away before the point refills, without losing the count

        // 180 of the 2400 frames have already passed, so 2219 are run here and the next one
        // removes the item.
        game.Frames(RemovalAfterLastPause - ReleaseAfterLastPause - 1);
        Assert.False(item.gameObject.isRemoved);
        game.Frame();
        Assert.True(item.gameObject.isRemoved);

        // The record keeps its reference to the removed item, along with its own copy of the kind
        // and the count, so a later delivery can still read them.
        Assert.Same(item.gameObject, game.Record._stackedObject);
        Assert.Equal(ShopItemType.Cocktail, game.Record._stackedItemType);
        Assert.Equal(grown, game.Record._unlockedObjCount);
        Assert.All(subs, s => Assert.Equal(Vector3.Zero, s.transform.localScale));
    }

    [Fact]
    public void An_item_without_a_grown_sub_item_still_releases_the_attendant()
    {
        // With no sub-items there is no launch and no pause, so release and removal are counted
        // from the contact: frames 180 and 2400.
        var layout = new FixtureLayout { Templates = new[] { new ItemBlueprint(ShopItemType.Drink, SubItems: 0) } };
        using var game = BoughtShop(layout: layout);
        using var log = new PickLog();
        Assert.True(game.RunUntil(() => game.Items.Count == 1, 3.1));
        var item = game.Items[0];
        Assert.Equal(0, item.GetComponent<StackObjectProfile>()!._unlockedNo);

        game.WalkInto(item);
        Assert.Equal(new[] { (ShopItemType.Drink, 0) }, log.Picks);
        Assert.False(game.Manager._canPlayGame);
        // The carrying layer is switched on by the pickup itself, even though the count stays 0.
        Assert.Equal(1f, game.Animator.GetLayerWeight(1));
        Assert.Equal(0, game.Manager._currentStackCount);

        game.Frames(ReleaseAfterLastPause - 1);
        Assert.False(game.Manager._canPlayGame);
        game.Frame();
        Assert.True(game.Manager._canPlayGame);
        Assert.True(game.AttendantCollider.enabled);

        game.Frames(RemovalAfterLastPause - ReleaseAfterLastPause);
        Assert.True(item.gameObject.isRemoved);
        Assert.Equal(0, game.SlotsShown);
        Assert.Empty(game.Sounds.Played);
    }

    [Fact]
    public void A_second_item_of_another_kind_adds_on_and_the_record_describes_it()
    {
        using var game = BoughtShop(shops: 2); // shop 0 makes lotions, shop 1 cocktails
        using var log = new PickLog();
        Assert.True(game.RunUntil(() => game.Items.Count == 2, 3.1));
        var lotion = game.Items.Single(i => i.shopItemType == ShopItemType.Lotion);
        var cocktail = game.Items.Single(i => i.shopItemType == ShopItemType.Cocktail);
        // The second sub-item grows at 0.5 s and the third at 1.0 s, so 0.6 s gives exactly two.
        game.Run(0.6); // two grown on each

        game.WalkInto(lotion);
        // 480 frames also cover the first pickup, which releases the attendant after 2 * 51 + 180
        // = 282, so he is free to walk on.
        game.Frames(GameFixture.FramesIn(1.6)); // the cocktail is complete by now
        game.WalkInto(cocktail);

        Assert.Equal(new[] { (ShopItemType.Lotion, 2), (ShopItemType.Cocktail, 5) }, log.Picks);
        Assert.Same(cocktail.gameObject, game.Record._stackedObject);
        Assert.Equal(ShopItemType.Cocktail, game.Record._stackedItemType);
        Assert.Equal(5, game.Record._unlockedObjCount);
        // Two lotions leave room for four of the five cocktails. The record's count is replaced by
        // the newest item's 5, while its price keeps adding up over both pickups: 6 * 10 = 60.
        Assert.Equal(6, game.Manager._currentStackCount);
        game.Run(2.0);
        Assert.Equal(4, cocktail.GetComponent<StackObjectProfile>()!._totalMovedObj);
        Assert.Equal(60, game.Record._stackedObjPrice);
        Assert.Equal(6, game.SlotsShown);
    }

    [Fact]
    public void Only_the_attendant_picks_items_up()
    {
        using var game = BoughtShop();
        using var log = new PickLog();
        var (item, pickup) = FirstItem(game, 2);
        // The stranger gets a body and a collider of its own, so that it can enter the item's
        // volume as a moving object just as the attendant does.
        var stranger = game.Scene.Create("Customer");
        stranger.transform.position = GameFixture.Home + new Vector3(5f, 0f, 0f);
        var body = stranger.AddComponent<KinematicBody>();
        stranger.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
        game.Frame();

        body.MovePosition(item.transform.position);
        game.Run(0.2);

        Assert.Empty(log.Picks);
        Assert.Equal(0, pickup._totalMovedObj);
        Assert.True(game.Manager._canPlayGame);
    }

    [Fact]
    public void A_recycled_item_comes_back_as_a_new_one_grows_is_picked_and_is_removed_again()
    {
        // A single point makes the items follow one another on the same spot, so ItemOn(point)
        // tells which one is current.
        using var game = BoughtShop(layout: new FixtureLayout { PointsPerShop = 1 });
        using var log = new PickLog();
        var point = game.Shops[0].Points[0];
        var template = game.Shops[0].Templates[0];
        var (first, _) = FirstItem(game, 5);
        PickAndLeave(game, first);
        Assert.True(game.RunUntil(() => first.gameObject.isRemoved, 9.0));
        // The second item fills the point before the first is removed, so it has to be a new copy;
        // the pool has nothing to give back yet.
        Assert.True(game.RunUntil(() => game.ItemOn(point) is { } i && i != first, 3.1));
        var second = game.ItemOn(point)!;
        Assert.True(game.RunUntil(() => second.GetComponent<StackObjectProfile>()!._unlockedNo == 5, 3.0));
        PickAndLeave(game, second);

        // the point frees 5 s after the pickup; the next item is the first one's copy, taken back after its removal
        Assert.True(game.RunUntil(() => game.ItemOn(point) is { } i && i != second, 8.1));
        var third = game.ItemOn(point)!;
        Assert.Same(first, third);
        // One reuse in total confirms that the second item was a new copy and only the third came
        // out of the pool.
        Assert.Equal(1, ObjectPool.CountsOf(template.gameObject).Reuses);
        var pickup = third.GetComponent<StackObjectProfile>()!;
        var subs = SubItems(third);
        // The template was never picked up, so its layout is the reference for where the flown
        // sub-items must be put back.
        var blueprint = SubItems(template);
        Assert.Same(point, third.occupiedPoint);
        Assert.True(point.isOccupied);
        Assert.Equal(point.transform.position, third.transform.position);
        Assert.Same(game.ItemHolder.transform, third.transform.parent);
        Assert.False(pickup.isPicked);
        Assert.Equal(1, pickup._unlockedNo);
        Assert.Equal(0, pickup._totalMovedObj);
        // The pickup must work with the enabler on its own object, not with one belonging to
        // another copy.
        Assert.Same(third.GetComponent<StackEnabler>(), pickup._stackEnabler);
        Assert.True(third.GetComponent<BoxCollider>() is { enabled: true, isTrigger: true });
        Assert.Equal(blueprint.Count, subs.Count);
        Assert.All(subs, s => Assert.Same(third.transform, s.transform.parent));
        Assert.Equal(blueprint.Select(b => b.transform.localPosition), subs.Select(s => s.transform.localPosition));
        Assert.True(subs[0].activeSelf);
        Assert.All(subs.Skip(1), s => Assert.False(s.activeSelf));
        // Removal left all scales at zero. The sub-items still to grow must start from there,
        // while the first is already growing again.
        Assert.All(subs.Skip(1), s => Assert.Equal(Vector3.Zero, s.transform.localScale));

        game.Run(2.5);
        Assert.Equal(5, pickup._unlockedNo);
        Assert.All(subs, s => Assert.True(Vector3.Distance(new Vector3(0.7f), s.transform.localScale) < 1e-5f));
        game.Manager._currentStackCount = 0;
        game.WalkInto(third);
        Assert.Equal(new[] { (ShopItemType.Lotion, 5), (ShopItemType.Lotion, 5), (ShopItemType.Lotion, 5) }, log.Picks);
        Assert.Same(third.gameObject, game.Record._stackedObject);
        // The fifth lands at 4 * 51 + 210 = 414 frames, so 465 cover all the flights.
        game.Frames(Flight + Pause * 5);
        Assert.Equal(5, pickup._totalMovedObj);
        Assert.All(subs.Take(5), s => Assert.False(s.activeSelf));
        // Together with the 465 frames above this passes the removal, due at 5 * 51 + 2400 = 2655
        // after the contact.
        game.Frames(RemovalAfterLastPause);
        Assert.True(third.gameObject.isRemoved);
    }

    /// <summary>
    /// Takes all five sub-items of a fully grown item and leaves once released, after 5 * 51 + 180
    /// = 435 frames. The count is reset first, because what an earlier round left in it would cut
    /// down the number that fits.
    /// </summary>
    private static void PickAndLeave(GameFixture game, ShopItemProfile item)
    {
        game.Manager._currentStackCount = 0;
        game.WalkInto(item);
        game.Frames(Pause * 5 + ReleaseAfterLastPause);
        game.Body.MovePosition(GameFixture.Home);
        game.Frame();
    }
}
