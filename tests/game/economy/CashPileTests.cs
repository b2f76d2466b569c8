/*
 * Checks how a bed's cash pile takes in bundles: a throw sends up the flying object, and when it
 * lands one more bundle of the pile is shown, until the pile is full. The first tests set
 * _currNoOfCashEntity by hand and call EnableCashAccordingToCashGenerated themselves; the last one
 * lets a table with carried items drive the throws. Time moves on only when a test runs frames, so
 * each check belongs to an exact point of the flight.
 */
using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Tests.Game.Economy;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the game keeps
/// static state, such as the customers' event that MoneyFixture raises.
/// </summary>
[Collection("Scene")]
public sealed class CashPileTests
{
    [Fact]
    public void At_start_the_pile_is_empty_its_bundles_hidden_and_the_flying_bundle_s_start_kept()
    {
        using var m = new MoneyFixture();
        var pile = m.Beds[0].Pile;
        Assert.Equal(0, m.BundlesShown(0));
        Assert.Empty(pile._toCollectCash);
        Assert.Equal(m.Beds[0].Flying.transform.position, pile._startDummyCashObjPos);
        Assert.True(pile.HasRoomForCash);
    }

    [Fact]
    public void A_table_reporting_no_items_throws_nothing()
    {
        using var m = new MoneyFixture();
        var pile = m.Beds[0].Pile;
        pile._currNoOfCashEntity = 0;
        pile.EnableCashAccordingToCashGenerated();
        Assert.False(m.Beds[0].Flying.activeSelf);
        m.Game.Run(1.0);
        Assert.Equal(0, pile._currentNoOfMeshPresent);
        Assert.Equal(0, m.BundlesShown(0));
    }

    [Fact]
    public void Three_throws_fill_bundles_0_1_2_each_shown_0_25_s_after_its_throw_began()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        var pile = bed.Pile;
        pile._currNoOfCashEntity = 3;
        for (var n = 0; n < 3; n++)
        {
            pile.EnableCashAccordingToCashGenerated();
            Assert.True(bed.Flying.activeSelf);
            // The flight lasts 75 frames of 1/300 s, so 74 frames (0.247 s) end just before the
            // landing and two more (0.253 s) just after it.
            m.Game.Frames(74);
            Assert.False(bed.Bundles[n].activeSelf);
            m.Game.Frames(2);
            Assert.True(bed.Bundles[n].activeSelf);
            Assert.False(bed.Flying.activeSelf);
            // One flying object serves all three throws, so it must be back at its start before
            // the next pass.
            Assert.Equal(pile._startDummyCashObjPos, bed.Flying.transform.position);
            Assert.Equal(n + 1, pile._currentNoOfMeshPresent);
        }
        Assert.Equal(bed.Bundles.Take(3), pile._toCollectCash);
        Assert.Equal(3, m.BundlesShown(0));
        Assert.Equal(3 * MoneyFixture.CashValue, pile.CashOnPile);
    }

    [Fact]
    public void A_bundle_shown_for_the_first_time_grows_from_nothing_with_an_overshoot_and_later_showings_do_not()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        var bundle = bed.Bundles[0].transform;
        var rest = bundle.localScale;
        bed.Pile._currNoOfCashEntity = 1;
        bed.Pile.EnableCashAccordingToCashGenerated();
        Assert.True(m.Game.RunUntil(() => bundle.gameObject.activeSelf, 0.3));
        m.Game.Frame();
        Assert.True(bundle.localScale.X < 0.1f * rest.X, $"{bundle.localScale} of {rest}");
        var peak = 0f;
        // The peak is followed frame by frame because the scale rises above rest and then settles
        // on it; a look at the end alone would miss the overshoot.
        for (var f = 0; f < GameFixture.FramesIn(1.0) + 1; f++)
        {
            m.Game.Frame();
            peak = MathF.Max(peak, bundle.localScale.X);
        }
        Assert.True(peak > rest.X * 1.05f);
        Assert.Equal(rest, bundle.localScale);

        // collected, then shown again: it is already at rest and stays so
        m.WalkIntoPile(0);
        m.Game.Run(1.0);
        m.GoHome();
        m.Game.Run(1.0);
        Assert.False(bundle.gameObject.activeSelf);
        bed.Pile.EnableCashAccordingToCashGenerated();
        Assert.True(m.Game.RunUntil(() => bundle.gameObject.activeSelf, 0.3));
        for (var f = 0; f < 60; f++)
        {
            m.Game.Frame();
            Assert.Equal(rest, bundle.localScale);
        }
    }

    [Fact]
    public void A_full_pile_takes_no_throw_and_bundles_in_flight_take_room()
    {
        using var m = new MoneyFixture(bundles: 2);
        var pile = m.Beds[0].Pile;
        // Five items exceed the two bundles, so the pile's room sets the limit here and not the
        // count.
        pile._currNoOfCashEntity = 5;
        pile.EnableCashAccordingToCashGenerated();
        pile.EnableCashAccordingToCashGenerated();
        Assert.False(pile.HasRoomForCash); // one shown-to-be and one more in the air fill both
        // Both earlier bundles are still in the air. Were room judged by shown bundles alone, this
        // throw would be accepted too.
        pile.EnableCashAccordingToCashGenerated();
        m.Game.Run(0.5);
        Assert.Equal(2, pile._currentNoOfMeshPresent);
        Assert.Equal(0, pile._cashInFlight);
        pile.EnableCashAccordingToCashGenerated();
        m.Game.Run(0.5);
        Assert.Equal(2, pile._currentNoOfMeshPresent);
        Assert.Equal(2, m.BundlesShown(0));
    }

    [Fact]
    public void A_table_whose_pile_is_full_keeps_its_items_until_the_pile_has_room()
    {
        using var m = new MoneyFixture(bundles: 3);
        var bed = m.Beds[0];
        m.Occupy(0, announce: false);
        m.Carry(5);
        m.WalkIntoBed(0);
        m.Game.Run(12.0);
        Assert.Equal(3, bed.Pile._currentNoOfMeshPresent);
        // Five items were carried and three became cash, so two wait on the table, still in its
        // first two places.
        Assert.Equal(2, bed.Table._tableCount);
        Assert.Equal(2, m.PlacesShown(0));
        Assert.Equal(bed.Places.Take(2), bed.Table._enabledPoints);
        Assert.False(bed.Flying.activeSelf);

        var before = m.Wallet;
        m.WalkIntoPile(0);
        m.Game.Run(1.5);
        m.GoHome();
        Assert.Equal(before + 3 * MoneyFixture.CashValue, m.Wallet);
        m.Game.Run(6.0);
        Assert.Equal(0, bed.Table._tableCount);
        Assert.Equal(2, bed.Pile._currentNoOfMeshPresent);
        m.WalkIntoPile(0);
        m.Game.Run(1.5);
        // Measured from the same starting wallet: 5 x 25 = 125, so waiting for room neither lost
        // nor doubled an item's cash.
        Assert.Equal(before + 5 * MoneyFixture.CashValue, m.Wallet);
    }
}
