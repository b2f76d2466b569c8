using System.Numerics;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The counts over the resort: what the attendant carries, how full a table is, the cash on a pile, an upgrade's level.</summary>
[Collection("Scene")]
public sealed class ResortCountTests
{
    // the first shop and the first bed bought, a guest on its way
    private static ResortHarness Resort()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Shop_0 ", 1);
        store.SetInt("Bed_0 ", 1);
        store.SetInt("Bed_" + ResortPlan.Shipped.Beds[0].Name + " ", 1);
        var game = new ResortHarness(store);
        game.TapToPlay();
        return game;
    }

    private static void Carry(ResortHarness game, int n)
    {
        var record = StackingSystem.Instance;
        record._isSomethingStacked = true;
        record._stackedItemType = ShopItemType.Lotion;
        game.Parts.Stack.ActivateStackedItem(ShopItemType.Lotion, n);
        game.Run(0.3 + 0.2 * n);
    }

    private static void MoveTo(ResortHarness game, Vector3 at)
    {
        game.Parts.Attendant.GetComponent<KinematicBody>()!.MovePosition(at);
        game.Host.RunUntil(() => game.Scene.LastPhysicsSteps > 0, 0.1, ResortHarness.Dt);
    }

    private static string? Shown(CountBadge badge) => badge.label!.activeSelf ? badge.text?.text : null;

    [Fact]
    public void The_carried_count_follows_the_stack_and_says_MAX_at_capacity_then_hides_once_delivered()
    {
        var game = Resort();
        var carried = game.Parts.Counts.Carried;
        var gm = GameManager.Instance;
        var capacity = gm._maxStackingCapacity;
        Assert.True(capacity >= 3);
        Assert.Null(Shown(carried)); // nothing carried: nothing to count

        Carry(game, 2);
        Assert.Equal($"2/{capacity}", Shown(carried));
        Carry(game, 1);
        Assert.Equal($"3/{capacity}", Shown(carried));
        Carry(game, capacity); // more than fits: the stack stops at its capacity, and so does the count
        Assert.Equal(capacity, gm._currentStackCount);
        Assert.Equal(ResortCounts.Full, Shown(carried));

        // at the table the stack empties item by item; the count goes down with it, then hides
        game.Parts.Beds[0].Occupation._isOccupied = false;
        var before = gm._currentStackCount;
        MoveTo(game, game.Parts.Beds[0].BedZone.transform.position);
        var seen = new HashSet<string?>();
        string? Says(int n) => n == 0 ? null : n >= capacity ? ResortCounts.Full : $"{n}/{capacity}";
        Assert.True(game.Host.RunUntil(() =>
        {
            // an item may leave after the label is laid out: then it says so the next frame
            var now = gm._currentStackCount;
            seen.Add(Shown(carried));
            Assert.Contains(Shown(carried), new[] { Says(now), Says(before) });
            before = now;
            return now == 0 && Shown(carried) == null;
        }, 10, ResortHarness.Dt));
        Assert.Contains($"1/{capacity}", seen);
    }

    [Fact]
    public void A_bought_beds_table_shows_how_full_it_is_and_its_pile_a_bar_of_its_cash()
    {
        var game = Resort();
        var counts = game.Parts.Counts;
        var site = game.Parts.Beds[0];
        var places = site.TablePlaces.Count;
        Assert.Equal($"0/{places}", Shown(counts.Tables[0]));
        Assert.Null(Shown(counts.Tables[1])); // its bed is not bought: no table to fill
        Assert.False(counts.Piles[0].label!.activeSelf); // no cash yet

        site.Occupation._isOccupied = false; // keep the items on the table
        Carry(game, 3);
        MoveTo(game, site.BedZone.transform.position);
        game.Run(1.5);
        Assert.Equal($"3/{places}", Shown(counts.Tables[0]));

        // a guest lies down and drinks them one by one: the table's count falls, the pile's bar grows
        site.Occupation._isOccupied = true;
        site.TableProfile.ConsumeCocktailFromTable();
        MoveTo(game, ResortLayout.AttendantStart);
        Assert.True(game.Host.RunUntil(() => site.TableProfile.ItemsKept == 0, 30, ResortHarness.Dt));
        game.Run(1);
        Assert.Equal($"0/{places}", Shown(counts.Tables[0]));
        var pile = site.Pile;
        Assert.True(pile._currentNoOfMeshPresent > 0);
        Assert.True(counts.Piles[0].label!.activeSelf);
        Assert.Equal(pile._currentNoOfMeshPresent / (float)pile._cashDummyMesh.Count, counts.Piles[0].bar!.fillAmount, 3);

        // collected, the pile is empty and its bar goes
        MoveTo(game, site.CashPile.transform.position);
        Assert.True(game.Host.RunUntil(() => pile._currentNoOfMeshPresent == 0, 20, ResortHarness.Dt));
        game.Frame();
        Assert.False(counts.Piles[0].label!.activeSelf);
    }

    [Theory]
    [InlineData(0, 0, "LEVEL 0/3")]
    [InlineData(1, 1, "LEVEL 1/3")]
    [InlineData(3, 3, "LEVEL 3/3")]
    public void An_upgrade_button_shows_its_level_in_words_and_a_lit_pip_a_level(int stored, int lit, string words)
    {
        var store = new MemoryPreferences();
        store.SetInt("Btn_Speed Button ", stored);
        var game = new ResortHarness(store);
        game.TapToPlay();
        game.Parts.Ui.ShowUpgradePanel();
        var speed = game.Parts.Upgrades.Buttons.Find(b => b._boosterType == BoosterType.Speed)!;
        var look = speed.GetComponent<UpgradeLevelLook>()!;
        Assert.Equal(words, look.text!.text); // right on the frame the panel opens
        Assert.Equal(lit, look.pips.Count(p => p.color == look.lit));
        Assert.False(speed._sliderBar!.enabled); // the bar a third full at level 0 is not drawn
    }

    [Fact]
    public void Buying_a_level_lights_the_next_pip()
    {
        var store = new MemoryPreferences();
        var game = new ResortHarness(store);
        game.TapToPlay();
        CashData.Instance._cashYouHave = 50000f;
        game.Parts.Ui.ShowUpgradePanel();
        game.Frame();
        var capacity = game.Parts.Upgrades.Buttons.Find(b => b._boosterType == BoosterType.Capacity)!;
        var look = capacity.GetComponent<UpgradeLevelLook>()!;
        capacity.GetComponent<UiButton>()!.Click();
        game.Frame();
        game.Parts.Ui.ShowUpgradePanel();
        Assert.Equal(1, store.GetInt("Btn_Capacity Button ", 0));
        Assert.Equal("LEVEL 1/3", look.text!.text);
        Assert.Equal(1, look.pips.Count(p => p.color == look.lit));
    }
}
