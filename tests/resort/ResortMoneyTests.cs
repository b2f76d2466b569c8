/*
 * Follows money through the resort's beds: items carried to a table are consumed, each leaves a
 * bundle on the pile, and collecting the bundles fills the wallet. The nested Game class prepares
 * a save, builds the harness, swaps in a sound recorder and starts play. Tests then call Carry to
 * fill the stack and MoveTo to put the attendant at a table or pile, in that order, and let time
 * run. Results are read from the profiles, the labels, the recorded sounds and GameStats.
 */
using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The money loop on the real resort's beds: what the tables and piles show and what the player sees and hears.</summary>
[Collection("Scene")]
public sealed class ResortMoneyTests
{
    /// <summary>
    /// Wraps a started resort with shortcuts that skip the shop visit and the walking, so a test
    /// can begin right at the table.
    /// </summary>
    private sealed class Game
    {
        public readonly ResortHarness Harness;
        public readonly KinematicBody Body;
        public readonly RecordingSoundPlayer Sounds = new();

        /// <summary>
        /// Each occupied bed needs two keys: the index key buys it and the name key marks it taken.
        /// For bed 0 these are "Bed_0 " and "Bed_Sunbed Row A 1 ", both ending in a space that is
        /// part of the key.
        /// </summary>
        public Game(int occupiedBeds = 1, bool shopBought = true)
        {
            var store = new MemoryPreferences();
            store.SetInt("GameSession", 1);
            if (shopBought) store.SetInt("Shop_0 ", 1);
            for (var b = 0; b < occupiedBeds; b++)
            {
                store.SetInt("Bed_" + b + " ", 1);
                store.SetInt("Bed_" + ResortPlan.Shipped.Beds[b].Name + " ", 1);
            }
            Harness = new ResortHarness(store);
            // Set after the harness is built and before play starts, so the recorder hears
            // everything from the first tap on.
            Engine.Sound = Sounds;
            Body = Harness.Parts.Attendant.GetComponent<KinematicBody>()!;
            Harness.TapToPlay();
        }

        public ResortScene.Parts Parts => Harness.Parts;

        /// <summary>
        /// Sets the stacking record along with the visible stack, because both have to agree on
        /// what is carried. The wait grows with the number of items: three take 0.3 + 0.6 = 0.9
        /// seconds.
        /// </summary>
        public void Carry(int n, ShopItemType kind)
        {
            var record = StackingSystem.Instance;
            record._isSomethingStacked = true;
            record._stackedItemType = kind;
            Parts.Stack.ActivateStackedItem(kind, n);
            Harness.Run(0.3 + 0.2 * n);
        }

        /// <summary>
        /// Places the body directly and then runs until a physics step has happened, because
        /// contacts with a table or pile zone come from physics. Without that step the attendant
        /// would be there but not yet noticed.
        /// </summary>
        public void MoveTo(Vector3 at)
        {
            Body.MovePosition(at);
            Harness.Host.RunUntil(() => Harness.Scene.LastPhysicsSteps > 0, 0.1, ResortHarness.Dt);
        }
    }

    [Theory]
    [InlineData(ShopItemType.Lotion)]
    [InlineData(ShopItemType.Cocktail)]
    [InlineData(ShopItemType.Drink)]
    public void A_table_shows_each_delivered_item_in_the_look_of_its_kind(ShopItemType kind)
    {
        var game = new Game();
        var site = game.Parts.Beds[0];
        site.Occupation._isOccupied = false; // keep them on the table
        game.Carry(3, kind);
        game.MoveTo(site.BedZone.transform.position);
        game.Harness.Run(1.5);
        var shown = site.TablePlaces.Where(p => p.activeSelf).ToList();
        Assert.Equal(3, shown.Count);
        foreach (var place in shown)
        {
            var look = place.GetComponent<TableItemLook>()!;
            Assert.Equal(kind, look.shown);
            // The kind's enum value is the index of its look, and every other look must be off, so
            // two models never show in one place.
            for (var k = 0; k < look.looks.Length; k++) Assert.Equal(k == (int)kind, look.looks[k]!.activeSelf);
        }
    }

    [Fact]
    public void Each_pile_has_a_neat_stack_of_bundles_a_flying_bundle_and_dearer_beds_pay_more()
    {
        var game = new Game();
        var values = new List<int>();
        foreach (var site in game.Parts.Beds)
        {
            var pile = site.Pile;
            Assert.InRange(pile._cashDummyMesh.Count, 12, 20);
            // The pile must use the site's slots in the same order, because bundles are counted
            // and shown by position in this list.
            Assert.Equal(site.CashSlots, pile._cashDummyMesh);
            Assert.All(pile._cashDummyMesh, b => Assert.NotNull(b.GetComponent<CashEnablers>()));
            Assert.NotNull(pile._cashDummyTweenedObject);
            Assert.False(pile._cashDummyTweenedObject!.activeSelf);
            Assert.Same(site.Table, pile._table);
            Assert.Same(pile, site.Profile._cashPile);
            Assert.Same(site.TableProfile, site.BedZone._tableProfile);
            Assert.True(pile._singleCashAmount > 0);
            values.Add(pile._singleCashAmount);
            // bottom layer first: each bundle lies no lower than the one before
            for (var i = 1; i < pile._cashDummyMesh.Count; i++)
                Assert.True(pile._cashDummyMesh[i].transform.localPosition.Y >= pile._cashDummyMesh[i - 1].transform.localPosition.Y);
        }
        // Beds are visited in plan order, so the values have to rise along it; equal neighbours
        // would pass.
        Assert.Equal(values.OrderBy(v => v), values);
    }

    [Fact]
    public void Consumed_items_pop_and_collected_bundles_ring_and_float_their_value_up_over_the_attendant()
    {
        var game = new Game();
        var site = game.Parts.Beds[0];
        var value = site.Pile._singleCashAmount;
        game.Carry(2, ShopItemType.Cocktail);
        game.MoveTo(site.BedZone.transform.position);
        var pop = site.TableProfile._popEffect!;
        // Counted from here, so only the pops of the two items just delivered are measured.
        var pops = pop.playCount;
        // Each consumed item adds one bundle, so two cocktails end as two bundles, two pops and
        // twice the bundle value on the pile.
        Assert.True(game.Harness.Host.RunUntil(() => site.Pile._currentNoOfMeshPresent == 2, 6.0, ResortHarness.Dt));
        Assert.Equal(pops + 2, pop.playCount);
        Assert.Equal(2, game.Sounds.Played.Count(s => s == "pop"));
        Assert.Equal(2 * value, GameStats.Read(game.Harness.Scene).CashOnPiles);

        var wallet = CashData.Instance._cashYouHave;
        game.MoveTo(site.CashPile.transform.position);
        // Hidden labels are included because the popups exist before they are needed and are only
        // switched on. The list is made once and then polled.
        var labels = game.Harness.Scene.FindAll<UiText>(includeInactive: true).Where(t => t.gameObject.name.StartsWith("Popup ")).ToList();
        Assert.True(game.Harness.Host.RunUntil(() => labels.Any(l => l.gameObject.activeSelf), 1.0, ResortHarness.Dt));
        var label = labels.First(l => l.gameObject.activeSelf);
        // Each label carries the value of a single bundle, not the sum of the pile.
        Assert.Equal("+$" + value, label.text);
        var rect = label.GetComponent<UiRect>()!;
        var y0 = rect.worldOffset.Y;
        // Half a second in, the label has risen and begun to fade; another second later it must be
        // switched off again.
        game.Harness.Run(0.5);
        Assert.True(rect.worldOffset.Y > y0);
        Assert.True(label.color.A < 255);
        game.Harness.Run(1.0);
        Assert.False(label.gameObject.activeSelf);
        Assert.Equal(wallet + 2 * value, CashData.Instance._cashYouHave);
        Assert.Equal(2, game.Sounds.Played.Count(s => s == "coin"));
        Assert.Equal(0, GameStats.Read(game.Harness.Scene).CashOnPiles);
    }

    [Fact]
    public void Consuming_and_throwing_allocate_nothing_per_frame_once_warm()
    {
        var game = new Game(shopBought: false); // no shop making items meanwhile
        var site = game.Parts.Beds[0];
        game.Carry(6, ShopItemType.Drink);
        game.MoveTo(site.BedZone.transform.position);
        game.Harness.Run(2.6); // landed, told, the first one or two consumed
        // The counter covers only the current thread, which is the one the frames run on. It is
        // read after the warm-up, so first-time growth is left out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Harness.Run(4.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured stretch was neither idle nor finished. Of six items, two to five
        // have become bundles, which leaves four to one on the table.
        Assert.InRange(site.TableProfile._tableCount, 1, 4);
        Assert.InRange(site.Pile._currentNoOfMeshPresent, 2, 5);
    }
}
