using System.Numerics;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Resort;

/// <summary>
/// A resort other than the shipped one, built from its plan by the game's own builders and played by the
/// automatic player: a fourth shop (a second one selling drinks) and ten beds need nothing but their entries.
/// </summary>
[Collection("Scene")]
[Trait("Speed", "Long")]
public sealed class PlannedResortTests
{
    private const float Dt = SceneHost.DefaultDt;

    private static readonly Vector3[] BedColumns = { new(-10.5f, 0f, 0f), new(-3.5f, 0f, 0f), new(3.5f, 0f, 0f), new(10.5f, 0f, 0f), new(17.5f, 0f, 0f) };

    /// <summary>Four shops, two of them selling drinks, and ten beds in two rows of five, each bed paying $7 a bundle more than the one before.</summary>
    public static ResortPlan Bigger()
    {
        var shipped = ResortPlan.Shipped;
        var beds = new List<BedPlan>();
        for (var row = 0; row < 2; row++)
            for (var c = 0; c < BedColumns.Length; c++)
                beds.Add(new BedPlan($"Sunbed Row {(char)('A' + row)} {c + 1}", BedColumns[c] + new Vector3(0f, 0f, row == 0 ? 5f : 11f), BundleValue: 15 + 7 * beds.Count, Umbrella: Color.Rgb(0x2F80ED)));
        return shipped with
        {
            Shops = new[]
            {
                shipped.Shops[0] with { Site = new Vector3(3f, 0f, -4.5f) },
                shipped.Shops[1] with { Site = new Vector3(12f, 0f, -4.5f) },
                shipped.Shops[2] with { Site = new Vector3(-6f, 0f, -4.5f) },
                new ShopPlan("Juice Shop", ShopItemType.Drink, new Vector3(-15f, 0f, -4.5f), Color.Rgb(0x7FD1FF), SubItemValue: 14, Templates: new[] { 3, 5 }),
            },
            Beds = beds,
        };
    }

    [Fact]
    public void Twenty_minutes_of_a_bigger_plan_buy_and_sell_every_shop_seat_a_guest_on_every_bed_and_keep_the_cash()
    {
        var plan = Bigger();
        Engine.Reset(21, new MemoryPreferences());
        ResortScene.Parts parts = null!;
        // with two stalls of one kind its items never run out: the player lets no other stall stand full for long
        var host = new SceneHost(scene => AutoPlayer.Attach(scene, (parts = ResortScene.Build(scene, plan)).Plan).Goal<PickItemGoal>()!.idleFor = 60.0);
        Assert.Equal(4, parts.Shops.Count);
        Assert.Equal(10, parts.Beds.Count);
        var consumed = parts.Beds.ConvertAll(site => site.TablePlaces.ConvertAll(p => p.AddComponent<ShowCounter>()));

        // which shop each spawn point belongs to, so a pickup is put down to its own shop
        var shopOf = new Dictionary<PointProfile, int>();
        for (var s = 0; s < parts.Shops.Count; s++)
            foreach (var point in parts.Shops[s].GetComponent<ShopAI>()!.spawnPoints) shopOf[point] = s;
        var picked = new int[parts.Shops.Count];
        var seen = new HashSet<StackObjectProfile>();
        var boughtAt = new double?[parts.Beds.Count];
        var wallet0 = 0f;
        var pace = new PaceLog(plan);
        var seconds = 20 * 60;
        var frames = (int)Math.Round(seconds / Dt);
        for (var frame = 1; frame <= frames; frame++)
        {
            host.Frame(Dt);
            var now = frame * (double)Dt;
            pace.Sample(host.Scene, now, Dt);
            if (frame == 1) wallet0 = CashData.Instance._cashYouHave;

            var holder = GameManager.Instance._instantiatedStackParent!.transform;

            for (var i = 0; i < holder.childCount; i++)
            {
                var item = holder.GetChild(i).gameObject;
                if (item.GetComponent<StackObjectProfile>() is not { isPicked: true } pickup) continue;
                if (item.GetComponent<ShopItemProfile>()?.occupiedPoint is { } point && shopOf.TryGetValue(point, out var s) && seen.Add(pickup)) picked[s]++;
            }
            // a pooled copy is picked again later: forget the ones put back
            if ((frame & 255) == 0) seen.RemoveWhere(p => !p.isPicked || p.isRemoved);

            for (var b = 0; b < parts.Beds.Count; b++)
                if (boughtAt[b] == null && !parts.Beds[b].Profile._bedData[0]._isLocked) boughtAt[b] = now;

            var gap = Books(parts, consumed, wallet0);
            if (Math.Abs(gap) > 0.01) Assert.Fail($"{now:0.000} s: {gap} of cash made or lost");
        }

        var story = $"picked {string.Join(", ", picked)}; {string.Join(", ", pace.Milestones)}";
        for (var s = 0; s < parts.Shops.Count; s++)
        {
            Assert.False(parts.Shops[s]._isLocked, $"{plan.Shops[s].Name} was never bought: {story}");
            Assert.True(picked[s] > 0, $"nothing of {plan.Shops[s].Name} was ever picked up: {story}");
        }
        // both drink shops sell, and what they sell is drunk at the tables
        Assert.True(consumed.Sum(site => site.Sum(c => c.Hidden)) > 0);
        for (var b = 0; b < parts.Beds.Count; b++)
        {
            var site = parts.Beds[b];
            Assert.True(boughtAt[b] != null, $"{site.Root.name} was never bought");
            // a guest comes a second after the bed shows and walks there from the edge of the beach
            if (boughtAt[b] < seconds - 60) Assert.True(site.Occupation._isOccupied, $"{site.Root.name}, bought at {boughtAt[b]:0} s, has no guest");
        }
        host.Scene.Unload();
    }

    /// <summary>Start wallet plus everything consumed at the tables, less what the wallet holds, was spent, or lies on piles or flies: zero while no cash is made or lost.</summary>
    private static double Books(ResortScene.Parts parts, List<List<ShowCounter>> consumed, float wallet0)
    {
        var made = 0.0;
        var owed = 0.0;
        for (var b = 0; b < parts.Beds.Count; b++)
        {
            var pile = parts.Beds[b].Pile;
            foreach (var c in consumed[b]) made += (double)pile._singleCashAmount * c.Hidden;
            owed += (double)pile._singleCashAmount * (pile._currentNoOfMeshPresent + pile._cashInFlight);
        }
        var spent = 0.0;
        foreach (var shop in parts.Shops) spent += shop._totalAmount - shop._currentAmount;
        foreach (var site in parts.Beds)
            foreach (var e in site.Profile._bedData) spent += e._totalAmount - e._currentAmount;
        for (var u = 0; u < parts.Plan.Upgrades.Count; u++)
        {
            var prices = parts.Plan.Upgrades[u].LevelPrices;
            for (var l = 0; l < parts.Upgrades.Buttons[u].ButtonStatus; l++) spent += prices[l];
        }
        return wallet0 + made - (CashData.Instance._cashYouHave + spent + owed);
    }
}
