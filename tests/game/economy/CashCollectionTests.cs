/*
 * Checks how cash bundles on a bed's pile are collected while the attendant stands in it, and what
 * happens when he leaves, returns or when new bundles land meanwhile. Fill puts bundles on the
 * pile, Enter walks in and waits until the pile has noticed him, and later timings count from that
 * moment. Additions records the wallet frame by frame, and AssertPileAtRest compares the pile's
 * counter, its list and the bundles shown. The first bundle pays after 0.41 s, further ones 0.11 s
 * apart, and leaving stops the collection only after 0.25 s.
 */
using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Tests.Game.Economy;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because
/// Engine.Preferences is static.
/// </summary>
[Collection("Scene")]
public sealed class CashCollectionTests
{
    /// <summary>Throws n bundles onto bed 0's pile, one after another, and lets them land.</summary>
    private static void Fill(MoneyFixture m, int n, int bed = 0)
    {
        var pile = m.Beds[bed].Pile;
        var had = pile._currentNoOfMeshPresent;
        for (var i = 0; i < n; i++)
        {
            pile._currNoOfCashEntity = 1;
            pile.EnableCashAccordingToCashGenerated();
            // Slightly longer than the 0.25 s flight, so each bundle has landed before the next is
            // thrown.
            m.Game.Run(0.27);
        }
        pile._currNoOfCashEntity = 0;
        // Fails here, and not later in a confusing place, if a bundle did not land.
        Assert.Equal(had + n, pile._currentNoOfMeshPresent);
    }

    /// <summary>Walks in and runs until the attendant is noticed in the pile (the first stay after the entry).</summary>
    private static void Enter(MoneyFixture m, int bed = 0)
    {
        m.WalkIntoPile(bed);
        var pile = m.Beds[bed].Pile;
        // _canStopTween turns true when the stay is noticed. Returning at that point gives the
        // tests a fixed zero for their timings.
        Assert.True(m.Game.RunUntil(() => pile._canStopTween, 0.1));
    }

    /// <summary>Frames (after the call) at which the wallet went up, with the wallet after each.</summary>
    private static List<(int Frame, float Wallet)> Additions(MoneyFixture m, double seconds, Action<int>? each = null)
    {
        var list = new List<(int, float)>();
        var last = m.Wallet;
        for (var f = 1; f <= GameFixture.FramesIn(seconds); f++)
        {
            m.Game.Frame();
            // Two payments within one frame would be merged into one entry, so a full count of
            // entries also shows that the payments were spread out.
            if (m.Wallet != last)
            {
                list.Add((f, m.Wallet));
                last = m.Wallet;
            }
            // Runs after each frame, once the wallet has been compared, so checks see the finished
            // state and throws take effect from the next frame.
            each?.Invoke(f);
        }
        return list;
    }

    /// <summary>
    /// The pile must be a gapless run from the oldest bundle. With a count of 3, the list holds
    /// bundles 0 to 2 in that order, and only those are shown.
    /// </summary>
    private static void AssertPileAtRest(FixtureBed bed)
    {
        var pile = bed.Pile;
        Assert.Equal(pile._currentNoOfMeshPresent, pile._toCollectCash.Count);
        Assert.Equal(bed.Bundles.Take(pile._currentNoOfMeshPresent), pile._toCollectCash);
        for (var i = 0; i < bed.Bundles.Count; i++) Assert.Equal(i < pile._currentNoOfMeshPresent, bed.Bundles[i].activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void A_pile_of_n_pays_n_times_its_value_in_n_additions_0_11_s_apart_the_first_0_41_s_after_it_was_noticed(int n)
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        Fill(m, n);
        var before = m.Wallet;
        // The same fallback is used before and after, so the difference is right even if nothing
        // had been stored yet.
        var stored = Engine.Preferences.GetFloat("MyCash", 2200f);
        Enter(m);
        var adds = Additions(m, 0.41 + 0.11 * n + 0.5);
        Assert.Equal(n, adds.Count);
        // 0.41 s is 123 frames of 1/300 s and 0.11 s is 33. The extra frame in both ranges allows
        // for rounding when delays are added up.
        Assert.InRange(adds[0].Frame, 123, 124);
        for (var k = 1; k < n; k++) Assert.InRange(adds[k].Frame - adds[k - 1].Frame, 33, 34);
        for (var k = 0; k < n; k++) Assert.Equal(before + (k + 1) * MoneyFixture.CashValue, adds[k].Wallet);
        Assert.Equal(stored + n * MoneyFixture.CashValue, Engine.Preferences.GetFloat("MyCash", 2200f));
        Assert.Equal(n, m.Game.Sounds.Played.Count(s => s == "coin"));
        Assert.Equal(0, bed.Pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);
    }

    [Fact]
    public void Bundles_go_newest_first_and_fly_to_the_attendant()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        Fill(m, 3);
        Enter(m);
        // 0.31 s plus the 0.05 s below is 0.36 s, before the first payment. The further 0.07 s
        // reaches 0.43 s, when one bundle is gone and the second is not due until 0.52 s.
        m.Game.Run(0.31);
        var attendant = m.Game.Attendant.transform.position;
        m.Game.Run(0.05); // mid-jump: the newest is on its way up to the attendant
        var top = bed.Bundles[2].transform;
        // The jump aims at a point above the attendant, so the bundle must be nearer to it than
        // the pile spot is.
        Assert.True(Vector3.Distance(top.position, attendant + new Vector3(0f, 1f, 0.1f)) < Vector3.Distance(bed.PileSpot, attendant + new Vector3(0f, 1f, 0.1f)));
        m.Game.Run(0.07);
        Assert.False(bed.Bundles[2].activeSelf);
        Assert.True(bed.Bundles[1].activeSelf);
        Assert.True(bed.Bundles[0].activeSelf);
    }

    [Fact]
    public void Leaving_mid_way_keeps_the_rest_shown_for_the_next_visit()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        Fill(m, 8);
        var before = m.Wallet;
        Enter(m);
        // Payments fall at 0.41 and 0.52 s; the third would come at 0.63 s.
        m.Game.Run(0.41 + 0.11 + 0.02); // two paid
        Assert.Equal(before + 2 * MoneyFixture.CashValue, m.Wallet);
        m.GoHome();
        m.Game.Run(1.0); // it goes on taking for 0.25 s, then stops
        var paid = (int)((m.Wallet - before) / MoneyFixture.CashValue);
        // Leaving at about 0.54 s with 0.25 s to go lets the payments at 0.63 and 0.74 s through,
        // about four in all. The range leaves one either side.
        Assert.InRange(paid, 3, 5);
        Assert.Equal(8 - paid, bed.Pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);
        // A bundle caught in its jump by the stop must be back at its own place and size, or the
        // next visit would start from a crooked pile.
        foreach (var b in bed.Bundles.Take(8 - paid))
        {
            Assert.Equal(b.GetComponent<CashEnablers>()!._originalPos, b.transform.localPosition);
            Assert.Equal(b.GetComponent<CashEnablers>()!._originalScale, b.transform.localScale);
        }

        Enter(m);
        m.Game.Run(0.41 + 0.11 * 8);
        Assert.Equal(before + 8 * MoneyFixture.CashValue, m.Wallet);
        AssertPileAtRest(bed);
    }

    [Fact]
    public void Re_entering_within_0_25_s_is_stopped_by_the_earlier_exit_and_waits_for_the_next_visit()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        Fill(m, 8);
        var before = m.Wallet;
        Enter(m);
        m.Game.Run(0.41 + 0.02); // one paid
        m.GoHome();
        m.Game.Run(0.1);
        Enter(m); // back within 0.25 s: the pending stop of the exit ends both collections
        m.Game.Run(3.0);
        var paid = (int)((m.Wallet - before) / MoneyFixture.CashValue);
        Assert.InRange(paid, 2, 4);
        // He is still inside, so the flag stays set although nothing is being collected. Only a
        // new entry starts again.
        Assert.True(bed.Pile._canStopTween);
        Assert.Equal(8 - paid, bed.Pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);

        m.GoHome();
        // Longer than 0.25 s, so the stop pending from this exit is spent before the next entry.
        m.Game.Run(0.3);
        Enter(m);
        m.Game.Run(0.41 + 0.11 * 8);
        Assert.Equal(before + 8 * MoneyFixture.CashValue, m.Wallet);
    }

    [Fact]
    public void An_empty_pile_keeps_the_table_stopped_until_the_attendant_leaves()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        m.Occupy(0, announce: false);
        m.Carry(2);
        m.WalkIntoBed(0);
        m.Game.Run(1.15); // the table is told at 1.1 s and would throw its first bundle 0.2 s later
        Enter(m);
        m.Game.Run(4.0);
        // Both items still lie on the table after 4 s: standing in the pile holds back the throws
        // even with nothing to collect.
        Assert.Equal(2, bed.Table._tableCount);
        Assert.True(bed.Pile._canStopTween);
        m.GoHome();
        Assert.False(bed.Pile._canStopTween);
        // After he leaves, the table needs between 0.85 and 0.95 s to throw its first bundle.
        m.Game.Run(0.85);
        Assert.Equal(2, bed.Table._tableCount);
        Assert.True(m.Game.RunUntil(() => m.PlacesShown(0) == 1, 0.1));
    }

    [Fact]
    public void After_a_collection_it_ends_and_a_new_one_starts_if_the_attendant_is_still_inside()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        Fill(m, 2);
        var before = m.Wallet;
        Enter(m);
        m.Game.Run(0.41 + 0.11 + 0.02);
        Assert.Equal(before + 2 * MoneyFixture.CashValue, m.Wallet);
        Assert.True(bed.Pile._canStopTween);
        // The last payment was at 0.52 s and the collection ends 0.5 s later, at about 1.02 s. By
        // 1.28 s it is over, so the new bundle can only be paid by a following collection.
        m.Game.Run(0.74);
        Fill(m, 1); // a new bundle while standing there: the next collection takes it
        m.Game.Run(1.0);
        Assert.Equal(before + 3 * MoneyFixture.CashValue, m.Wallet);
    }

    [Fact]
    public void The_end_of_an_earlier_visit_s_collection_neither_ends_nor_doubles_the_next_one()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        var pile = bed.Pile;
        Fill(m, 3);
        var before = m.Wallet;
        Enter(m);
        // The payments came at 0.41, 0.52 and 0.63 s, so the old collection's end is still due at
        // about 1.13 s and falls into the next visit.
        m.Game.Run(0.41 + 0.22 + 0.01); // all three taken: that collection ends 0.5 s after the last
        m.GoHome();
        pile._currNoOfCashEntity = 6;
        for (var i = 0; i < 6; i++) pile.EnableCashAccordingToCashGenerated();
        pile._currNoOfCashEntity = 0;
        m.Game.Run(0.27); // past the exit's pending stop; the six have landed
        Assert.Equal(6, pile._currentNoOfMeshPresent);
        Enter(m);
        // The list of additions is not needed; the call is used to check on each frame that
        // counter and list move together and never drop below zero.
        Additions(m, 3.0, _ =>
        {
            Assert.Equal(pile._currentNoOfMeshPresent, pile._toCollectCash.Count);
            Assert.True(pile._currentNoOfMeshPresent >= 0);
        });
        // Three from the first visit and six from the second, each paid once.
        Assert.Equal(before + 9 * MoneyFixture.CashValue, m.Wallet);
        Assert.Equal(0, pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);
    }

    // ---- a bundle landing while a collection ends ---------------------------------------------------

    [Fact]
    public void A_bundle_landing_after_the_oldest_was_taken_stays_shown_counted_and_is_paid_once()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        var pile = bed.Pile;
        Fill(m, 2);
        var before = m.Wallet;
        Enter(m);
        m.Game.Run(0.41 + 0.11 + 0.02); // both taken; the end of the collection is 0.5 s after the oldest
        Assert.Equal(before + 2 * MoneyFixture.CashValue, m.Wallet);
        m.Game.Run(0.15);
        pile._currNoOfCashEntity = 1;
        pile.EnableCashAccordingToCashGenerated(); // lands 0.25 s later, before the end
        // Reaches about 0.99 s, after the landing at 0.94 s and just before the end at 1.02 s, so
        // the bundle is checked before the end can touch it.
        m.Game.Run(0.3);
        Assert.Equal(1, pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);

        m.GoHome(); // leaving before the next collection: the bundle waits on the pile
        // The old collection's end has passed by now and must not have cleared the bundle that
        // landed late.
        m.Game.Run(1.5);
        Assert.Equal(1, pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);
        Assert.Equal(before + 2 * MoneyFixture.CashValue, m.Wallet);

        Fill(m, 2); // later throws fill on top of it, each bundle once
        // A bundle listed twice would be paid twice.
        Assert.Equal(3, pile._toCollectCash.Distinct().Count());
        AssertPileAtRest(bed);
        Enter(m);
        m.Game.Run(0.41 + 0.11 * 3 + 0.1);
        Assert.Equal(before + 5 * MoneyFixture.CashValue, m.Wallet);
        AssertPileAtRest(bed);
    }

    [Fact]
    public void Bundles_landing_while_older_ones_are_taken_keep_the_pile_a_neat_prefix_and_none_is_paid_twice()
    {
        using var m = new MoneyFixture();
        var bed = m.Beds[0];
        var pile = bed.Pile;
        Fill(m, 6);
        var before = m.Wallet;
        Enter(m);
        // Still before the first payment at 0.41 s, with the newest bundle already in its jump.
        m.Game.Run(0.35);
        pile._currNoOfCashEntity = 3;
        var thrown = 0;
        Additions(m, 3.0, f =>
        {
            // Throws on frames 40, 80 and 120, out of step with the 33 frames between payments, so
            // landings meet the collection at different points.
            if (f % 40 == 0 && thrown < 3)
            {
                pile.EnableCashAccordingToCashGenerated();
                thrown++;
            }
            Assert.Equal(pile._toCollectCash.Count, pile._toCollectCash.Distinct().Count());
            Assert.Equal(pile._currentNoOfMeshPresent, pile._toCollectCash.Count);
        });
        m.GoHome();
        m.Game.Run(1.0);
        var paid = (int)((m.Wallet - before) / MoneyFixture.CashValue);
        // Six filled plus three thrown: whatever is not paid yet must still lie on the pile.
        Assert.Equal(9, paid + pile._currentNoOfMeshPresent);
        AssertPileAtRest(bed);
        Enter(m);
        m.Game.Run(3.0);
        Assert.Equal(before + 9 * MoneyFixture.CashValue, m.Wallet);
    }
}
