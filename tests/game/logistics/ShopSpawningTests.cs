/*
 * Steps a simulated scene frame by frame to pin down when a shop spawns items, on which points,
 * and when it spawns none. BoughtShop writes the purchase of shop 0 into an in-memory store before
 * the fixture is built; the first frame then restores the shop and starts its timer. A test that
 * looks at the timer from its start therefore runs one frame first. Waits are counted in frames
 * through FramesIn where a limit has to hold to the frame.
 */
using System.Numerics;
using Nimbo_Systems.Shop_System;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Logistics;

[Collection("Scene")]
public sealed class ShopSpawningTests
{
    private static GameFixture BoughtShop(FixtureLayout? layout = null, int seed = 12345)
    {
        var store = new MemoryPreferences();
        GameFixture.StoreBought(store, 0);
        return new GameFixture(store, layout, seed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void The_first_item_comes_3_s_after_the_timer_starts_then_at_one_fixed_interval_between_2_and_3_s(int seed)
    {
        // Five points let five items appear without a pickup, which gives four gaps to compare.
        using var game = BoughtShop(new FixtureLayout { PointsPerShop = 5 }, seed);
        game.Frame(); // the shop is restored and its timer starts in this frame
        Assert.True(game.Shops[0].Ai.IsInvoking("InitiateItemSpawn"));
        var started = game.Scene.Clock.TimeAsDouble;

        // One frame short of 3 s there is still no item, and the single frame after it brings the
        // first.
        game.Frames(GameFixture.FramesIn(3.0) - 1);
        Assert.Empty(game.Items);
        game.Frame();
        Assert.Single(game.Items);
        Assert.Equal(3.0, game.Scene.Clock.TimeAsDouble - started, 6);

        var times = new List<double> { game.Scene.Clock.TimeAsDouble };
        for (var n = 2; n <= 5; n++)
        {
            Assert.True(game.RunUntil(() => game.Items.Count == n, 3.1));
            times.Add(game.Scene.Clock.TimeAsDouble);
        }
        // Pairs each time with the one after it, so the five times yield four gaps.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 2.0, 3.0 + GameFixture.Dt));
        // The interval stays the same for the whole run, so the gaps may differ by no more than
        // the rounding to a frame.
        Assert.InRange(gaps.Max() - gaps.Min(), 0.0, GameFixture.Dt + 1e-6);
    }

    [Fact]
    public void Points_fill_from_the_end_of_the_array_and_a_freed_point_is_refilled_5_s_after_its_pickup()
    {
        using var game = BoughtShop();
        game.Frame();
        game.Play();
        var shop = game.Shops[0];
        var (a, b, c) = (shop.Points[0], shop.Points[1], shop.Points[2]);

        // The third item comes after 3 s plus two intervals of at most 3 s, 9 s in all, so 10 s is
        // enough.
        Assert.True(game.RunUntil(() => game.Items.Count == 3, 10.0));
        var items = game.Items;
        // The list is in order of spawning, so c, b, a means that the highest free index is taken
        // first.
        Assert.Equal(new[] { c, b, a }, items.Select(i => i.occupiedPoint));
        Assert.All(new[] { a, b, c }, p => Assert.True(p.isOccupied));
        foreach (var item in items)
        {
            Assert.Equal(item.occupiedPoint!.transform.position, item.transform.position);
            Assert.Equal(item.occupiedPoint.transform.position, item.occupiedPoint.pointPosition);
            Assert.Equal(Quaternion.Identity, item.transform.rotation);
            Assert.Same(game.ItemHolder.transform, item.transform.parent);
            Assert.Equal(ShopItemType.Lotion, item.shopItemType);
        }

        // every point taken: the timer goes on and spawns nothing
        game.Run(8.0);
        Assert.Equal(3, game.Items.Count);
        Assert.True(shop.Ai.IsInvoking("InitiateItemSpawn"));

        var onB = game.ItemOn(b)!;
        game.WalkInto(onB);
        Assert.Equal(1, onB.GetComponent<ProfileScripts.StackObjectProfile>()!._totalMovedObj);
        game.Frames(GameFixture.FramesIn(1.5));
        game.GoHome(); // so the refill on B is not picked up at once
        Assert.True(b.isOccupied);

        // About 3.5 s of the 5 s are left after the 1.5 s above, and the timer's next turn can
        // take up to 3 s more. The count is 2 because the picked item still names B as its point.
        Assert.True(game.RunUntil(() => game.Items.Count(i => i.occupiedPoint == b) == 2, 3.6 + 3.1));
        var refill = game.Items.Last();
        Assert.Same(b, refill.occupiedPoint);
        Assert.True(b.isOccupied);
        Assert.False(onB.gameObject.isRemoved); // the old item still stands there until its removal
        Assert.Equal(4, game.Items.Count);
    }

    [Fact]
    public void A_point_is_free_exactly_5_s_after_the_pickup()
    {
        using var game = BoughtShop();
        game.Frame();
        game.Play();
        Assert.True(game.RunUntil(() => game.Items.Count == 1, 3.1));
        var item = game.Items[0];
        var point = item.occupiedPoint!;

        game.WalkInto(item);
        // Checks both sides of the limit: still taken one frame before 5 s, free in the next.
        game.Frames(GameFixture.FramesIn(5.0) - 1);
        Assert.True(point.isOccupied);
        game.Frame();
        Assert.False(point.isOccupied);
    }

    [Fact]
    public void A_locked_shop_spawns_nothing_even_with_its_timer_running()
    {
        using var game = new GameFixture(new MemoryPreferences());
        game.Frame();
        var shop = game.Shops[0];
        Assert.False(shop.Ai.IsInvoking("InitiateItemSpawn"));
        game.Run(5.0);
        Assert.Empty(game.Items);

        // Starts the timer by hand, so that the missing items are due to the lock and not to a
        // timer that never ran.
        shop.Ai.InitiateInvokeWithDelay();
        game.Run(10.0);
        Assert.Empty(game.Items);
        Assert.All(shop.Points, p => Assert.False(p.isOccupied));
    }

    [Fact]
    public void Deactivating_the_shop_stops_its_spawning_for_good()
    {
        using var game = BoughtShop();
        game.Frame();
        var ai = game.Shops[0].Ai;
        // Disabling cancels the pending invoke, and enabling again does not renew it: 10 s pass
        // without the item due after 3 s.
        ai.enabled = false;
        Assert.False(ai.IsInvoking("InitiateItemSpawn"));
        ai.enabled = true;
        game.Run(10.0);
        Assert.Empty(game.Items);
    }

    [Theory]
    [InlineData(0, 1)] // no point at all
    [InlineData(3, 0)] // no template
    public void A_shop_with_nothing_to_place_or_nowhere_to_place_it_spawns_nothing(int points, int templates)
    {
        var layout = new FixtureLayout
        {
            PointsPerShop = points,
            Templates = templates == 0 ? Array.Empty<ItemBlueprint>() : new[] { new ItemBlueprint(ShopItemType.Drink) },
        };
        using var game = BoughtShop(layout);
        game.Run(10.0);
        Assert.Empty(game.Items);
        // With no points this holds trivially, so there the empty item list carries the test; with
        // three points it shows that a missing template leaves them free.
        Assert.All(game.Shops[0].Points, p => Assert.False(p.isOccupied));
        Assert.True(game.Shops[0].Ai.IsInvoking("InitiateItemSpawn"));
    }

    [Fact]
    public void A_shop_picks_among_its_templates_at_random()
    {
        var layout = new FixtureLayout
        {
            PointsPerShop = 12,
            Templates = new[] { new ItemBlueprint(ShopItemType.Cocktail), new ItemBlueprint(ShopItemType.Drink) },
        };
        using var game = BoughtShop(layout);
        // Twelve items need at most 3 + 11 × 3 = 36 s.
        Assert.True(game.RunUntil(() => game.Items.Count == 12, 40.0));
        // Sorting by enum value makes the comparison independent of which kind spawned first.
        var kinds = game.Items.Select(i => i.shopItemType).Distinct().OrderBy(k => k).ToArray();
        Assert.Equal(new[] { ShopItemType.Cocktail, ShopItemType.Drink }, kinds);
    }
}
