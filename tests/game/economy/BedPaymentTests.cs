/*
 * Checks how walking into a bed zone turns cash in the wallet into a bed or an umbrella. The tests
 * fill a preference store, build a GameFixture over it and step it by exact frames, because the
 * payment and the visible change come at two separate moments after the walk-in. Assertions
 * compare places that must agree: the live wallet and profile, the stored keys and the scene
 * parts. Restart starts the game again on the same store, so it shows what was really saved. In
 * _bedData and in the zone index, 0 is the bed and 1 the umbrella.
 */
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Economy;

[Collection("Scene")]
public sealed class BedPaymentTests
{
    // 0.05 s from the walk-in to the payment; 0.5 s from the payment to the view at 1/300 s a frame.
    private const int PaymentDelay = 15;
    /// <summary>
    /// Counted from the payment, not from the walk-in, so the view changes on frame 165 after the
    /// entry (15 + 150).
    /// </summary>
    private const int UnlockDelay = 150;

    /// <summary>
    /// The wallet goes into the store before the fixture is built, because the game loads its start
    /// values from there. One frame runs before Play so that start-up is done when the caller walks
    /// in. The caller disposes the returned game.
    /// </summary>
    private static GameFixture Game(MemoryPreferences store, float wallet, int beds = 1)
    {
        store.SetFloat("MyCash", wallet);
        var game = new GameFixture(store, new FixtureLayout { Shops = 0, Beds = beds });
        game.Frame();
        game.Play();
        return game;
    }

    [Fact]
    public void A_wallet_of_30_pays_30_towards_a_bed_of_100_and_the_70_due_survives_a_restart()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 30f);
        var bed = game.Beds[0];
        var entry = bed.Profile._bedData[0];

        game.WalkIntoBedZone(0, 0);
        // Stops on frame 14 to show that the wallet is still full; the single frame after it is
        // the payment.
        game.Frames(PaymentDelay - 1);
        Assert.Equal(30f, game.Wallet._cashYouHave);
        game.Frame();
        Assert.Equal(0f, game.Wallet._cashYouHave);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, store.GetFloat("MyCash", -1f));
        Assert.Equal(70f, entry._currentAmount);
        // The space at the end is part of the key; without it the lookup would return the
        // fallback.
        Assert.Equal(70f, store.GetFloat("BedCash_0 ", -1f));
        Assert.True(entry._isLocked);
        Assert.Equal(0, bed.Bed.Puff.playCount);

        game.Frames(UnlockDelay - 1);
        Assert.NotEqual("$70", bed.Bed.Price.text); // still scrambling
        game.Frame();
        Assert.Equal("$70", bed.Bed.Price.text);
        // The bar is on its way to 0.3, the share already paid: (100 - 70) / 100. The bounds show
        // that it has started but has not jumped to the end.
        Assert.InRange(bed.Bed.Fill.fillAmount, 0.01f, 0.299f);
        game.Frames(150);
        Assert.Equal(0.3f, bed.Bed.Fill.fillAmount, 5);
        Assert.False(bed.Bed.Mesh.activeSelf);
        Assert.Equal(0, store.GetInt("Bed_0 ", 0));

        // With a session of 0 the next start would seed the prices again, and the 70 still due
        // would go back to 100.
        store.SetInt("GameSession", 1); // the tap-to-play panel was dismissed in that run
        game.Restart();
        game.Frame();
        // Fetched again from the restarted game, so the asserts read loaded values and not those
        // of the run before.
        entry = game.Beds[0].Profile._bedData[0];
        Assert.Equal(70f, entry._currentAmount);
        Assert.Equal(100f, entry._totalAmount);
        Assert.Equal("$70", game.Beds[0].Bed.Price.text);
        game.Run(0.2);
        Assert.Equal(0.3f, game.Beds[0].Bed.Fill.fillAmount, 5);
    }

    [Fact]
    public void A_wallet_of_30_buys_an_umbrella_of_10_the_flag_is_stored_with_the_payment_and_the_mesh_pops_up_half_a_second_later()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 30f);
        var bed = game.Beds[0];
        var umb = bed.Profile._bedData[1];

        game.WalkIntoBedZone(0, 1);
        game.Frames(PaymentDelay);
        Assert.Equal(20f, game.Wallet._cashYouHave);
        Assert.Equal(20f, store.GetFloat("MyCash", -1f));
        Assert.False(umb._isLocked);
        Assert.Equal(0f, umb._currentAmount);
        // Puff and sound belong to the payment frame, while the mesh waits for the view 150 frames
        // later.
        Assert.Equal(1, bed.Umbrella.Puff.playCount);
        Assert.Equal(new[] { "unlock" }, game.Sounds.Played);
        // stored at once, so a quit before the view follows cannot lose the purchase
        Assert.Equal(1, store.GetInt("Umb_0 ", 0));
        Assert.Equal(100f, store.GetFloat("BedCash_0 ", -1f)); // the bed's amount is untouched

        game.Frames(UnlockDelay - 1);
        // Frame 164: already bought in the profile and the store, yet still drawn as locked.
        Assert.False(bed.Umbrella.Mesh.activeSelf);
        Assert.True(bed.Umbrella.Locked.gameObject.activeSelf);
        game.Frame();
        Assert.True(bed.Umbrella.Mesh.activeSelf);
        Assert.Equal(0.2f, bed.Umbrella.Mesh.transform.localScale.Y, 5); // shown at the height the scene gave it
        Assert.False(bed.Umbrella.Locked.gameObject.activeSelf);
        Assert.False(bed.Umbrella.Fill.gameObject.activeSelf);
        Assert.False(bed.Umbrella.Price.gameObject.activeSelf);
        game.Frames(150);
        Assert.Equal(0.2f, bed.Umbrella.Mesh.transform.localScale.Y, 5); // only shown: a pop-in is the appear effect's
        Assert.True(bed.Profile._bedData[0]._isLocked);
        Assert.Equal(1, store.GetInt("Umb_0 ", 0));
    }

    /// <summary>
    /// Only the bed keeps its amount due in the store. An umbrella is priced afresh at start, so 4
    /// paid towards 10 leaves 6 due in this run and 10 after the restart.
    /// </summary>
    [Fact]
    public void A_part_payment_towards_an_umbrella_is_lost_on_restart()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 4f, beds: 2);
        game.WalkIntoBedZone(0, 1);
        game.Run(1.0);
        Assert.Equal(6f, game.Beds[0].Profile._bedData[1]._currentAmount);
        Assert.Equal(0f, store.GetFloat("MyCash", -1f));

        store.SetInt("GameSession", 1);
        game.Restart();
        game.Frame();
        var umb = game.Beds[0].Profile._bedData[1];
        Assert.Equal(10f, umb._currentAmount);
        Assert.Equal(10f, umb._totalAmount);
        Assert.Equal(0f, game.Beds[0].Umbrella.Fill.fillAmount);
        Assert.Equal("$10", game.Beds[0].Umbrella.Price.text);
        // The second umbrella is one step of 5 dearer. It also shows that the lost payment on the
        // first did not shift the prices.
        Assert.Equal(15f, game.Beds[1].Profile._bedData[1]._currentAmount);
        Assert.Equal(0f, game.Wallet._cashYouHave); // what was paid stays paid
    }

    /// <summary>
    /// The walk-in alone commits the purchase. With 0 frames inside the attendant is gone before
    /// frame 15, with 30 after the payment but before frame 165, and both must end like a full
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]  // bed; leaves in the very next physics step, before the payment
    [InlineData(0, 30)] // bed; leaves between the payment and the unlock
    [InlineData(1, 0)]
    [InlineData(1, 30)]
    public void Leaving_the_zone_during_the_half_second_changes_nothing(int index, int framesInside)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 200f);
        var parts = index == 0 ? game.Beds[0].Bed : game.Beds[0].Umbrella;
        game.WalkIntoBedZone(0, index);
        game.Frames(framesInside);
        game.GoHome();
        // 300 frames, well past the 165 that payment and view need together.
        game.Run(1.0);

        // 200 less the bed's 100, or less the umbrella's 10.
        Assert.Equal(index == 0 ? 100f : 190f, game.Wallet._cashYouHave);
        Assert.False(game.Beds[0].Profile._bedData[index]._isLocked);
        Assert.Equal(1, store.GetInt(index == 0 ? "Bed_0 " : "Umb_0 ", 0));
        Assert.True(parts.Mesh.activeSelf);
        Assert.Equal(1, parts.Puff.playCount);
    }

    /// <summary>
    /// Each entry queues its own payment. The wallet of 500 could cover either price twice, so
    /// charging the bed's full price for both entries would show as 300 instead of 400.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Stepping_out_and_back_in_before_the_payment_pays_once_raises_the_flag_once_and_puffs_once(int index)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 500f);
        var parts = index == 0 ? game.Beds[0].Bed : game.Beds[0].Umbrella;

        game.WalkIntoBedZone(0, index);
        game.GoHome();
        game.WalkIntoBedZone(0, index); // well inside the 0.05 s: two payments are queued
        // Guards the set-up: if the first payment had already run here, the second entry would no
        // longer overlap with it.
        Assert.Equal(500f, game.Wallet._cashYouHave);
        game.Run(1.5);

        var price = index == 0 ? 100f : 10f;
        Assert.Equal(500f - price, game.Wallet._cashYouHave);
        Assert.Equal(500f - price, store.GetFloat("MyCash", -1f));
        Assert.Equal(1, store.GetInt(index == 0 ? "Bed_0 " : "Umb_0 ", 0));
        Assert.Equal(1, parts.Puff.playCount);
        Assert.Single(game.Sounds.Played);
        Assert.Equal(0.2f, parts.Mesh.transform.localScale.Y, 5); // shown once, as the scene built it
    }

    /// <summary>
    /// The negative case matters because taking -5 from the 100 due would raise it to 105.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_wallet_that_is_not_above_zero_does_nothing(float wallet)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, wallet);
        var bed = game.Beds[0];

        game.WalkIntoBedZone(0, 0);
        game.Run(1.0);

        Assert.Equal(wallet, game.Wallet._cashYouHave);
        Assert.Equal(100f, bed.Profile._bedData[0]._currentAmount);
        Assert.Equal("$100", bed.Bed.Price.text);
        // No tween with this id means that the price label was never set turning, so the visit
        // stopped before the view as well.
        Assert.Equal(0, game.Scene.Tweens.CountWithId("TextTweenBed"));
        Assert.Empty(game.Sounds.Played);
    }

    [Fact]
    public void A_bought_zone_takes_no_more_cash_and_a_bought_bed_is_shown_at_once_after_a_restart()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 300f);
        game.WalkIntoBedZone(0, 0);
        game.Run(1.0);
        game.GoHome();
        game.WalkIntoBedZone(0, 0);
        game.Run(1.0);
        // One price gone from 300. The 200 left would pay for another bed, so it is the bought
        // state and not an empty wallet that stops the second visit.
        Assert.Equal(200f, game.Wallet._cashYouHave);
        Assert.Equal(1, game.Beds[0].Bed.Puff.playCount);

        game.Restart();
        game.Frame();
        var bed = game.Beds[0];
        Assert.False(bed.Profile._bedData[0]._isLocked);
        Assert.True(bed.Bed.Mesh.activeSelf);
        // A restored bed stands at full height, unlike one bought in the running game, which is
        // shown at the 0.2 the scene gave it.
        Assert.Equal(1f, bed.Bed.Mesh.transform.localScale.Y);
        Assert.False(bed.Bed.Price.gameObject.activeSelf);
    }

    /// <summary>
    /// Writing wallet, amount and flag together means that no stored state can have the cash gone
    /// without the matching progress, or the other way round.
    /// </summary>
    [Theory]
    [InlineData(0, 200f, true)]  // the bed paid off: wallet, amount due and flag together
    [InlineData(0, 30f, false)]  // a part payment: wallet and amount due together
    [InlineData(1, 200f, true)]  // the umbrella: wallet and flag (it keeps no amount)
    public void A_payment_and_the_bought_flag_are_stored_in_one_batch(int index, float wallet, bool bought)
    {
        var store = new BatchRecorder();
        store.SetFloat("MyCash", wallet);
        using var game = new GameFixture(store, new FixtureLayout { Shops = 0, Beds = 1 });
        game.Frame();
        game.Play();
        // Drops the start-up writes, so the recorder holds only what the walk-in causes.
        store.Writes.Clear();

        game.WalkIntoBedZone(0, index);
        game.Frames(PaymentDelay);
        // The wallet is expected in each case. A bed adds its amount due, and a completed purchase
        // adds its flag, so 30 towards the bed gives two keys and 200 gives three.
        var keys = new List<string> { "MyCash" };
        if (index == 0) keys.Add("BedCash_0 ");
        if (bought) keys.Add(index == 0 ? "Bed_0 " : "Umb_0 ");
        store.AssertOneBatch(keys.ToArray());

        store.Writes.Clear();
        game.Run(1.0); // the view catches up and writes no flag
        // Only the flags are ruled out here; other writes during the view would pass.
        Assert.DoesNotContain(store.Writes, w => w.Key is "Bed_0 " or "Umb_0 ");
    }

    [Fact]
    public void A_quit_right_after_the_payment_restarts_with_the_bed_bought()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 200f);
        // Marks the run as played, so the restart loads the stored amounts and does not seed them.
        store.SetInt("GameSession", 1);
        game.WalkIntoBedZone(0, 0);
        // Frame 16 is one past the payment and 149 short of the view, so the purchase must come
        // from the store alone.
        game.Frames(PaymentDelay + 1); // paid, the price label still turning

        game.Restart();
        game.Frame();
        Assert.False(game.Beds[0].Profile._bedData[0]._isLocked);
        Assert.True(game.Beds[0].Bed.Mesh.activeSelf);
        Assert.Equal(100f, game.Wallet._cashYouHave);
    }

    /// <summary>
    /// A bed is restored as bought only when three things hold: nothing is due, the stored price is
    /// above zero and the session is not the first. Each of the last three rows breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 1, true)]   // paid off by an earlier version but never flagged
    [InlineData(30f, 100f, 1, false)] // still something due
    [InlineData(0f, 0f, 1, false)]    // no price stored: bought on the first visit, as before
    [InlineData(0f, 100f, 0, false)]  // first run: prices are seeded again
    public void A_locked_bed_with_nothing_left_to_pay_of_a_real_price_is_restored_as_bought(float due, float price, int session, bool bought)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", session);
        store.SetFloat("BedCash_0 ", due);
        store.SetFloat("BedTotalCash_0 ", price);
        using var game = new GameFixture(store, new FixtureLayout { Shops = 0, Beds = 1 });
        // No walk-in and no Play: the repair has to happen during start-up itself.
        game.Frame();
        Assert.Equal(!bought, game.Beds[0].Profile._bedData[0]._isLocked);
        Assert.Equal(bought, game.Beds[0].Bed.Mesh.activeSelf);
        // The missing flag is written back as well, so the store then agrees with the profile.
        Assert.Equal(bought ? 1 : 0, store.GetInt("Bed_0 ", 0));
    }
}
