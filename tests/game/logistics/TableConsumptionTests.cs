/*
 * Checks how a table uses up delivered items while a customer lies on its bed, and how its count
 * and the cash pile follow. Delivered prepares the common case of a bed with items on their way,
 * and Vanishings steps the scene and records which place disappears in which frame. Vanishings
 * moves the clock itself, so successive calls continue from where the last one stopped, and its
 * frame numbers restart at 1. Expected frames rest on 300 frames per second, so 0.2 s is 60
 * frames.
 */
using Shoreline.Platform;
using Shoreline.Tests.Game.Economy;

namespace Shoreline.Tests.Game.Logistics;

[Collection("Scene")]
public sealed class TableConsumptionTests
{
    /// <summary>Runs frames and notes the frame (since the call) at which each place of the bed vanished.</summary>
    private static List<(int Frame, int Place)> Vanishings(MoneyFixture m, int bed, double seconds, int upTo = int.MaxValue)
    {
        var places = m.Beds[bed].Places;
        // Taken before the first frame, so a place that is already hidden is not reported as
        // vanished.
        var shown = places.Select(p => p.activeSelf).ToArray();
        var list = new List<(int, int)>();
        var frames = GameFixture.FramesIn(seconds);
        for (var f = 1; f <= frames; f++)
        {
            m.Game.Frame();
            for (var i = 0; i < places.Count; i++)
            {
                if (shown[i] && !places[i].activeSelf) list.Add((f, i));
                shown[i] = places[i].activeSelf;
            }
            // Leaves the scene in the very frame of the last reported item, so the caller can act
            // before anything else happens.
            if (list.Count >= upTo) break;
        }
        return list;
    }

    private static MoneyFixture Delivered(int items, bool occupied = true)
    {
        var m = new MoneyFixture();
        // The bed is occupied before the items come, so the delivery itself sets the consumption
        // going.
        if (occupied) m.Occupy(0, announce: false);
        m.Carry(items);
        m.WalkIntoBed(0);
        return m;
    }

    [Fact]
    public void Items_go_newest_first_one_bundle_each_at_random_gaps_of_0_85_to_1_5_s_plus_the_fixed_waits()
    {
        using var m = Delivered(3);
        var bed = m.Beds[0];
        // told at 1.2 s (the last of three left at 0.2 s): 0.2 s wait, then the end of that frame
        var gone = Vanishings(m, 0, 8.0);
        Assert.Equal(new[] { 2, 1, 0 }, gone.Select(g => g.Place));
        // 1.2 s + 0.2 s = 1.4 s, which is 420 frames; the extra frame allows for the wait for the
        // frame's end.
        Assert.InRange(gone[0].Frame, 420, 421);
        for (var k = 1; k < 3; k++)
        {
            var gap = gone[k].Frame - gone[k - 1].Frame;
            // A gap is the fixed 0.1 s plus the random part: 0.95 s to 1.6 s, or 285 to 480
            // frames, with two more for rounding.
            Assert.InRange(gap, GameFixture.FramesIn(0.1 + 0.85), GameFixture.FramesIn(0.1 + 1.5) + 2);
        }
        Assert.Equal(0, bed.Table._tableCount);
        Assert.Empty(bed.Table._enabledPoints);
        Assert.Equal(3, bed.Pile._currentNoOfMeshPresent);
        Assert.Equal(bed.Bundles.Take(3), bed.Pile._toCollectCash);
        Assert.Equal(0, bed.Pile._currNoOfCashEntity);
    }

    [Fact]
    public void The_gaps_differ_between_items()
    {
        using var m = Delivered(6);
        var gone = Vanishings(m, 0, 12.0);
        Assert.Equal(6, gone.Count);
        // The index k starts at 0 after Skip(1), so gone[k] is the item just before g.
        var gaps = gone.Skip(1).Select((g, k) => g.Frame - gone[k].Frame).ToList();
        Assert.True(gaps.Distinct().Count() > 1);
    }

    [Fact]
    public void An_empty_bed_keeps_its_items_until_a_customer_lies_down()
    {
        using var m = Delivered(3, occupied: false);
        Assert.Empty(Vanishings(m, 0, 10.0));
        Assert.Equal(3, m.PlacesShown(0));
        Assert.Equal(0, m.Beds[0].Pile._currentNoOfMeshPresent);

        MoneyFixture.RaiseBedOccupied(); // someone lay down elsewhere: this bed is still empty
        Assert.Empty(Vanishings(m, 0, 3.0));

        m.Occupy(0);
        var gone = Vanishings(m, 0, 6.0);
        Assert.Equal(new[] { 2, 1, 0 }, gone.Select(g => g.Place));
        // The items landed long ago, so only the 0.2 s wait remains.
        Assert.InRange(gone[0].Frame, 60, 61);
        m.Game.Run(0.5);
        Assert.Equal(3, m.Beds[0].Pile._currentNoOfMeshPresent);
    }

    [Fact]
    public void Stepping_into_the_pile_stops_it_at_once_and_it_resumes_0_7_s_after_leaving()
    {
        using var m = Delivered(4);
        var bed = m.Beds[0];
        Assert.Single(Vanishings(m, 0, 3.0, upTo: 1));
        // Long enough for the table to update its count after 0.1 s, yet shorter than the 0.95 s
        // before another item could go.
        m.Game.Run(0.5);

        m.WalkIntoPile(0);
        Assert.Empty(Vanishings(m, 0, 5.0)); // the one bundle is collected, nothing more is consumed
        Assert.Equal(3, bed.Table._tableCount);
        Assert.Equal(3, m.PlacesShown(0));

        m.GoHome();
        var after = Vanishings(m, 0, 2.0);
        Assert.NotEmpty(after);
        Assert.Equal(2, after[0].Place);
        // 0.7 s after leaving the pile plus the usual 0.2 s wait make 0.9 s.
        Assert.InRange(after[0].Frame, GameFixture.FramesIn(0.9), GameFixture.FramesIn(0.9) + 2);
    }

    [Fact]
    public void A_customer_lying_down_elsewhere_restarts_every_occupied_table_from_its_newest_item()
    {
        using var m = new MoneyFixture(beds: 2, bought: new[] { 0, 1 });
        m.Occupy(0, announce: false);
        m.Carry(3);
        m.WalkIntoBed(0);
        m.Game.Run(1.2 + 0.3); // consumption runs: the newest went at about 1.4 s
        var remaining = m.Beds[0].Table._tableCount;
        Assert.Equal(2, remaining);

        MoneyFixture.RaiseBedOccupied();
        // Without a restart the next item could not go before about 0.85 s from here, so one
        // within 0.3 s proves that the wait began anew.
        var gone = Vanishings(m, 0, 0.3);
        Assert.Single(gone);
        Assert.Equal(1, gone[0].Place);
        Assert.InRange(gone[0].Frame, 60, 61);
    }

    [Fact]
    public void A_stop_just_after_an_item_vanished_still_takes_it_off_the_table_so_it_pays_once()
    {
        using var m = Delivered(3);
        var bed = m.Beds[0];
        Assert.Single(Vanishings(m, 0, 2.0, upTo: 1));
        // within the 0.1 s before the table updates its books, another customer lies down
        Assert.Equal(3, bed.Table._tableCount);
        MoneyFixture.RaiseBedOccupied();
        // No frame has run since the event, so the pending removal is booked within the call
        // itself.
        Assert.Equal(2, bed.Table._tableCount);
        Assert.Equal(2, bed.Table._enabledPoints.Count);

        m.Game.Run(6.0);
        Assert.Equal(0, bed.Table._tableCount);
        Assert.Equal(3, bed.Pile._currentNoOfMeshPresent);
    }

    [Fact]
    public void A_customer_lying_down_while_items_fly_to_the_table_waits_for_them_to_land()
    {
        using var m = Delivered(4);
        m.Game.Run(0.6); // two landed, two in the air
        // The count includes items still in the air, while the list of enabled points holds only
        // those that have landed.
        Assert.Equal(4, m.Beds[0].Table._tableCount);
        Assert.Equal(2, m.Beds[0].Table._enabledPoints.Count);
        MoneyFixture.RaiseBedOccupied();
        var gone = Vanishings(m, 0, 7.0);
        Assert.Equal(new[] { 3, 2, 1, 0 }, gone.Select(g => g.Place));
        // The last of four leaves at 0.3 s, the table is told at 1.3 s and the first item goes at
        // 1.5 s, of which 0.6 s have passed.
        Assert.InRange(gone[0].Frame, GameFixture.FramesIn(1.5 - 0.6) - 2, GameFixture.FramesIn(1.5 - 0.6) + 2);
    }

    [Fact]
    public void The_scene_object_entry_point_takes_an_item_off_after_one_to_three_seconds()
    {
        using var m = new MoneyFixture();
        var place = m.Beds[0].Places[0];
        place.SetActive(true);
        m.Beds[0].Table._tableCount = 1;
        var enabler = place.AddComponent<TableObjEnabler>();
        enabler._tableProfile = m.Beds[0].Table;
        enabler.DisableObject();
        m.Game.Run(0.99);
        Assert.True(place.activeSelf);
        // 0.99 s + 2.1 s reaches just past the upper limit of 3 s.
        Assert.True(m.Game.RunUntil(() => !place.activeSelf, 2.1));
        Assert.Equal(0, m.Beds[0].Table._tableCount);
    }
}
