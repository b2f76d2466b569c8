using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Resort;
using Shoreline.Game.Staff;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game.Economy;

namespace Shoreline.Tests.Resort;

/// <summary>Counts how often its object is shown and hidden (a table place: an item landed, an item consumed).</summary>
public sealed class ShowCounter : Behaviour
{
    public int Shown, Hidden;

    protected override void OnActivate() => Shown++;

    protected override void OnDeactivate() => Hidden++;
}

/// <summary>
/// Cash is neither made nor lost between a table and the wallet: in the real resort, over random seeded
/// interleavings of deliveries, consumption, throws, collections, leaving and coming back to piles, and
/// customers settling elsewhere, every consumed item pays its bed's bundle value into the wallet once.
/// </summary>
[Collection("Scene")]
public sealed class CashConservationTests
{
    private const float Dt = 1f / 120f; // coarser frames put more of the timers into the same frame
    private const int Beds = 4;

    // the same play with the staff at work beside the attendant: two runners filling the tables, a collector emptying the piles
    public static IEnumerable<object[]> Seeds() =>
        Enumerable.Range(1, 16).Select(s => new object[] { s * 7919, false })
            .Concat(Enumerable.Range(1, 6).Select(s => new object[] { s * 104729, true }));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_consumed_item_pays_its_bundle_into_the_wallet_once(int seed, bool staff)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        if (staff)
            for (var s = 0; s < ResortPlan.Shipped.Shops.Count; s++) store.SetInt(Utilities.Key("Shop_", s), 1);
        for (var b = 0; b < Beds; b++)
        {
            store.SetInt("Bed_" + b + " ", 1);
            store.SetInt("Bed_" + ResortPlan.Shipped.Beds[b].Name + " ", 1); // a customer lies there already
        }
        Engine.Reset(seed, store);
        ResortScene.Parts parts = null!;
        var host = new SceneHost(scene => parts = ResortScene.Build(scene, ResortPlan.Shipped));
        var sites = parts.Beds.Take(Beds).ToList();
        var counters = sites.Select(s => s.TablePlaces.Select(p => p.AddComponent<ShowCounter>()).ToList()).ToList();
        var body = parts.Attendant.GetComponent<KinematicBody>()!;
        var random = new Random(seed);
        var gm = (GameManager)null!;
        float startWallet = 0;

        void Frame()
        {
            host.Frame(Dt);
            Check();
        }

        void Check()
        {
            var consumedValue = 0L;
            var owedValue = 0L;
            for (var b = 0; b < Beds; b++)
            {
                var pile = sites[b].Pile;
                var value = pile._singleCashAmount;
                consumedValue += (long)value * counters[b].Sum(c => c.Hidden);
                owedValue += (long)value * (pile._currentNoOfMeshPresent + pile._cashInFlight);
                Assert.Equal(pile._currentNoOfMeshPresent, pile._toCollectCash.Count);
                Assert.Equal(pile._toCollectCash.Count, pile._toCollectCash.Distinct().Count());
                Assert.InRange(pile._currentNoOfMeshPresent + pile._cashInFlight, 0, pile._cashDummyMesh.Count);
                Assert.True(sites[b].TableProfile._tableCount >= 0);
                Assert.True(sites[b].TableProfile._tableCount <= sites[b].TablePlaces.Count);
            }
            var gained = (long)Math.Round(CashData.Instance._cashYouHave - startWallet);
            if (gained + owedValue != consumedValue)
                Assert.Fail($"frame {host.Frames}: consumed {consumedValue}, paid {gained}, on piles or flying {owedValue}");
            Assert.Equal(gm._currentStackCount, parts.Stack._currentNoOfObjOpen);
            Assert.Equal(CashData.Instance._cashYouHave, Engine.Preferences.GetFloat("MyCash", 2200f));
        }

        void Run(double seconds)
        {
            for (var i = 0; i < (int)Math.Ceiling(seconds / Dt); i++) Frame();
        }

        void MoveTo(Vector3 at)
        {
            // the attendant is held while items fly: it can go nowhere until let go
            for (var i = 0; i < 600 && !gm._canPlayGame; i++) Frame();
            body.MovePosition(at);
            for (var i = 0; i < 10; i++)
            {
                Frame();
                if (host.Scene.LastPhysicsSteps > 0) break;
            }
        }

        host.Frame(Dt);
        parts.Ui.HideTapToPlayPanel();
        // hired here straight away: the hut itself waits for beds this test does not buy
        if (staff) parts.Staff!.Members.ForEach(m => m.StartWork());
        gm = GameManager.Instance;
        startWallet = CashData.Instance._cashYouHave;
        var home = ResortLayout.AttendantStart;

        var delivered = 0;
        for (var step = 0; step < 60; step++)
        {
            var b = random.Next(Beds);
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    if (gm._currentStackCount == 0)
                    {
                        var record = StackingSystem.Instance;
                        var n = random.Next(0, gm._maxStackingCapacity + 1);
                        record._isSomethingStacked = true;
                        record._stackedItemType = (ShopItemType)random.Next(3);
                        parts.Stack.ActivateStackedItem(record._stackedItemType, n);
                        Run(random.NextDouble() * 1.5);
                    }
                    MoveTo(sites[b].BedZone.transform.position);
                    delivered++;
                    Run(random.NextDouble() * 1.2);
                    MoveTo(home);
                    break;
                case 2:
                case 3:
                    MoveTo(sites[b].CashPile.transform.position);
                    Run(random.NextDouble() * 2.5);
                    if (random.Next(3) == 0)
                    {
                        MoveTo(home);
                        Run(random.NextDouble() * 0.35);
                        MoveTo(sites[b].CashPile.transform.position);
                        Run(random.NextDouble() * 1.5);
                    }
                    MoveTo(home);
                    break;
                case 4:
                    MoneyFixture.RaiseBedOccupied();
                    Run(random.NextDouble() * 0.3);
                    break;
                default:
                    MoveTo(home);
                    Run(random.NextDouble() * 1.5);
                    break;
            }
        }
        Assert.True(delivered > 5);
        if (staff)
        {
            Assert.True(parts.Staff!.Members.OfType<Runner>().Sum(r => r.delivered) > 5, "the runners delivered next to nothing");
            Assert.True(parts.Staff.Members.OfType<Collector>().Sum(c => c.collected) > 5, "the collector collected next to nothing");
            // the runners go home for the settling; the collector stays on
            foreach (var r in parts.Staff.Members.OfType<Runner>()) r.gameObject.SetActive(false);
        }

        // settle: the tables finish, the piles are emptied, nothing is left in the air
        for (var round = 0; round < 40; round++)
        {
            MoveTo(home);
            Run(2.0);
            var left = false;
            for (var b = 0; b < Beds; b++)
            {
                var pile = sites[b].Pile;
                if (sites[b].TableProfile._tableCount > 0 || pile._cashInFlight > 0) left = true;
                if (pile._currentNoOfMeshPresent == 0) continue;
                left = true;
                MoveTo(pile.transform.position);
                Run(0.5 + 0.11 * pile._currentNoOfMeshPresent + 0.8);
                MoveTo(home);
                Run(1.0);
            }
            if (!left) break;
        }
        var consumed = 0L;
        for (var b = 0; b < Beds; b++)
        {
            Assert.Equal(0, sites[b].TableProfile._tableCount);
            Assert.Equal(0, sites[b].Pile._currentNoOfMeshPresent);
            Assert.Equal(counters[b].Sum(c => c.Shown), counters[b].Sum(c => c.Hidden)); // every landed item was consumed
            consumed += (long)sites[b].Pile._singleCashAmount * counters[b].Sum(c => c.Hidden);
        }
        Assert.True(consumed > 0);
        Assert.Equal(startWallet + consumed, CashData.Instance._cashYouHave);
        host.Scene.Unload();
    }
}
