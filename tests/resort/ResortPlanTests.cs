/*
 * Checks the plan that the resort is built from: broken plans are refused, the shipped one is
 * complete, and the upgrade panel fits its rows. The With helpers each copy the shipped plan with
 * one entry replaced, and Broken lists such plans with the message each should give. The refusal
 * test passes them to ResortScene.Build and expects a PlanException and a scene that is still
 * empty. The panel test builds a real scene through SceneHost and measures the laid out
 * rectangles.
 */
using System.Numerics;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Resort;

[Collection("Scene")]
public sealed class ResortPlanTests
{
    private static readonly ResortPlan Shipped = ResortPlan.Shipped;

    /// <summary>
    /// ToArray makes a new array before the entry is replaced, and the with expression a new plan.
    /// Shipped is shared by all the tests and must stay as it is.
    /// </summary>
    private static ResortPlan WithBed(int index, BedPlan bed)
    {
        var beds = Shipped.Beds.ToArray();
        beds[index] = bed;
        return Shipped with { Beds = beds };
    }

    private static ResortPlan WithShop(int index, ShopPlan shop)
    {
        var shops = Shipped.Shops.ToArray();
        shops[index] = shop;
        return Shipped with { Shops = shops };
    }

    private static ResortPlan WithUpgrade(int index, UpgradePlan upgrade)
    {
        var upgrades = Shipped.Upgrades.ToArray();
        upgrades[index] = upgrade;
        return Shipped with { Upgrades = upgrades };
    }

    /// <summary>
    /// Each row holds a label, a plan with one fault, and a piece of the expected message. Messages
    /// count from one while the helpers take an index from zero, so index 2 is reported as "bed 3".
    /// Where an entry has a usable name, the message quotes it.
    /// </summary>
    public static TheoryData<string, ResortPlan, string> Broken => new()
    {
        { "bed without bundle value", WithBed(8 - 1, Shipped.Beds[7] with { BundleValue = null }), "\"Sunbed Row B 4\" has no bundle value" },
        { "bed named by a bare number", WithBed(2, Shipped.Beds[2] with { Name = "3" }), "bed 3 \"3\"" },
        { "two beds of one name", WithBed(1, Shipped.Beds[1] with { Name = "Sunbed Row A 1" }), "bed 2 \"Sunbed Row A 1\"" },
        { "shop of unknown kind", WithShop(1, Shipped.Shops[1] with { Kind = (ShopItemType)9 }), "\"Cocktail Shop\": unknown kind 9" },
        { "shop without sub-item value", WithShop(2, Shipped.Shops[2] with { SubItemValue = null }), "\"Drink Shop\" has no sub-item value" },
        { "shop without templates", WithShop(0, Shipped.Shops[0] with { Templates = Array.Empty<int>() }), "\"Lotion Shop\" has no item template" },
        { "template too full", WithShop(0, Shipped.Shops[0] with { Templates = new[] { 6 } }), "\"Lotion Shop\": an item template holds 6" },
        { "upgrade without step", WithUpgrade(1, Shipped.Upgrades[1] with { Step = null }), "\"Speed Button\" has no step" },
        { "upgrade of unknown kind", WithUpgrade(2, Shipped.Upgrades[2] with { Kind = (BoosterType)7 }), "\"Collecting Button\": unknown kind 7" },
        { "step of another kind", WithUpgrade(0, Shipped.Upgrades[0] with { Step = new SpeedStep(1f) }), "\"Capacity Button\": a Speed step" },
        { "level the button does not sell at", WithUpgrade(0, Shipped.Upgrades[0] with { LevelPrices = new[] { 1000f, 2500f, 5000f } }), "\"Capacity Button\": level 2 costs 3000" },
        { "more beds than guests", Shipped with { Beds = Enumerable.Range(0, 13).Select(i => new BedPlan("Bed " + i, new Vector3(i, 0f, 5f), 10, Color.White)).ToArray() }, "bed 13 \"Bed 12\"" },
        { "pile without bundles", Shipped with { BundlesPerPile = 0 }, "bundles per pile" },
        { "hire without a price", WithStaff(1, Shipped.Hut!.Staff[1] with { Price = 0f }), "staff 2 \"Theo\" has no price" },
        { "runner that carries nothing", WithStaff(0, Shipped.Hut!.Staff[0] with { Capacity = 0 }), "staff 1 \"Rosa\": a runner carries at least one item" },
        { "staff named as a bed", WithStaff(2, Shipped.Hut!.Staff[2] with { Name = "Sunbed Row A 1" }), "staff 3 \"Sunbed Row A 1\": another entry has the same name" },
        { "hut that hires nobody", Shipped with { Hut = Shipped.Hut! with { Staff = Array.Empty<StaffPlan>() } }, "hires nobody" },
    };

    /// <summary>
    /// The staff sit one level deeper, so the hut is copied as well as the list, and the shipped
    /// hut keeps its own staff.
    /// </summary>
    private static ResortPlan WithStaff(int i, StaffPlan staff)
    {
        var list = Shipped.Hut!.Staff.ToArray();
        list[i] = staff;
        return Shipped with { Hut = Shipped.Hut with { Staff = list } };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_plan_that_misses_something_is_refused_before_anything_is_built_naming_the_entry(string what, ResortPlan plan, string message)
    {
        Engine.Reset();
        var scene = new Scene();
        // Build has to validate by itself, since the test never calls Validate.
        var e = Assert.Throws<PlanException>(() => ResortScene.Build(scene, plan));
        Assert.Contains(message, e.Message);
        // Nothing may have been created before the refusal, so a caller is never left with half a
        // resort.
        Assert.Empty(scene.Objects);
        // The label only tells the cases apart in the test results; the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void The_shipped_plan_is_whole()
    {
        // Validate throws on a fault, so returning at all is the check.
        Shipped.Validate();
        // 3 shops, 16 for eight beds with umbrellas, 9 upgrade levels and 3 hires make 31. Adding
        // any of these to the plan means changing this sum.
        Assert.Equal(3 + 2 * 8 + 3 * 3 + 3, Shipped.PurchaseCount); // the shops, beds, umbrellas, upgrade levels and the three hires
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    public void The_upgrade_panel_holds_every_row_of_the_plan_inside_itself_and_the_window(int rows)
    {
        Engine.Reset();
        // More rows than the plan has are made by repeating its three upgrades in turn: with 8
        // rows, row 7 copies upgrade 1. Each copy gets its own button name.
        var upgrades = Enumerable.Range(0, rows)
            .Select(i => Shipped.Upgrades[i % 3] with { ButtonName = "Button " + i })
            .ToArray();
        var host = new SceneHost(scene => ResortScene.Build(scene, Shipped with { Upgrades = upgrades }));
        var panel = host.Scene.FindObject("UpgradingPanel")!;
        panel.SetActive(true);
        // The panel has to be shown for a frame before its rectangles are read.
        host.Frame(1f / 300f);
        var box = host.Scene.Ui.Resolve(panel.GetComponent<UiRect>()!);
        Assert.True(box.Height <= Engine.ScreenHeight, $"panel {box.Height} high");
        var buttons = panel.GetComponentsInChildren<ButtonProfile>();
        Assert.Equal(rows, buttons.Count);
        // Negative infinity lets the first row pass. After that each row must start at or below
        // the end of the previous one, with Y growing downwards; rows that just touch are allowed.
        // This relies on the buttons being listed from top to bottom.
        var previousBottom = float.NegativeInfinity;
        foreach (var b in buttons)
        {
            var r = host.Scene.Ui.Resolve(b.GetComponent<UiRect>()!);
            Assert.True(r.Y >= box.Y && r.Y + r.Height <= box.Y + box.Height, $"{b.name} sticks out of the panel");
            Assert.True(r.Y >= previousBottom, $"{b.name} overlaps the row above");
            previousBottom = r.Y + r.Height;
        }
        host.Scene.Unload();
    }
}
