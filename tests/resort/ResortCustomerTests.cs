using System.Numerics;
using Nimbo_Systems.Random_Units;
using Shoreline.Game.Resort;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

[Collection("Scene")]
public sealed class ResortCustomerTests
{
    [Fact]
    public void A_bought_bed_at_start_is_handed_to_the_first_customer_who_walks_there_and_lies_on_the_lounger()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Bed_0 ", 1);
        var game = new ResortHarness(store);
        game.Frame();
        var site = game.Parts.Beds[0];
        var guest = game.Parts.Customers[0];
        Assert.True(site.Lounger.activeSelf);
        game.Run(1.1);
        Assert.True(guest._bedAssigned);
        Assert.Equal(site.Arrival.position, guest.targetBed);
        Assert.True(game.Host.RunUntil(() => guest.CharPositionSystem != 0, 60, ResortHarness.Dt), $"at {guest.transform.position}");
        game.Run(1.2);
        var lying = guest.transform.position;
        var lounger = site.Lounger.transform.position;
        Assert.InRange(lying.X - lounger.X, -0.12f, 0.12f);
        Assert.InRange(lying.Z - lounger.Z, -0.2f, 0.2f);
        Assert.Equal(-0.15f, lying.Y, 2);
        Assert.Equal(89f, guest.transform.eulerAngles.Y, 1);
    }
}
