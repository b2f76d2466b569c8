/*
 * Checks that table items and pile bundles survive a restart through the preference store. Two
 * tests start from a prepared save and look at what the scene shows and how a guest consumes it.
 * The long one lets the automatic player run, compares scene and store at each check, then replays
 * the recorded writes to see that each count moved together with its cause. It ends by starting
 * again from the same store and comparing the totals. The statics of Engine and AwayTime are
 * shared between tests, so each test sets them up anew.
 */
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>What lies on the tables and piles is kept across a restart, shown where it was, and played on.</summary>
[Collection("Scene")]
public sealed class KeptEarningsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the stated time away is zero
    /// before any scene is built.
    /// </summary>
    public KeptEarningsTests() => AwayTime.Stated = 0;

    public void Dispose()
    {
        // Both values are static and would otherwise carry over into tests of other classes.
        AwayTime.Stated = null;
        AwayTime.UtcNow = null;
    }

    /// <summary>A save with these beds bought; the first <paramref name="lying"/> of them with a guest lying there.</summary>
    internal static MemoryPreferences Save(int beds, int lying)
    {
        // The trailing space belongs to the keys; a key written without it would be a different
        // entry. A guest is marked by the bed's name, not its number, and lying may not exceed the
        // beds in the shipped plan.
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Shop_0 ", 1);
        for (var b = 0; b < beds; b++) store.SetInt("Bed_" + b + " ", 1);
        for (var b = 0; b < lying; b++) store.SetInt("Bed_" + ResortPlan.Shipped.Beds[b].Name + " ", 1);
        return store;
    }

    /// <summary>Wallet plus what the items on the tables and the bundles on the piles are worth, as the scene holds them.</summary>
    internal static long SceneTotal(ResortScene.Parts parts)
    {
        // An item still on a table counts as one bundle of its bed, because consuming it puts one
        // on the pile. The total therefore stays the same while items turn into bundles, and as
        // bundles turn into cash.
        long total = (long)Math.Round(CashData.Instance._cashYouHave);
        foreach (var site in parts.Beds)
            total += (long)site.Pile._singleCashAmount * (site.TableProfile.ItemsKept + KeptEarnings.BundlesKept(site.Pile));
        return total;
    }

    /// <summary>The same, as the store holds it.</summary>
    internal static long StoredTotal(IPreferences store, ResortScene.Parts parts)
    {
        // A wallet never written counts as 2200, the same default the frame checks use. The scene
        // parts supply only the number of beds and each bundle's value; the counts come from the
        // store.
        long total = (long)Math.Round(store.GetFloat("MyCash", 2200f));
        for (var b = 0; b < parts.Beds.Count; b++)
            total += (long)parts.Beds[b].Pile._singleCashAmount * (store.GetInt(Utilities.Key(KeptEarnings.TablePrefix, b)) + store.GetInt(Utilities.Key(KeptEarnings.PilePrefix, b)));
        return total;
    }

    [Fact]
    public void Items_and_bundles_come_back_where_they_were_in_the_kind_last_delivered()
    {
        // No guest lies on either bed, so nothing consumes the items while they are being
        // examined.
        var store = Save(beds: 2, lying: 0);
        store.SetInt("TableItems_0 ", 3);
        store.SetInt("TableKind_0 ", (int)ShopItemType.Drink);
        store.SetInt("PileBundles_0 ", 2);
        store.SetInt("PileBundles_1 ", 99); // more than the pile holds: as many as it can show
        var game = new ResortHarness(store);
        game.Frame();

        var site = game.Parts.Beds[0];
        Assert.Equal(3, site.TableProfile._tableCount);
        // The order matters as well as the number: the first three places must be filled, in
        // sequence.
        Assert.Equal(site.TablePlaces.Take(3), site.TableProfile._enabledPoints);
        Assert.All(site.TablePlaces.Take(3), p => Assert.True(p.activeSelf));
        Assert.All(site.TablePlaces.Skip(3), p => Assert.False(p.activeSelf));
        Assert.All(site.TablePlaces.Take(3), p => Assert.Equal(ShopItemType.Drink, p.GetComponent<TableItemLook>()!.shown));
        Assert.Equal(2, site.Pile._currentNoOfMeshPresent);
        Assert.Equal(site.CashSlots.Take(2), site.Pile._toCollectCash);
        Assert.All(site.CashSlots.Take(2), b => Assert.True(b.activeSelf));
        var full = game.Parts.Beds[1].Pile;
        // The stored 99 is cut to the number of bundle meshes, and a pile filled that way reports
        // no room for more.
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
        // This comes to 7.1 s, with 1.6 s allowed for each of the 4 stored items.
        game.Run(0.2 + 4 * 1.6 + 0.5);
        Assert.Equal(0, site.TableProfile._tableCount);
        Assert.Equal(4, site.Pile._currentNoOfMeshPresent);
        // The store must have followed the scene: 4 items and 0 bundles at the start have become 0
        // items and 4 bundles.
        Assert.Equal(0, store.GetInt("TableItems_0 "));
        Assert.Equal(4, store.GetInt("PileBundles_0 "));
    }

    [Theory]
    [InlineData(3, 420.0)]
    [InlineData(8, 517.3)]
    public void In_real_play_every_change_is_stored_with_its_cause_and_a_restart_brings_back_the_same_cash(int seed, double restartAt)
    {
        var store = new BatchRecorder();
        Engine.Reset(seed, store);
        ResortScene.Parts parts = null!;
        // The assignment sits inside the build callback, so parts refers to whichever scene the
        // host built last.
        var host = new SceneHost(scene => AutoPlayer.Attach(scene, (parts = ResortScene.Build(scene, ResortPlan.Shipped)).Plan));
        var moved = 0;
        // The stop condition also carries the checks, so scene and store are compared each time
        // the host evaluates it, not just at the end.
        host.RunUntil(() =>
        {
            for (var b = 0; b < parts.Beds.Count; b++)
            {
                var site = parts.Beds[b];
                Assert.Equal(site.TableProfile.ItemsKept, store.GetInt(Utilities.Key(KeptEarnings.TablePrefix, b)));
                Assert.Equal(KeptEarnings.BundlesKept(site.Pile), store.GetInt(Utilities.Key(KeptEarnings.PilePrefix, b)));
            }
            Assert.Equal(CashData.Instance._cashYouHave, store.GetFloat("MyCash", 2200f));
            return host.SimSeconds >= restartAt;
        }, restartAt + 1, ResortHarness.Dt);
        var total = StoredTotal(store, parts);
        Assert.Equal(SceneTotal(parts), total);

        // every change of a count or of the wallet lies in a batch with what it moved to or from
        var last = new Dictionary<string, double>();
        // Writes with batch number 0 stand alone: write 0 gets key -1 and write 5 gets key -6.
        // These negative keys cannot merge with a positive batch number, and a key below zero
        // later identifies a lone write.
        foreach (var batch in store.Writes.Select((w, i) => (w, i)).GroupBy(x => x.w.Batch == 0 ? -1 - x.i : x.w.Batch))
        {
            var itemsGone = new Dictionary<int, double>();
            var bundlesIn = new Dictionary<int, double>();
            double walletIn = 0, bundlesOutValue = 0;
            foreach (var (w, _) in batch)
            {
                // The recorder holds values, not changes, so each is compared with the last one
                // for its key. A first wallet write is measured from 2200 and a first count from
                // 0, which only works when writes are replayed in order.
                var delta = w.Value - last.GetValueOrDefault(w.Key, w.Key == "MyCash" ? 2200 : 0);
                last[w.Key] = w.Value;
                if (w.Key == "MyCash") walletIn += delta;
                else if (Bed(w.Key, KeptEarnings.TablePrefix) is { } t)
                {
                    // A table going from 3 to 2 has a delta of -1 and adds 1 to the items gone
                    // from that bed.
                    if (delta < 0) itemsGone[t] = itemsGone.GetValueOrDefault(t) - delta;
                    else if (delta > 0) Assert.True(batch.Key < 0, "a drop goes alone: the carried stack is not kept");
                }
                else if (Bed(w.Key, KeptEarnings.PilePrefix) is { } p)
                {
                    // Growth is counted in bundles per bed, to match against items; shrinkage is
                    // summed as cash over the beds, to match against the wallet.
                    if (delta > 0) bundlesIn[p] = bundlesIn.GetValueOrDefault(p) + delta;
                    else bundlesOutValue -= delta * parts.Beds[p].Pile._singleCashAmount;
                }
            }
            // Sorting by bed makes the comparison independent of write order. Bed numbers are
            // compared too, so an item from one bed cannot be balanced by a bundle on another.
            Assert.Equal(itemsGone.OrderBy(e => e.Key), bundlesIn.OrderBy(e => e.Key));
            // This adds one for each table that lost items in the batch, however many it lost.
            moved += itemsGone.Count;
            // a payment only spends; a collection only brings in what left the piles
            Assert.Equal(bundlesOutValue, Math.Max(0, walletIn));
        }
        Assert.True(moved > 10, $"only {moved} items were consumed: the play did not get far enough");

        // the next start shows it all again
        var again = new ResortHarness(store, seed);
        again.Frame();
        again.Frame();
        Assert.Equal(total, SceneTotal(again.Parts));
        for (var b = 0; b < parts.Beds.Count; b++)
        {
            // Equal totals could hide items swapped for bundles or moved between beds of equal
            // value, so each bed's lists are compared with its own stored counts.
            Assert.Equal(store.GetInt(Utilities.Key(KeptEarnings.TablePrefix, b)), again.Parts.Beds[b].TableProfile._enabledPoints.Count);
            Assert.Equal(store.GetInt(Utilities.Key(KeptEarnings.PilePrefix, b)), again.Parts.Beds[b].Pile._toCollectCash.Count);
        }
    }

    /// <summary>
    /// Gives null for a key with another prefix, which lets the caller try the next kind. A prefix
    /// followed by "3 " gives 3 once the space is trimmed; anything but a number there throws.
    /// </summary>
    private static int? Bed(string key, string prefix) =>
        key.StartsWith(prefix, StringComparison.Ordinal) ? int.Parse(key[prefix.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture) : null;
}
