/*
 * Checks where a shop's price comes from at the start of the game. While GameSession is 0, prices
 * are computed from the shop's place in the list and written to the store; once it is 1, the
 * amounts are read back, and missing ones count as zero. The tests set up the store, start or
 * restart the game and compare profile, label and stored keys.
 */
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Economy;

[Collection("Scene")]
public sealed class ShopPricingTests
{
    [Fact]
    public void The_first_run_prices_the_shops_by_list_position_and_stores_them_under_keys_with_a_trailing_space()
    {
        var store = new MemoryPreferences();
        using var game = new GameFixture(store, new FixtureLayout { Shops = 3 });
        game.Frame();

        // Each place in the list adds 50 to 2000. The label rounds to one decimal, so 2050 and
        // 2100 both read $2.1K, and only the amounts tell the two shops apart.
        float[] expected = { 2000f, 2050f, 2100f };
        string[] labels = { "$2.0K", "$2.1K", "$2.1K" };
        for (var k = 0; k < 3; k++)
        {
            var shop = game.Shops[k];
            Assert.Equal(k, shop.Profile._address);
            Assert.Equal(expected[k], shop.Profile._currentAmount);
            Assert.Equal(expected[k], shop.Profile._totalAmount);
            Assert.Equal(expected[k], store.GetFloat($"ShopCash_{k} ", -1f));
            Assert.Equal(expected[k], store.GetFloat($"ShopTotalCash_{k} ", -1f));
            // The trailing space belongs to the key: an amount stored without it would not be
            // found on reading.
            Assert.False(store.HasKey($"ShopCash_{k}"));
            Assert.False(store.HasKey($"Shop_{k} "));
            Assert.True(shop.Profile._isLocked);
            Assert.False(shop.Mesh.activeSelf);
            Assert.Equal(0f, shop.Fill.fillAmount);
            Assert.Equal(labels[k], shop.Price.text);
        }
    }

    [Theory]
    [InlineData(0, 2050f)] // tap-to-play never dismissed: priced again from the list
    [InlineData(1, 777f)]  // a later run: read back from the store
    public void A_restart_reprices_until_the_first_tap_and_reads_the_store_after_it(int session, float shop1Due)
    {
        var store = new MemoryPreferences();
        using var game = new GameFixture(store, new FixtureLayout { Shops = 3 });
        game.Frame();
        store.SetInt("GameSession", session);
        // 777 matches no computed price, so afterwards it shows whether the store was read (777)
        // or overwritten (2050).
        store.SetFloat("ShopCash_1 ", 777f);

        game.Restart();
        game.Frame();

        Assert.Equal(2000f, game.Shops[0].Profile._currentAmount);
        Assert.Equal(shop1Due, game.Shops[1].Profile._currentAmount);
        Assert.Equal(2050f, game.Shops[1].Profile._totalAmount);
        Assert.Equal(2100f, game.Shops[2].Profile._currentAmount);
        Assert.Equal(shop1Due, store.GetFloat("ShopCash_1 ", -1f));
        Assert.All(game.Shops, s => Assert.True(s.Profile._isLocked));
    }

    [Fact]
    public void A_locked_shop_without_stored_amounts_on_a_later_start_is_bought_for_nothing_on_the_first_visit()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        using var game = new GameFixture(store);
        game.Frame();
        var shop = game.Shops[0];
        Assert.Equal(0f, shop.Profile._currentAmount);
        Assert.Equal(0f, shop.Profile._totalAmount);
        Assert.Equal("$0", shop.Price.text);
        Assert.True(shop.Profile._isLocked);

        game.Play();
        game.WalkIntoZone(0);
        // 0.6 s is 180 frames, past the unlock at 15 + 150 = 165.
        game.Run(0.6);

        Assert.False(shop.Profile._isLocked);
        // Nothing is due, so the purchase goes through and takes nothing from the wallet.
        Assert.Equal(2200f, game.Wallet._cashYouHave);
        Assert.Equal(2200f, store.GetFloat("MyCash", -1f));
        Assert.Equal(1, store.GetInt("Shop_0 ", 0));
        Assert.True(shop.Mesh.activeSelf);
        Assert.Equal(1, shop.Puff.playCount);
    }
}
