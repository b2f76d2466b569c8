/*
 * Checks the handover of a carried stack to a bed's table. Entering a bed's volume announces one
 * drop and holds the attendant; the items then leave top first, 0.1 s apart, and each lands 0.5 s
 * after it left. The attendant goes free 0.4 s after the last departure, and the table is told to
 * consume 1 s after it. Tests fill the stack through the fixture or by real pickups, then compare
 * the counters of manager, listener and table with the slots and places shown.
 */
using System.Numerics;
using ColliderScripts;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Tests.Game.Economy;

namespace Shoreline.Tests.Game.Logistics;

[Collection("Scene")]
public sealed class DeliveryTests
{
    /// <summary>
    /// Allows the expected frame or the one after it, as a delay may end one frame late; an early
    /// event still fails.
    /// </summary>
    private static void Within(int expected, int actual) => Assert.InRange(actual, expected, expected + 1);

    [Fact]
    public void Three_items_leave_top_first_0_1_s_apart_land_on_places_0_1_2_and_the_table_is_told_at_1_2_s()
    {
        using var m = new MoneyFixture();
        var game = m.Game;
        var bed = m.Beds[0];
        m.Occupy(0, announce: false);
        m.Carry(3);
        Assert.Equal(3, game.SlotsShown);
        // Rest positions are noted before the drop, to tell which slot has started moving and to
        // check afterwards that each one returned.
        var rest = game.Slots.Select(s => s.transform.localPosition).ToList();

        var dropped = new List<(ShopItemType Kind, GameObject Table)>();
        void OnDrop(ShopItemType k, GameObject t) => dropped.Add((k, t));
        // The event is static, so the handler is removed in the finally block; otherwise a failure
        // in the walk would leave it attached for later tests.
        SingleCollider_BU.OnItemDropped += OnDrop;
        try
        {
            m.WalkIntoBed(0); // the frame of the drop: the top item leaves at its end
        }
        finally
        {
            SingleCollider_BU.OnItemDropped -= OnDrop;
        }
        // A drop is announced once for the whole stack, not once per item. By now the first item
        // has been taken off the count and booked on the table, though it has not landed.
        Assert.Equal(new[] { (ShopItemType.Cocktail, bed.Table.gameObject) }, dropped);
        Assert.False(game.Manager._canPlayGame);
        Assert.Equal(2, game.Manager._currentStackCount);
        Assert.Equal(1, bed.Table._tableCount);

        // leaving: count drops at 0, 0.1 and 0.2 s; the slot that moved first is the top one
        game.Frame();
        Assert.NotEqual(rest[2], game.Slots[2].transform.localPosition);
        Assert.Equal(rest[1], game.Slots[1].transform.localPosition);
        Assert.Equal(rest[0], game.Slots[0].transform.localPosition);

        // Frames are counted from the drop, and the first item left in that very frame, hence the
        // 0.
        var leftAt = new List<int> { 0 };
        var landedAt = new List<int>();
        var freeAt = -1;
        var toldAt = -1;
        var count = game.Manager._currentStackCount;
        // The frame run just above is f = 1, so the loop steps the game only from 2 on. 400 frames
        // reach past the last expected event at 360.
        for (var f = 1; f <= 400; f++)
        {
            if (f > 1) game.Frame();
            if (game.Manager._currentStackCount < count)
            {
                count = game.Manager._currentStackCount;
                leftAt.Add(f);
            }
            while (landedAt.Count < bed.Table._enabledPoints.Count) landedAt.Add(f);
            if (freeAt < 0 && game.Manager._canPlayGame) freeAt = f;
            // The pile reaching three is read as the moment the table was told.
            if (toldAt < 0 && bed.Pile._currNoOfCashEntity == 3) toldAt = f;
        }
        Assert.Equal(3, leftAt.Count);
        Within(30, leftAt[1]);
        Within(60, leftAt[2]);
        Assert.Equal(3, landedAt.Count);
        // A flight takes 150 frames, or 0.5 s, so the landings fall near frames 150, 180 and 210.
        for (var i = 0; i < 3; i++) Within(leftAt[i] + 150, landedAt[i]);
        Assert.Equal(bed.Places.Take(3), bed.Table._enabledPoints);
        // The last item leaves at frame 60: 120 frames more (0.4 s) free the attendant, and 300
        // more (1 s) tell the table, giving 180 and 360.
        Within(180, freeAt);
        Within(360, toldAt);

        Assert.Equal(0, game.Manager._currentStackCount);
        Assert.Equal(0, game.Listener._currentNoOfObjOpen);
        Assert.Equal(0, game.Listener._prevNoOfObjOpen);
        Assert.Equal(0, game.SlotsShown);
        Assert.Empty(game.Listener._tempObj);
        for (var i = 0; i < 3; i++) Assert.Equal(rest[i], game.Slots[i].transform.localPosition);
        Assert.Equal(0f, game.Animator.GetLayerWeight(1));
    }

    [Fact]
    public void Two_items_to_a_table_holding_four_land_on_places_4_and_5()
    {
        using var m = new MoneyFixture(places: 8);
        var bed = m.Beds[0];
        m.Carry(4);
        m.WalkIntoBed(0);
        // With four items the last leaves at 0.3 s, lands at 0.8 s and the table is told at 1.3 s,
        // so the first delivery is over before the second begins.
        m.Game.Run(1.5);
        m.GoHome();
        m.Carry(2);
        m.WalkIntoBed(0);
        m.Game.Run(1.5);

        Assert.Equal(6, bed.Table._tableCount);
        Assert.Equal(bed.Places.Take(6), bed.Table._enabledPoints);
        Assert.Equal(6, m.PlacesShown(0));
        Assert.False(bed.Places[6].activeSelf);
    }

    [Fact]
    public void A_locked_bed_takes_a_payment_and_no_drop_and_an_umbrella_s_volume_never_takes_one()
    {
        // Only bed 1 is bought, which leaves bed 0 locked.
        using var m = new MoneyFixture(beds: 2, bought: new[] { 1 });
        var game = m.Game;
        var before = m.Wallet;
        m.Carry(3);
        m.WalkIntoBed(0);
        game.Run(1.0);
        Assert.Equal(3, game.Manager._currentStackCount);
        Assert.Equal(3, game.SlotsShown);
        Assert.Equal(0, m.Beds[0].Table._tableCount);
        Assert.True(game.Manager._canPlayGame);
        Assert.True(m.Wallet < before); // paid towards the bed

        m.GoHome();
        m.WalkIntoUmbrella(1); // the bought bed's umbrella: its volume only ever takes payments
        game.Run(1.0);
        Assert.Equal(3, game.Manager._currentStackCount);
        Assert.Equal(0, m.Beds[1].Table._tableCount);
    }

    [Fact]
    public void A_stack_of_2_lotions_then_3_cocktails_arrives_as_5_cocktails_even_10_s_after_the_pickup()
    {
        // Capacity 5 holds exactly 2 + 3, and eight places leave the table room for them all.
        using var m = new MoneyFixture(shops: 2, places: 8, capacity: 5);
        var game = m.Game;
        PickWhenGrown(game, shop: 0, grown: 2);
        PickWhenGrown(game, shop: 1, grown: 3);
        Assert.Equal(5, game.Manager._currentStackCount);
        game.Run(10.0); // the picked item has been taken out of the scene by now
        // Either outcome is accepted: the record may have lost the item or still point at a
        // removed one. The delivery below must work without it, using the kind kept from the last
        // pickup.
        Assert.True(game.Record._stackedObject == null || game.Record._stackedObject.isRemoved);

        m.WalkIntoBed(0);
        game.Run(1.5);
        Assert.Equal(ShopItemType.Cocktail, m.Beds[0].Table._itemType);
        Assert.Equal(5, m.Beds[0].Table._tableCount);
        Assert.Equal(5, m.PlacesShown(0));
        Assert.Equal(0, game.Manager._currentStackCount);
        Assert.False(game.Record._isSomethingStacked);
    }

    /// <summary>
    /// Picks from one given shop. The item is found by its occupied point, because game.Items holds
    /// those of both shops. More may have grown than asked for by the second call; the capacity
    /// then limits what is taken.
    /// </summary>
    private static void PickWhenGrown(GameFixture game, int shop, int grown)
    {
        var point = game.Shops[shop].Points;
        Assert.True(game.RunUntil(() => game.Items.Any(i => point.Contains(i.occupiedPoint!)), 4.0));
        var item = game.Items.First(i => point.Contains(i.occupiedPoint!));
        var pickup = item.GetComponent<StackObjectProfile>()!;
        Assert.True(game.RunUntil(() => pickup._unlockedNo >= grown, 3.0));
        game.WalkInto(item);
        game.Run(2.0);
        game.GoHome();
    }

    // ---- more carried than the table has room for ------------------------------------------------

    [Theory]
    [InlineData(4, 5, 2)] // two fit, three stay
    [InlineData(6, 2, 0)] // a full table takes nothing
    [InlineData(0, 0, 0)] // a pickup of nothing still lets the attendant go
    [InlineData(0, 6, 6)]
    public void What_does_not_fit_stays_on_the_attendant_shown_and_counted_and_the_attendant_goes_free(int held, int carried, int fits)
    {
        using var m = new MoneyFixture(beds: 2, bought: new[] { 0, 1 });
        var game = m.Game;
        var table = m.Beds[0].Table;
        m.Occupy(0, announce: false);
        // Sets up a partly filled table by hand. The active places, the _enabledPoints list and
        // _tableCount must agree, and places are used from index 0 upwards.
        for (var i = 0; i < held; i++)
        {
            table._cocktailPoints[i].gameObject.SetActive(true);
            table._enabledPoints.Add(table._cocktailPoints[i].gameObject);
        }
        table._tableCount = held;
        m.Carry(carried);

        m.WalkIntoBed(0);
        // The last of the fitting items leaves after (fits - 1) * 0.1 s and release follows 0.4 s
        // later: 0.5 s for two, 0.9 s for six. Max keeps it at 0.4 s when nothing fits. The two
        // runs below check 0.02 s either side of it.
        var releasedAfter = Math.Max(0, fits - 1) * 0.1 + 0.4;
        game.Run(releasedAfter - 0.02);
        Assert.False(game.Manager._canPlayGame);
        game.Run(0.04);
        Assert.True(game.Manager._canPlayGame);
        // the table was stopped at the drop and is told to go on consuming all the same, 1 s after the last left
        game.Run(0.6 + 0.08);
        Assert.Equal(held + fits, m.Beds[0].Pile._currNoOfCashEntity);

        var kept = carried - fits;
        Assert.Equal(held + fits, table._tableCount);
        Assert.Equal(held + fits, table._enabledPoints.Count);
        Assert.Equal(kept, game.Manager._currentStackCount);
        Assert.Equal(kept, game.Listener._currentNoOfObjOpen);
        Assert.Equal(kept, game.Listener._prevNoOfObjOpen);
        Assert.Equal(kept, game.SlotsShown);
        Assert.All(game.Slots.Take(kept), s => Assert.True(s.activeSelf));
        // Layer 1 of the animator stays at full weight while anything is still carried.
        Assert.Equal(kept > 0 ? 1f : 0f, game.Animator.GetLayerWeight(1));

        if (kept == 0) return;
        // what stayed is still a stack to deliver, at another table
        m.GoHome();
        m.WalkIntoBed(1);
        game.Run(2.0);
        Assert.Equal(kept, m.Beds[1].Table._tableCount);
        Assert.Equal(0, game.Manager._currentStackCount);
        Assert.Equal(0, game.SlotsShown);
        Assert.True(game.Manager._canPlayGame);
    }

    [Fact]
    public void A_second_delivery_within_a_second_of_the_first_sends_only_its_own_items()
    {
        using var m = new MoneyFixture(beds: 2, bought: new[] { 0, 1 });
        var game = m.Game;
        m.Carry(4);
        m.WalkIntoBed(0);
        // The fourth item leaves at 0.3 s and the attendant is free at 0.7 s, so at 0.75 s he can
        // move again while the first table is still waiting to be told at 1.3 s.
        game.Run(0.3 + 0.45);
        m.Carry(2, settle: false); // counted on the attendant, its slots not shown yet
        m.GoHome();
        m.WalkIntoBed(1);
        game.Run(2.0);
        Assert.Equal(4, m.Beds[0].Table._tableCount);
        Assert.Equal(2, m.Beds[1].Table._tableCount);
        Assert.Equal(2, m.PlacesShown(1));
        Assert.Equal(0, game.Manager._currentStackCount);
        Assert.Equal(0, game.SlotsShown);
        Assert.Empty(game.Listener._tempObj);
    }

    /// <summary>
    /// Unlike a pickup of zero items, which holds the attendant for 0.4 s, having picked up nothing
    /// at all must not hold him even for the first frame.
    /// </summary>
    [Fact]
    public void Nothing_carried_a_bed_s_volume_does_nothing()
    {
        using var m = new MoneyFixture();
        m.WalkIntoBed(0);
        Assert.True(m.Game.Manager._canPlayGame);
        m.Game.Run(1.0);
        Assert.Equal(0, m.Beds[0].Table._tableCount);
    }
}
