/*
 * Follows the purchase of a shop from the attendant's step into its zone to the first item it
 * spawns. The payment falls 15 frames after the walk-in and writes the wallet, the amount due and,
 * when nothing is left to pay, the bought flag; the mesh, labels and spawning timer follow 150
 * frames later. Tests count frames to look on either side of these two moments. Others restart the
 * game on the same store, which must bring back part payments and bought shops without charging
 * again.
 */
using System.Numerics;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Economy;

[Collection("Scene")]
public sealed class ShopPaymentTests
{
    // 0.05 s from the walk-in to the payment; 0.5 s from the payment to the unlock at 1/300 s a frame.
    private const int PaymentDelay = 15;
    private const int UnlockDelay = 150;

    /// <summary>
    /// Stores the wallet before the game is built, because the game reads it at its start, then
    /// runs one frame and dismisses the tap-to-play panel. The caller owns the returned game and
    /// disposes it.
    /// </summary>
    private static GameFixture Game(MemoryPreferences store, float wallet, int shops = 1)
    {
        store.SetFloat("MyCash", wallet);
        var game = new GameFixture(store, new FixtureLayout { Shops = shops });
        game.Frame();
        game.Play();
        return game;
    }

    [Fact]
    public void A_small_wallet_pays_what_it_holds_and_the_part_payment_survives_a_restart()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 500f);
        var shop = game.Shops[0];

        game.WalkIntoZone(0);
        // After 14 frames the wallet is still whole; the 15th takes the payment.
        game.Frames(PaymentDelay - 1);
        Assert.Equal(500f, game.Wallet._cashYouHave);
        game.Frame();
        Assert.Equal(0f, game.Wallet._cashYouHave);
        Assert.Equal(0f, store.GetFloat("MyCash", -1f));
        // The shop takes the smaller of wallet and price: 500 of 2000, which leaves 1500 due, a
        // locked shop and an empty wallet.
        Assert.Equal(1500f, shop.Profile._currentAmount);
        Assert.Equal(1500f, store.GetFloat("ShopCash_0 ", -1f));
        Assert.True(shop.Profile._isLocked);
        Assert.Equal(0, shop.Puff.playCount);

        // The amounts changed at once, but the bar creeps up to the paid share over a second:
        // below 0.24 after 150 frames, and 1 - 1500/2000 = 0.25 after 300.
        game.Frames(150);
        Assert.InRange(shop.Fill.fillAmount, 0.01f, 0.24f);
        game.Frames(150);
        Assert.Equal(0.25f, shop.Fill.fillAmount, 5);
        Assert.Equal("$1.5K", shop.Price.text);
        Assert.False(shop.Mesh.activeSelf);
        Assert.Equal(0, store.GetInt("Shop_0 ", 0));

        store.SetInt("GameSession", 1); // the tap-to-play panel was dismissed in that run
        game.Restart();
        // The restart makes new shop objects, so the old reference must be replaced before
        // anything is checked.
        shop = game.Shops[0];
        game.Frame();
        Assert.Equal(1500f, shop.Profile._currentAmount);
        Assert.Equal(2000f, shop.Profile._totalAmount);
        Assert.Equal("$1.5K", shop.Price.text);
        // The paid share is not stored as a bar position: the bar starts empty and fills again to
        // 0.25, this time within 30 frames.
        Assert.Equal(0f, shop.Fill.fillAmount);
        game.Frames(29);
        Assert.InRange(shop.Fill.fillAmount, 0.01f, 0.2499f);
        game.Frame();
        Assert.Equal(0.25f, shop.Fill.fillAmount, 5);
    }

    [Fact]
    public void The_starting_wallet_buys_the_first_shop_which_pops_up_half_a_second_later_and_starts_spawning()
    {
        var store = new MemoryPreferences();
        // No wallet is stored here, so the game starts with its own 2200, enough for the first
        // price of 2000 with 200 left over.
        using var game = new GameFixture(store);
        game.Frame();
        game.Play();
        var shop = game.Shops[0];
        Assert.Equal(2200f, game.Wallet._cashYouHave);

        game.WalkIntoZone(0);
        game.Frames(PaymentDelay);
        Assert.Equal(200f, game.Wallet._cashYouHave);
        Assert.Equal(200f, store.GetFloat("MyCash", -1f));
        Assert.False(shop.Profile._isLocked);
        Assert.Equal(0f, shop.Profile._currentAmount);
        Assert.Equal(0f, store.GetFloat("ShopCash_0 ", -1f));
        Assert.Equal(1, shop.Puff.playCount);
        Assert.Equal(new[] { "unlock" }, game.Sounds.Played);

        Assert.Equal(1, store.GetInt("Shop_0 ", 0)); // stored with the payment; the view follows later

        // 149 frames after the payment the shop is bought in the data but still looks locked and
        // has no spawning timer; the next frame changes all of it together.
        game.Frames(UnlockDelay - 1);
        Assert.False(shop.Mesh.activeSelf);
        Assert.True(shop.Locked.gameObject.activeSelf);
        Assert.False(shop.Ai.IsInvoking("InitiateItemSpawn"));

        game.Frame();
        Assert.Equal(1, store.GetInt("Shop_0 ", 0));
        Assert.True(shop.Mesh.activeSelf);
        Assert.Equal(0.2f, shop.Mesh.transform.localScale.Y, 5); // the pop-up starts from the scene's height
        Assert.False(shop.Locked.gameObject.activeSelf);
        Assert.False(shop.Fill.gameObject.activeSelf);
        Assert.False(shop.Price.gameObject.activeSelf);
        Assert.True(shop.Ai.IsInvoking("InitiateItemSpawn"));

        game.Frames(150);
        Assert.Equal(1f, shop.Mesh.transform.localScale.Y, 5);
        Assert.Equal("$200", game.Ui._cashText!.text);

        // spawning: the first item 3 s after the unlock
        game.Frames(FramesAfterUnlockToFirstSpawn - 150 - 1);
        // 150 frames went to the pop-up and 749 to the wait, 899 in all, one short of the 900 at
        // which the first item appears.
        Assert.Empty(game.Items);
        game.Frame();
        Assert.Single(game.Items);

        // a bought shop's zone takes no more cash
        game.GoHome();
        game.WalkIntoZone(0);
        game.Run(1.0);
        Assert.Equal(200f, game.Wallet._cashYouHave);
        Assert.Equal(1, shop.Puff.playCount);
    }

    /// <summary>
    /// 3 s at 300 frames a second, counted from the unlock and not from the payment.
    /// </summary>
    private const int FramesAfterUnlockToFirstSpawn = 900;

    [Theory]
    [InlineData(0)]  // leaves in the very next physics step, before the payment
    [InlineData(30)] // leaves between the payment and the unlock
    public void Leaving_the_zone_during_the_half_second_changes_nothing(int framesInside)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 2200f);
        // The payment is due at frame 15 and the unlock at frame 165, so leaving after 0 or 30
        // frames falls before the one or between the two. Neither timer is cancelled by leaving,
        // and the second that follows covers both.
        game.WalkIntoZone(0);
        game.Frames(framesInside);
        game.GoHome();
        game.Run(1.0);

        var shop = game.Shops[0];
        Assert.Equal(200f, game.Wallet._cashYouHave);
        Assert.False(shop.Profile._isLocked);
        Assert.Equal(1, store.GetInt("Shop_0 ", 0));
        Assert.True(shop.Mesh.activeSelf);
        Assert.True(shop.Ai.IsInvoking("InitiateItemSpawn"));
    }

    [Fact]
    public void Stepping_out_and_back_in_before_the_payment_buys_the_shop_once()
    {
        var store = new MemoryPreferences();
        // 5000 would pay for the shop twice, so a second payment started by the second entry would
        // show up as a wallet below 3000.
        using var game = Game(store, 5000f);
        var shop = game.Shops[0];

        game.WalkIntoZone(0);
        game.GoHome();
        game.WalkIntoZone(0); // three physics steps: well inside the 0.05 s
        Assert.Equal(5000f, game.Wallet._cashYouHave);
        game.Run(1.0);

        Assert.Equal(3000f, game.Wallet._cashYouHave);
        Assert.Equal(3000f, store.GetFloat("MyCash", -1f));
        Assert.Equal(1, store.GetInt("Shop_0 ", 0));
        Assert.Equal(1, shop.Puff.playCount);
        Assert.Single(game.Sounds.Played);

        // The unlock came about 0.55 s after the walk-in, so by now, 4 s after it, the first item
        // is out. Two timers would have produced two items.
        game.Run(3.0);
        Assert.Single(game.Items); // one spawning timer, not two
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_wallet_that_is_not_above_zero_does_nothing(float wallet)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, wallet);
        var shop = game.Shops[0];

        game.WalkIntoZone(0);
        game.Run(1.0);

        Assert.Equal(wallet, game.Wallet._cashYouHave);
        // The fallback of 1234 tells a stored 0 from a missing key.
        Assert.Equal(wallet, store.GetFloat("MyCash", 1234f));
        Assert.Equal(2000f, shop.Profile._currentAmount);
        Assert.Equal(2000f, store.GetFloat("ShopCash_0 ", -1f));
        Assert.Equal("$2.0K", shop.Price.text);
        Assert.Equal(0f, shop.Fill.fillAmount);
        // No tween runs on the price label either, so the visit ends before any part of the
        // payment begins.
        Assert.Equal(0, game.Scene.Tweens.CountWithId("TextTween"));
        Assert.Equal(0, shop.Puff.playCount);
        Assert.Empty(game.Sounds.Played);
    }

    [Fact]
    public void Only_the_attendant_pays_in_the_zone()
    {
        var store = new MemoryPreferences();
        // 2200 covers the price, so an untouched wallet is due to who walked in and not to a lack
        // of cash.
        using var game = Game(store, 2200f);
        var stranger = game.Scene.Create("Customer");
        stranger.transform.position = GameFixture.Home + new Vector3(5f, 0f, 0f);
        var body = stranger.AddComponent<KinematicBody>();
        stranger.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
        game.Frame();

        body.MovePosition(game.Shops[0].Zone.transform.position);
        game.Run(1.0);

        Assert.True(game.Shops[0].Profile._isLocked);
        Assert.Equal(2200f, game.Wallet._cashYouHave);
    }

    [Fact]
    public void The_unlock_event_is_sent_at_the_next_start_for_every_bought_shop_not_at_the_purchase()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 2200f, shops: 3);
        game.WalkIntoZone(0);
        game.Run(1.0);
        Assert.Equal(1, store.GetInt("Shop_0 ", 0));
        Assert.Empty(game.Analytics.Events);

        // Shop 0 was bought in play, while shop 2 is marked bought straight in the store; the
        // start must treat both alike and leave shop 1 locked.
        GameFixture.StoreBought(store, 2);
        game.Restart();
        game.Frame();

        // Both events carry the same name and value, so they prove the number of shops reported
        // but not which ones; the loop below looks at shops 0 and 2 themselves.
        Assert.Equal(new[] { ("Shop Unlocked", 100f), ("Shop Unlocked", 100f) }, game.Analytics.Events);
        foreach (var k in new[] { 0, 2 })
        {
            var shop = game.Shops[k];
            Assert.False(shop.Profile._isLocked);
            Assert.True(shop.Mesh.activeSelf);
            // A restored shop stands at full size from the first frame, without the pop-up that
            // starts at height 0.2.
            Assert.Equal(Vector3.One, shop.Mesh.transform.localScale);
            Assert.False(shop.Locked.gameObject.activeSelf);
            Assert.False(shop.Fill.gameObject.activeSelf);
            Assert.False(shop.Price.gameObject.activeSelf);
            Assert.True(shop.Ai.IsInvoking("InitiateItemSpawn"));
        }
        Assert.True(game.Shops[1].Profile._isLocked);
        Assert.False(game.Shops[1].Mesh.activeSelf);
        Assert.False(game.Shops[1].Ai.IsInvoking("InitiateItemSpawn"));

        game.Run(3.0);
        // Shops stand ShopSpacing apart along x, so dividing an item's x by it and rounding gives
        // the index of its shop. Sorting keeps the check free of the spawning order.
        Assert.Equal(new[] { 0, 2 }, game.Items.Select(i => (int)Math.Round(i.transform.position.X / GameFixture.ShopSpacing)).OrderBy(x => x).ToArray());
    }

    [Theory]
    [InlineData(2200f, 1)] // pays the whole price: the flag goes with the payment
    [InlineData(500f, 0)]  // a part payment: wallet and amount due together, no flag
    public void A_payment_and_the_bought_flag_are_stored_in_one_batch(float wallet, int bought)
    {
        var store = new BatchRecorder();
        store.SetFloat("MyCash", wallet);
        using var game = new GameFixture(store);
        game.Frame();
        game.Play();
        // Drops the writes made while setting up, so that what is left comes from the visit.
        store.Writes.Clear();

        game.WalkIntoZone(0);
        game.Frames(PaymentDelay);
        Assert.Equal(bought, store.GetInt("Shop_0 ", 0));
        var payment = store.Writes.FindAll(w => w.Key is "MyCash" or "ShopCash_0 " or "Shop_0 ");
        // A full payment writes wallet, amount due and flag; a part payment writes the first two.
        // Split over batches, an interruption between them could take the cash and lose the shop.
        Assert.Equal(bought == 1 ? 3 : 2, payment.Count);
        Assert.All(payment, w => Assert.Equal(payment[0].Batch, w.Batch));
        // Equal batch numbers are not enough, since a row of zeros would pass the check above as
        // well.
        Assert.NotEqual(0, payment[0].Batch);

        store.Writes.Clear();
        game.Run(1.0); // the view catches up and writes nothing more
        Assert.DoesNotContain(store.Writes, w => w.Key == "Shop_0 ");
        Assert.Equal(bought, store.GetInt("Shop_0 ", 0));
    }

    [Fact]
    public void A_quit_right_after_the_payment_restarts_with_the_shop_bought()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, 2200f);
        // Without a session the restart would price the shops afresh instead of reading what was
        // paid.
        store.SetInt("GameSession", 1);
        game.WalkIntoZone(0);
        // Frame 16 lies between the payment at 15 and the unlock at 165, so the stored flag alone
        // has to bring the shop back.
        game.Frames(PaymentDelay + 1); // paid, the price label still turning

        game.Restart();
        game.Frame();
        var shop = game.Shops[0];
        Assert.False(shop.Profile._isLocked);
        Assert.True(shop.Mesh.activeSelf);
        Assert.True(shop.Ai.IsInvoking("InitiateItemSpawn"));
        Assert.Equal(200f, game.Wallet._cashYouHave);
    }

    [Theory]
    [InlineData(0f, 2000f, 1, true)]   // paid off by an earlier version but never flagged
    [InlineData(500f, 2000f, 1, false)] // still something due
    [InlineData(0f, 0f, 1, false)]     // no price stored: bought on the first visit, as before
    [InlineData(0f, 2000f, 0, false)]  // first run: prices are seeded again
    public void A_locked_shop_with_nothing_left_to_pay_of_a_real_price_is_restored_as_bought(float due, float price, int session, bool bought)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", session);
        store.SetFloat("ShopCash_0 ", due);
        store.SetFloat("ShopTotalCash_0 ", price);
        // With an empty wallet the shop cannot have been bought by a payment, so an unlocked one
        // comes from the restore at the start.
        store.SetFloat("MyCash", 0f);
        using var game = new GameFixture(store);
        game.Frame();
        var shop = game.Shops[0];
        Assert.Equal(!bought, shop.Profile._isLocked);
        Assert.Equal(bought, shop.Mesh.activeSelf);
        Assert.Equal(bought, shop.Ai.IsInvoking("InitiateItemSpawn"));
        // The restore also writes the missing flag, so the next start finds the shop bought in the
        // ordinary way.
        Assert.Equal(bought ? 1 : 0, store.GetInt("Shop_0 ", 0));
    }
}
