using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>What lies on the tables and piles is kept across a restart, shown where it was, and played on.</summary>
[Collection("Scene")]
public sealed class KeptEarningsTests : IDisposable
{
    public KeptEarningsTests() => AwayTime.Stated = 0;

    public void Dispose()
    {
        AwayTime.Stated = null;
        AwayTime.UtcNow = () => DateTime.UtcNow;
    }

    /// <summary>A save with these beds bought; the first <paramref name="lying"/> of them with a guest lying there.</summary>
    internal static MemoryPreferences Save(int beds, int lying)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Shop_0 ", 1);
        for (var b = 0; b < beds; b++) store.SetInt("Bed_" + b + " ", 1);
        for (var b = 0; b < lying; b++) store.SetInt("Bed_" + ResortLayout.BedNames[b] + " ", 1);
        return store;
    }

    /// <summary>Wallet plus what the items on the tables and the bundles on the piles are worth, as the scene holds them.</summary>
    internal static long SceneTotal(ResortScene.Parts parts)
    {
        long total = (long)Math.Round(CashData.Instance._cashYouHave);
        foreach (var site in parts.Beds)
            total += (long)site.Pile._singleCashAmount * (site.TableProfile.ItemsKept + KeptEarnings.BundlesKept(site.Pile));
        return total;
    }

    /// <summary>The same, as the store holds it.</summary>
    internal static long StoredTotal(IPreferences store, ResortScene.Parts parts)
    {
        long total = (long)Math.Round(store.GetFloat("MyCash", 2200f));
        for (var b = 0; b < parts.Beds.Count; b++)
            total += (long)parts.Beds[b].Pile._singleCashAmount * (store.GetInt(Utilities.Key(KeptEarnings.TablePrefix, b)) + store.GetInt(Utilities.Key(KeptEarnings.PilePrefix, b)));
        return total;
    }

    [Fact]
    public void Items_and_bundles_come_back_where_they_were_in_the_kind_last_delivered()
    {
        var store = Save(beds: 2, lying: 0);
        store.SetInt("TableItems_0 ", 3);
        store.SetInt("TableKind_0 ", (int)ShopItemType.Drink);
        store.SetInt("PileBundles_0 ", 2);
        store.SetInt("PileBundles_1 ", 99); // more than the pile holds: as many as it can show
        var game = new ResortHarness(store);
        game.Frame();

        var site = game.Parts.Beds[0];
        Assert.Equal(3, site.TableProfile._tableCount);
        Assert.Equal(site.TablePlaces.Take(3), site.TableProfile._enabledPoints);
        Assert.All(site.TablePlaces.Take(3), p => Assert.True(p.activeSelf));
        Assert.All(site.TablePlaces.Skip(3), p => Assert.False(p.activeSelf));
        Assert.All(site.TablePlaces.Take(3), p => Assert.Equal(ShopItemType.Drink, p.GetComponent<TableItemLook>()!.shown));
        Assert.Equal(2, site.Pile._currentNoOfMeshPresent);
        Assert.Equal(site.CashSlots.Take(2), site.Pile._toCollectCash);
        Assert.All(site.CashSlots.Take(2), b => Assert.True(b.activeSelf));
        var full = game.Parts.Beds[1].Pile;
        Assert.Equal(full._cashDummyMesh.Count, full._currentNoOfMeshPresent);
        Assert.False(full.HasRoomForCash);
        // nobody lies there: the items wait on the table
        game.Run(10);
        Assert.Equal(3, site.TableProfile._tableCount);
    }

    [Fact]
    public void A_lying_guest_goes_on_consuming_what_came_back_into_its_pile()
    {
        var store = Save(beds: 1, lying: 1);
        store.SetInt("TableItems_0 ", 4);
        var game = new ResortHarness(store);
        var site = game.Parts.Beds[0];
        game.Run(0.2 + 4 * 1.6 + 0.5);
        Assert.Equal(0, site.TableProfile._tableCount);
        Assert.Equal(4, site.Pile._currentNoOfMeshPresent);
        Assert.Equal(0, store.GetInt("TableItems_0 "));
        Assert.Equal(4, store.GetInt("PileBundles_0 "));
    }
}
