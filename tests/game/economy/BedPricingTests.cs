/*
 * Checks which prices beds and umbrellas carry after start-up, depending on what the preference
 * store holds. Each test prepares a store, builds the game over it and runs one frame, after which
 * profile, labels and meshes are compared. A GameSession of 1 marks a later start, which loads the
 * bed amounts instead of seeding them, while umbrella prices are worked out at each start.
 */
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Economy;

[Collection("Scene")]
public sealed class BedPricingTests
{
    /// <summary>
    /// The store is empty, so everything asserted here comes from seeding. Bed k costs 100 + 50k
    /// and its umbrella 10 + 5k: for k = 2 that is 200 and 20.
    /// </summary>
    [Fact]
    public void The_first_run_prices_beds_from_100_in_steps_of_50_and_umbrellas_from_10_in_steps_of_5()
    {
        var store = new MemoryPreferences();
        using var game = new GameFixture(store, new FixtureLayout { Beds = 3 });
        game.Frame();

        for (var k = 0; k < 3; k++)
        {
            var bed = game.Beds[k];
            var entries = bed.Profile._bedData;
            // Both addresses follow the bed's position, and the same number ends the storage keys
            // read below.
            Assert.Equal(k, bed.Profile._bedAddress);
            Assert.Equal(k, bed.Profile._umbAddress);
            Assert.Equal(100f + 50f * k, entries[0]._currentAmount);
            Assert.Equal(100f + 50f * k, entries[0]._totalAmount);
            Assert.Equal(100f + 50f * k, store.GetFloat($"BedCash_{k} ", -1f));
            Assert.Equal(100f + 50f * k, store.GetFloat($"BedTotalCash_{k} ", -1f));
            Assert.Equal("$" + (100 + 50 * k), bed.Bed.Price.text);
            Assert.Equal(10f + 5f * k, entries[1]._currentAmount);
            Assert.Equal(10f + 5f * k, entries[1]._totalAmount);
            Assert.Equal("$" + (10 + 5 * k), bed.Umbrella.Price.text);
            // Being locked is stored as a missing flag, not as a 0.
            Assert.False(store.HasKey($"Umb_{k} "));
            Assert.False(store.HasKey($"Bed_{k} "));
            Assert.True(entries[0]._isLocked);
            Assert.True(entries[1]._isLocked);
            Assert.False(bed.Bed.Mesh.activeSelf);
            Assert.False(bed.Umbrella.Mesh.activeSelf);
            Assert.Equal(0f, bed.Bed.Fill.fillAmount);
            Assert.Equal(0f, bed.Umbrella.Fill.fillAmount);
        }
    }

    /// <summary>
    /// Steps are counted over the umbrellas still locked, not over bed positions. With the first
    /// one bought, the second bed gets 10 instead of 15 and the third 15 instead of 20.
    /// </summary>
    [Fact]
    public void After_the_first_umbrella_is_bought_the_locked_umbrellas_are_priced_10_15_from_the_second_bed_on()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Umb_0 ", 1);
        for (var k = 0; k < 3; k++)
        {
            // A later start does not seed bed amounts, so they have to be stored here; missing
            // ones would load as 0.
            store.SetFloat($"BedCash_{k} ", 100f + 50f * k);
            store.SetFloat($"BedTotalCash_{k} ", 100f + 50f * k);
        }
        using var game = new GameFixture(store, new FixtureLayout { Beds = 3 });
        game.Frame();

        var first = game.Beds[0];
        Assert.False(first.Profile._bedData[1]._isLocked);
        Assert.True(first.Umbrella.Mesh.activeSelf);
        Assert.Equal(1f, first.Umbrella.Mesh.transform.localScale.Y); // bought earlier: full height at once
        Assert.False(first.Umbrella.Price.gameObject.activeSelf);
        Assert.False(first.Umbrella.Locked.gameObject.activeSelf);
        Assert.False(first.Umbrella.Fill.gameObject.activeSelf);
        Assert.True(first.Profile._bedData[0]._isLocked);
        Assert.Equal(10f, game.Beds[1].Profile._bedData[1]._currentAmount);
        Assert.Equal("$10", game.Beds[1].Umbrella.Price.text);
        Assert.Equal(15f, game.Beds[2].Profile._bedData[1]._currentAmount);
        Assert.Equal("$15", game.Beds[2].Umbrella.Price.text);
    }

    /// <summary>
    /// Missing amounts load as 0, so the bed costs nothing. It still starts locked, and the wallet
    /// of 5 only serves to be above zero, which a payment requires.
    /// </summary>
    [Fact]
    public void A_locked_bed_with_no_stored_amounts_on_a_later_start_is_bought_for_nothing_by_any_wallet()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetFloat("MyCash", 5f);
        using var game = new GameFixture(store, new FixtureLayout { Beds = 1 });
        game.Frame();
        game.Play();
        Assert.Equal(0f, game.Beds[0].Profile._bedData[0]._totalAmount);
        Assert.Equal("$0", game.Beds[0].Bed.Price.text);

        game.WalkIntoBedZone(0, 0);
        // 180 frames, enough for the payment at 15 and the view at 165.
        game.Run(0.6);
        Assert.False(game.Beds[0].Profile._bedData[0]._isLocked);
        Assert.Equal(5f, game.Wallet._cashYouHave);
        Assert.True(game.Beds[0].Bed.Mesh.activeSelf);
    }
}
