/*
 * Steps a started resort game frame by frame and checks that the zone gate and the locked-zone
 * markers put right what they show within a frame of a change. Each test starts its own harness,
 * takes the shops, bed entries, gate and markers from it, applies one named change through a
 * switch and asserts on activeSelf. Several cases run a frame before the change under test, so
 * that the gate or marker has settled and must notice the change rather than look for the first
 * time. The asserts sit inside the cases, so every InlineData text needs a case of its own.
 */
using ProfileScripts;
using Shoreline.Game.Resort;

namespace Shoreline.Tests.Game.Resort;

/// <summary>
/// The zone gate and the locked-zone markers look again only once a lock, an object's being shown or a field they
/// read has changed: after each such change, one frame later, they must show what they would have worked out afresh.
/// </summary>
[Collection("Scene")]
public sealed class KeptLookTests
{
    /// <summary>
    /// Runs the game on a little after the tap, so that the gate and the markers have already
    /// looked once before a test changes anything.
    /// </summary>
    private static ResortHarness Started()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        game.Run(0.2);
        return game;
    }

    /// <summary>
    /// Single throws unless exactly one marker follows this shop. Inactive ones are searched too,
    /// since a marker may sit in a zone that is hidden at the time.
    /// </summary>
    private static LockedZoneMarker MarkerOf(ResortHarness game, ShopProfile shop) =>
        game.Scene.FindAll<LockedZoneMarker>(includeInactive: true).Single(m => m.shop == shop);

    /// <summary>
    /// The profile alone would not do: one profile holds several entries, and the tests below use
    /// index 0 for the bed and 1 for its umbrella.
    /// </summary>
    private static LockedZoneMarker MarkerOf(ResortHarness game, BedProfile bed, int index) =>
        game.Scene.FindAll<LockedZoneMarker>(includeInactive: true).Single(m => m.bed == bed && m.index == index);

    [Theory]
    [InlineData("the first shop unlocked")]
    [InlineData("the first shop and bed unlocked")]
    [InlineData("locked again")]
    [InlineData("a zone hidden behind the gate's back")]
    [InlineData("a zone shown behind the gate's back")]
    public void The_gate_shows_what_it_would_work_out_afresh_after(string change)
    {
        var game = Started();
        var gate = game.Parts.Gate;
        var shop = game.Parts.Shops[0];
        var bed = game.Parts.Beds[0].Profile._bedData[0];
        var later = gate.laterZones[0];
        switch (change)
        {
            case "the first shop unlocked":
                shop._isLocked = false;
                game.Frame();
                Assert.True(gate.firstBedZones[0].Zone.activeSelf);
                Assert.False(later.Zone.activeSelf);
                break;
            case "the first shop and bed unlocked":
                // Both locks open before the same frame, so the gate has to pass over the
                // first-bed stage and show the later zone in one step.
                shop._isLocked = false;
                bed._isLocked = false;
                game.Frame();
                Assert.True(later.Zone.activeSelf);
                break;
            case "locked again":
                shop._isLocked = false;
                bed._isLocked = false;
                game.Frame();
                // Only the bed is locked again while the shop stays open, so the gate must step
                // back to the first-bed stage and hide the later zone.
                bed._isLocked = true;
                game.Frame();
                Assert.True(gate.firstBedZones[0].Zone.activeSelf);
                Assert.False(later.Zone.activeSelf);
                break;
            case "a zone hidden behind the gate's back":
                game.Frame();
                // No lock changes here, only the zone's own shown state. The first shop is still
                // locked, so the gate has to bring its zone back.
                gate.firstShopZones[0].Zone.SetActive(false);
                game.Frame();
                Assert.True(gate.firstShopZones[0].Zone.activeSelf);
                break;
            case "a zone shown behind the gate's back":
                game.Frame();
                // The reverse: with the first shop and bed still locked, a later zone that
                // something else has shown must be hidden again.
                later.Zone.SetActive(true);
                game.Frame();
                Assert.False(later.Zone.activeSelf);
                break;
        }
    }

    [Theory]
    [InlineData("its shop unlocked")]
    [InlineData("its bed unlocked")]
    [InlineData("its umbrella unlocked")]
    [InlineData("shown behind its back")]
    [InlineData("given another shop")]
    [InlineData("given another entry")]
    public void A_marker_shows_what_it_would_work_out_afresh_after(string change)
    {
        var game = Started();
        var shop = game.Parts.Shops[0];
        var profile = game.Parts.Beds[0].Profile;
        var shopMarker = MarkerOf(game, shop);
        var bedMarker = MarkerOf(game, profile, 0);
        var umbrellaMarker = MarkerOf(game, profile, 1);
        // Every case starts from a shown shop marker, so finding it hidden later proves a change
        // and not a marker that was never on.
        Assert.True(shopMarker.marker!.activeSelf);
        switch (change)
        {
            case "its shop unlocked":
                shop._isLocked = false;
                game.Frame();
                Assert.False(shopMarker.marker.activeSelf);
                break;
            case "its bed unlocked":
                shop._isLocked = false; // the bed's zone shows once the first shop is bought
                game.Frame();
                Assert.True(bedMarker.marker!.activeSelf);
                // Entry 0 is the one bedMarker was looked up by, so its unlocking alone must hide
                // that marker.
                profile._bedData[0]._isLocked = false;
                game.Frame();
                Assert.False(bedMarker.marker.activeSelf);
                break;
            case "its umbrella unlocked":
                shop._isLocked = false;
                profile._bedData[0]._isLocked = false; // the umbrella's zone shows over a bought bed
                // Two frames are allowed for the chain from the bought bed to the umbrella's shown
                // zone to its shown marker.
                game.Frame();
                game.Frame();
                Assert.True(umbrellaMarker.marker!.activeSelf);
                profile._bedData[1]._isLocked = false;
                game.Frame();
                Assert.False(umbrellaMarker.marker.activeSelf);
                break;
            case "shown behind its back":
                shop._isLocked = false;
                game.Frame();
                // The shop is open, so the marker had already gone. Showing it by hand changes no
                // lock, yet it has to be hidden again a frame later.
                shopMarker.marker.SetActive(true);
                game.Frame();
                Assert.False(shopMarker.marker.activeSelf);
                break;
            case "given another shop":
                // The second shop opens while the marker still follows the locked first one, and a
                // frame passes. After that only the marker's shop field changes, so that field
                // must be enough to make it look again.
                game.Parts.Shops[1]._isLocked = false;
                game.Frame();
                shopMarker.shop = game.Parts.Shops[1];
                game.Frame();
                Assert.False(shopMarker.marker.activeSelf);
                break;
            case "given another entry":
                shop._isLocked = false;
                // Entry 1 is opened in advance and entry 0 stays locked. The marker is thus shown
                // for index 0 and must hide once its index is 1, although no lock changes at that
                // moment.
                profile._bedData[1]._isLocked = false;
                game.Frame();
                Assert.True(bedMarker.marker!.activeSelf);
                bedMarker.index = 1;
                game.Frame();
                Assert.False(bedMarker.marker.activeSelf);
                break;
        }
    }
}
