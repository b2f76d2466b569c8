using System.Numerics;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>What the attendant meets on the sand: where it delivers, what stops it, which squares show.</summary>
[Collection("Scene")]
public sealed class ResortWorldTests
{
    private static ResortHarness Resort(int bedsBought, float cash = 0f)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Shop_0 ", 1);
        for (var b = 0; b < bedsBought; b++) store.SetInt("Bed_" + b + " ", 1);
        if (cash > 0f) store.SetFloat("MyCash", cash);
        var game = new ResortHarness(store);
        game.TapToPlay();
        return game;
    }

    private static void Place(ResortHarness game, Vector3 at)
    {
        game.Parts.Attendant.GetComponent<KinematicBody>()!.Teleport(at);
        game.Frame();
    }

    /// <summary>Holds the stick one way for a while, as a player walking straight on would.</summary>
    private static void Push(ResortHarness game, Vector2 stick, double seconds)
    {
        game.Hold(stick);
        game.Run(seconds);
        game.LetGo();
        game.Frame();
    }

    [Theory]
    [InlineData(1f, 0f, 2.5f)]   // from the open sand on the table's right
    [InlineData(-1f, 0f, 1.55f)] // from between the lounger and the table
    [InlineData(0f, 1f, 2.5f)]   // from the sea, over the cash pile
    [InlineData(0f, -1f, 2.5f)]  // from the shops
    public void A_walk_from_each_side_of_a_bought_beds_table_delivers(float sideX, float sideZ, float from)
    {
        var game = Resort(bedsBought: 1);
        var site = game.Parts.Beds[0];
        site.Occupation._isOccupied = false; // the items stay on the table to be counted
        var table = site.Table.transform.position;
        var side = new Vector3(sideX, 0f, sideZ);
        var start = table + side * from;
        Place(game, start);
        // the walk starts off the spot, which is lit while something is carried
        Assert.False(site.Delivery.GetComponent<Collider>()!.WorldBounds.Intersects(game.Parts.Attendant.GetComponent<Collider>()!.WorldBounds));
        var record = StackingSystem.Instance;
        record._isSomethingStacked = true;
        record._stackedItemType = ShopItemType.Lotion;
        game.Parts.Stack.ActivateStackedItem(ShopItemType.Lotion, 3);
        game.Run(1.0);
        Assert.True(site.Delivery.isLit);

        Push(game, new Vector2(-sideX, -sideZ), 2.5);
        game.Run(2.0);
        Assert.Equal(3, site.TableProfile._tableCount);
        Assert.Equal(0, GameManager.Instance._currentStackCount);
        Assert.False(site.Delivery.isLit);
        // the table stopped the walk at its side
        var d = new Vector2(game.Parts.Attendant.transform.position.X - table.X, game.Parts.Attendant.transform.position.Z - table.Z);
        Assert.InRange(d.Length(), 0.6f, 1.0f);
    }

    [Fact]
    public void A_walk_through_a_stall_is_stopped_at_its_side_and_slides_along_it()
    {
        var game = Resort(bedsBought: 1);
        var stall = game.Parts.Shops[0].transform.position; // its counter faces the boardwalk (-Z)
        var front = stall.Z - 0.95f - 0.3f; // the counter's front edge, less the attendant's half width
        Place(game, new Vector3(stall.X, 0f, stall.Z - 1.8f));
        var a = game.Parts.Attendant.transform;

        Push(game, new Vector2(0f, 1f), 1.5);
        Assert.InRange(a.position.Z, front - 0.05f, front + 0.001f);
        Assert.InRange(a.position.X, stall.X - 0.05f, stall.X + 0.05f);

        // at a slant it slides along the counter and round its corner
        game.Hold(Vector2.Normalize(new Vector2(1f, 1f)));
        var deepest = float.MinValue;
        game.Host.RunUntil(() =>
        {
            if (MathF.Abs(a.position.X - stall.X) < 1.6f + 0.3f - 0.01f) deepest = MathF.Max(deepest, a.position.Z);
            return a.position.Z > stall.Z + 1f;
        }, 6, ResortHarness.Dt);
        game.LetGo();
        Assert.True(a.position.Z > stall.Z + 1f, "it got round the stall");
        Assert.True(deepest <= front + 0.001f, $"it went into the stall: {deepest} past {front}");
    }

    [Fact]
    public void An_umbrella_square_stays_hidden_until_its_bed_is_bought()
    {
        var game = Resort(bedsBought: 1, cash: 5000f);
        var site = game.Parts.Beds[1];
        Assert.True(site.BedZone.gameObject.activeInHierarchy);
        Assert.False(site.UmbrellaZone.gameObject.activeInHierarchy);
        Assert.False(site.UmbrellaBubble.activeInHierarchy);

        // crossing where the square will be pays nothing
        // (from the side: the bed's own square lies between it and the boardwalk)
        var umbrellaAt = site.UmbrellaZone.transform.position;
        Assert.True(game.WalkTo(umbrellaAt + new Vector3(2.5f, 0f, 0f)));
        Assert.True(game.WalkTo(umbrellaAt));
        game.Run(1.0);
        Assert.True(site.Profile._bedData[1]._isLocked);
        Assert.Equal(5000f, CashData.Instance._cashYouHave);

        Assert.True(game.WalkTo(site.BedZone.transform.position));
        game.Run(1.5);
        Assert.False(site.Profile._bedData[0]._isLocked);
        Assert.True(site.UmbrellaZone.gameObject.activeInHierarchy);
        Assert.True(site.UmbrellaBubble.activeInHierarchy);
        // the bed bought, the square sells its umbrella
        Assert.True(game.WalkTo(umbrellaAt));
        game.Run(1.5);
        Assert.False(site.Profile._bedData[1]._isLocked);
        Assert.True(site.Umbrella.activeSelf);
    }

    [Fact]
    public void Strolling_guests_never_head_for_the_same_point()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        var guests = game.Parts.Customers;
        Assert.True(guests.Count > 1);
        for (var s = 0; s < 120; s++)
        {
            game.Run(1.0);
            var points = guests.Where(g => !g.HasBed && g.targetBedObj != null).Select(g => g.targetBedObj).ToList();
            Assert.Equal(points.Count, points.Distinct().Count());
        }
    }
}
