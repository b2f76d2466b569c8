/*
 * Checks how announced pickups become the carried count and the slots visible on the attendant.
 * The count rises as soon as a pickup is announced, capped by the stored capacity, while the slots
 * follow one at a time on a delay. Some tests walk the attendant into a grown item, others call
 * ActivateStackedItem directly to choose the announced number. The last three check which listener
 * is subscribed to the pick event after a deactivation, a reload and a scene left undisposed.
 */
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Logistics;

/// <summary>
/// Classes in one xUnit collection do not run in parallel; these share static state such as
/// Scene.Current, GameManager.Instance and the pick event's subscribers.
/// </summary>
[Collection("Scene")]
public sealed class CarriedStackTests
{
    /// <summary>
    /// The capacity and the bought mark go into the store first, because the fixture is built from
    /// that store.
    /// </summary>
    private static GameFixture BoughtShop(int capacity = 6)
    {
        var store = new MemoryPreferences();
        store.SetInt("Capacity", capacity);
        GameFixture.StoreBought(store, 0);
        var game = new GameFixture(store);
        game.Frame();
        game.Play();
        return game;
    }

    /// <summary>
    /// Waits for exactly the wanted number of grown sub-items. An item that is already past it
    /// would never match again, and the wait would fail after 3 s.
    /// </summary>
    private static ShopItemProfile GrownItem(GameFixture game, int grown)
    {
        Assert.True(game.RunUntil(() => game.Items.Count >= 1, 3.1));
        var item = game.Items[0];
        var pickup = item.GetComponent<StackObjectProfile>()!;
        Assert.True(game.RunUntil(() => pickup._unlockedNo == grown, 3.0));
        return item;
    }

    [Fact]
    public void Three_picked_items_are_counted_at_once_and_shown_at_0_25_0_45_and_0_65_s()
    {
        using var game = BoughtShop();
        var item = GrownItem(game, 3);
        game.WalkInto(item);

        Assert.Equal(3, game.Manager._currentStackCount);
        Assert.Equal(3, game.Listener._currentNoOfObjOpen);
        Assert.Equal(1f, game.Animator.GetLayerWeight(1));
        Assert.Equal(0, game.SlotsShown);

        // Frames counted from the pickup at 300 a second: 75 is 0.25 s, and each further slot
        // comes 60 frames, or 0.2 s, later.
        int[] shownAt = { 75, 135, 195 };
        var frame = 0;
        for (var slot = 0; slot < 3; slot++)
        {
            // Stops one frame short of the due frame, so the pair of checks pins the exact frame.
            // The steps are 74, 59 and 59 frames, each followed by a single one.
            game.Frames(shownAt[slot] - frame - 1);
            Assert.Equal(slot, game.SlotsShown);
            game.Frame();
            frame = shownAt[slot];
            Assert.True(game.Slots[slot].activeSelf);
            Assert.Equal(slot + 1, game.SlotsShown);
        }
        game.Run(1.0);
        Assert.Equal(3, game.SlotsShown);
        Assert.Equal(3, game.Listener._prevNoOfObjOpen);
        Assert.Equal(30f, game.Listener._totalPriceCollected);
    }

    [Fact]
    public void Carrying_5_of_6_an_announcement_of_4_shows_only_slot_5()
    {
        using var game = BoughtShop();
        game.WalkInto(GrownItem(game, 5));
        game.Run(2.0);
        Assert.Equal(5, game.SlotsShown);

        // Only one of the four announced fits, since 6 - 5 = 1. The new slot has index 5, the
        // sixth, and it waits the usual 75 frames although five are already showing.
        game.Listener.ActivateStackedItem(ShopItemType.Drink, 4);
        Assert.Equal(6, game.Manager._currentStackCount);
        Assert.Equal(6, game.Listener._currentNoOfObjOpen);
        game.Frames(74);
        Assert.Equal(5, game.SlotsShown);
        game.Frame();
        Assert.True(game.Slots[5].activeSelf);
        Assert.Equal(6, game.SlotsShown);
        game.Run(1.0);
        Assert.Equal(6, game.SlotsShown);
        Assert.Equal(6, game.Listener._prevNoOfObjOpen);
    }

    /// <summary>
    /// Each announcement adds the smaller of its number and the room left: with capacity 6, 3 and
    /// then 5 give 3 + 3 = 6, and with capacity 2 a single 7 gives 2.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 3 }, 3)]
    [InlineData(6, new[] { 3, 5 }, 6)]
    [InlineData(6, new[] { 1, 1, 1 }, 3)]
    [InlineData(6, new[] { 4, 0, 1 }, 5)]
    [InlineData(2, new[] { 7 }, 2)]
    [InlineData(6, new[] { 0 }, 0)]
    public void At_rest_the_carried_count_equals_the_slots_shown(int capacity, int[] announced, int carried)
    {
        using var game = BoughtShop(capacity);
        foreach (var n in announced)
        {
            game.Listener.ActivateStackedItem(ShopItemType.Lotion, n);
            game.Run(0.1); // the next one overlaps the showing of this one
        }
        // Six slots need 0.25 + 5 * 0.2 = 1.25 s, so everything is at rest well before this ends.
        game.Run(3.0);

        Assert.Equal(carried, game.Manager._currentStackCount);
        Assert.Equal(carried, game.Listener._currentNoOfObjOpen);
        Assert.Equal(carried, game.Listener._prevNoOfObjOpen);
        Assert.Equal(carried, game.SlotsShown);
        Assert.All(game.Slots.Take(carried), s => Assert.True(s.activeSelf));
    }

    [Fact]
    public void More_carried_than_slots_counts_them_without_running_off_the_column()
    {
        var store = new MemoryPreferences();
        store.SetInt("Capacity", 8);
        // Capacity 8 lets all six be counted, but the column has only four slots, so the count and
        // the slots shown differ here by design.
        using var game = new GameFixture(store, new FixtureLayout { Slots = 4 });
        game.Frame();
        game.Listener.ActivateStackedItem(ShopItemType.Lotion, 6);
        game.Run(3.0);
        Assert.Equal(6, game.Manager._currentStackCount);
        Assert.Equal(4, game.SlotsShown);
    }

    [Fact]
    public void A_deactivated_listener_stops_counting_and_keeps_its_counters()
    {
        using var game = BoughtShop();
        game.Listener.ActivateStackedItem(ShopItemType.Lotion, 2);
        game.Run(1.0);
        game.Listener.gameObject.SetActive(false);
        Assert.DoesNotContain(game.Listener, PickLog.Subscribers());

        // The item is still walked into, yet the manager's count stays at 2 as well, because that
        // count is raised through the listener.
        game.WalkInto(GrownItem(game, 1));
        Assert.Equal(2, game.Manager._currentStackCount);
        Assert.Equal(2, game.Listener._currentNoOfObjOpen);
    }

    [Fact]
    public void A_reload_leaves_only_the_new_scene_s_listener_on_the_event()
    {
        using var game = BoughtShop();
        var old = game.Listener;
        Assert.Contains(old, PickLog.Subscribers());

        game.Restart();
        game.Frame();
        game.Play();
        var subscribers = PickLog.Subscribers();
        Assert.DoesNotContain(old, subscribers);
        Assert.Single(subscribers, s => ReferenceEquals(s, game.Listener));

        game.WalkInto(GrownItem(game, 2));
        Assert.Equal(2, game.Manager._currentStackCount);
        Assert.Equal(2, game.Listener._currentNoOfObjOpen);
        Assert.Equal(0, old._currentNoOfObjOpen);
    }

    [Fact]
    public void A_scene_left_behind_without_a_teardown_does_not_count_into_the_next_one()
    {
        var first = BoughtShop(); // not torn down before the next scene: its listener stays subscribed
        try
        {
            var stale = first.Listener;
            var staleManager = first.Manager;
            Assert.Contains(stale, PickLog.Subscribers());

            // Disposed at the end of the try block, so the second scene is torn down before the
            // finally block disposes the first.
            using var game = BoughtShop();
            Assert.NotSame(staleManager, GameManager.Instance);
            game.WalkInto(GrownItem(game, 3));

            Assert.Equal(3, game.Manager._currentStackCount);
            Assert.Equal(3, game.Listener._currentNoOfObjOpen);
            Assert.Equal(0, stale._currentNoOfObjOpen);
            Assert.Equal(0, staleManager._currentStackCount);
            Assert.DoesNotContain(stale, PickLog.Subscribers());
            Assert.NotSame(first.Scene, Scene.Current);
        }
        finally
        {
            first.Dispose();
        }
    }
}
