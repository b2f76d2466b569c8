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

/// <summary>What the attendant meets on the sand: which squares show, and the guests strolling about.</summary>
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

    [Fact]
    public void An_umbrella_square_stays_hidden_until_its_bed_is_bought()
    {
        var game = Resort(bedsBought: 1, cash: 5000f);
        var site = game.Parts.Beds[1];
        Assert.True(site.BedZone.gameObject.activeInHierarchy);
        Assert.False(site.UmbrellaZone.gameObject.activeInHierarchy);
        Assert.False(site.UmbrellaBubble.activeInHierarchy);

        // crossing where the square will be pays nothing
        var umbrellaAt = site.UmbrellaZone.transform.position;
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
