using System.Numerics;
using GameSystemScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>A new player is led one step at a time, so the starting cash cannot be spent where it leaves them stuck.</summary>
[Collection("Scene")]
public sealed class ResortZoneGateTests
{
    private static bool Shown(ZoneParts z) => z.Zone.activeInHierarchy && z.Bubble.activeInHierarchy;

    private static List<ZoneParts> Later(ResortHarness game) => game.Parts.Gate.laterZones;

    [Fact]
    public void A_new_resort_shows_the_first_shop_then_the_first_bed_and_umbrella_then_everything()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        var gate = game.Parts.Gate;
        Assert.All(gate.firstShopZones, z => Assert.True(Shown(z)));
        Assert.All(gate.firstBedZones, z => Assert.False(Shown(z)));
        Assert.All(Later(game), z => Assert.False(Shown(z)));
        Assert.Equal(2 + 7 * 2 + 1, Later(game).Count); // two shops, seven beds with their umbrellas, the upgrade zone

        Assert.True(game.WalkTo(game.Parts.Shops[0].transform.position));
        game.Run(0.7);
        Assert.False(game.Parts.Shops[0]._isLocked);
        // the bed's square; its umbrella's waits for the bed
        Assert.True(Shown(gate.firstBedZones[0]));
        Assert.False(Shown(gate.firstBedZones[1]));
        Assert.All(Later(game), z => Assert.False(Shown(z)));

        // the first bed with what is left; the rest pops in
        var bed = game.Parts.Beds[0];
        Assert.True(game.WalkTo(bed.BedZone.transform.position));
        game.Run(0.07);
        Assert.False(bed.Profile._bedData[0]._isLocked);
        Assert.Equal(100f, CashData.Instance._cashYouHave);
        Assert.True(Shown(gate.firstBedZones[1]));
        // every other square but the umbrellas over beds not bought yet
        Assert.All(Later(game), z => Assert.Equal(!z.Waits, Shown(z)));
        Assert.Equal(7, Later(game).Count(z => z.Waits));
        Assert.NotEqual(1f, Later(game)[0].Zone.transform.localScale.X); // still popping in
        game.Run(1.0);
        Assert.All(Later(game).Where(z => !z.Waits), z => Assert.Equal(Vector3.One, z.Zone.transform.localScale));

        // the lounger popped up, and a second after it showed a customer was sent to it
        Assert.True(bed.Lounger.activeSelf);
        game.Run(0.6);
        Assert.True(game.Parts.Customers[0]._bedAssigned);
        Assert.Equal(bed.Arrival.position, game.Parts.Customers[0].targetBed);

        // the umbrella can be bought too
        Assert.True(game.WalkTo(bed.UmbrellaZone.transform.position));
        game.Run(0.7);
        Assert.True(bed.Umbrella.activeSelf);
        Assert.Equal(90f, CashData.Instance._cashYouHave);
    }

    [Fact]
    public void A_save_with_the_first_shop_and_bed_bought_shows_every_zone_at_start()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Shop_0 ", 1);
        store.SetInt("Bed_0 ", 1);
        var game = new ResortHarness(store);
        game.Frame();
        Assert.True(game.Parts.Gate.isOpen);
        Assert.All(Later(game), z => Assert.Equal(!z.Waits, Shown(z)));
        Assert.All(Later(game).Where(z => !z.Waits), z => Assert.Equal(Vector3.One, z.Zone.transform.localScale)); // no pop at start
    }

    [Theory]
    [InlineData(-1)] // the second shop's square
    [InlineData(3)]  // a later bed's square
    public void Walking_into_a_held_back_zone_pays_nothing(int bed)
    {
        var store = new MemoryPreferences();
        store.SetFloat("MyCash", 5000f);
        var game = new ResortHarness(store);
        game.TapToPlay();
        var zone = bed < 0 ? game.Parts.Shops[1].transform.position : game.Parts.Beds[bed].BedZone.transform.position;
        Assert.True(game.WalkTo(zone));
        game.Run(1.0);
        Assert.True(game.Parts.Shops[1]._isLocked);
        Assert.All(game.Parts.Beds, b => Assert.True(b.Profile._bedData[0]._isLocked));
        Assert.Equal(5000f, CashData.Instance._cashYouHave);
    }
}
