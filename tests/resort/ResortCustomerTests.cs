/*
 * Runs the real resort on a test harness to check its beds and guests, from layout to a guest
 * lying down. Each test builds its own ResortHarness, passing a MemoryPreferences store filled
 * beforehand when a bed should start out bought, and then advances time with Frame, Run or
 * RunUntil. The first two tests read the built scene and its navigation. The other two follow
 * customer 0 from the spawner to the lounger, then through a restart that has to rebuild the same
 * pose from the store. Beds are addressed by their index in the plan, which is also the index into
 * Parts.Beds.
 */
using System.Numerics;
using GameSystemScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other. These tests need that,
/// because BedSystem.Instance, WanderersSystem.Instance and the like are static and belong to
/// whichever scene is current.
/// </summary>
[Collection("Scene")]
public sealed class ResortCustomerTests
{
    /// <summary>
    /// The indices come from the plan and not from a built scene, so a bed added to the plan gets
    /// its own run of each theory below.
    /// </summary>
    public static IEnumerable<object[]> EveryBed => Enumerable.Range(0, ResortPlan.Shipped.Beds.Count).Select(i => new object[] { i });

    [Fact]
    public void Eight_beds_front_row_left_to_right_then_the_back_row_with_names_that_key_nothing_else()
    {
        var game = new ResortHarness();
        game.Frame();
        var beds = game.Parts.Beds;
        Assert.Equal(8, beds.Count);
        // Compared element by element, so the bed system must hold the same profiles in the same
        // order. The index i below then stands for one bed in both lists.
        Assert.Equal(beds.ConvertAll(b => b.Profile), BedSystem.Instance._bedProfiles);
        for (var i = 0; i < beds.Count; i++)
        {
            var b = beds[i];
            Assert.Equal(i, b.Profile._bedAddress);
            // Entry 0 is the bed's price and entry 1 the umbrella's: bed 3 costs 100 + 150 = 250
            // and its umbrella 10 + 15 = 25.
            Assert.Equal(100f + 50f * i, b.Profile._bedData[0]._totalAmount);
            Assert.Equal(10f + 5f * i, b.Profile._bedData[1]._totalAmount);
            Assert.Equal(i < 4 ? 5f : 11f, b.Root.transform.position.Z);
            // Beds 0 and 4 are skipped because each starts a row and has no left neighbour in it;
            // bed 4 follows bed 3 in the list but stands in the back row.
            if (i % 4 > 0) Assert.True(b.Root.transform.position.X > beds[i - 1].Root.transform.position.X);
            // the object two levels above the lounger names the bed's occupancy key
            Assert.Same(b.Root.transform, b.Lounger.transform.parent!.parent);
            // A bought bed is saved as "Bed_" plus its index and an occupied one as "Bed_" plus
            // this name. A root named "3" would therefore share its key with the purchase of bed
            // 3.
            Assert.False(int.TryParse(b.Root.name, out _));
            Assert.False(b.Lounger.activeSelf);
            Assert.False(b.Umbrella.activeSelf);
            Assert.Equal(Tags.BedCollider, b.BedVolume.gameObject.tag);
            Assert.NotNull(b.BedVolume.gameObject.GetComponentInParent<ProfileScripts.BedProfile>());
            Assert.Equal(new[] { 0, 1 }, new[] { b.BedZone._index, b.UmbrellaZone._index });
            Assert.InRange(b.TablePlaces.Count, 6, 8);
            Assert.All(b.TablePlaces, p => Assert.False(p.activeSelf));
            Assert.All(b.CashSlots, p => Assert.False(p.activeSelf));
            // The absolute value accepts a spawner on either side of the beach, as long as it lies
            // within the outermost 2 units.
            Assert.InRange(MathF.Abs(b.Spawner.transform.position.X), ResortLayout.BeachMaxX - 2f, ResortLayout.BeachMaxX);
        }
        Assert.Equal(8, beds.Select(b => b.Root.name).Distinct().Count());

        var guests = game.Parts.Customers;
        Assert.Equal(12, guests.Count);
        Assert.Equal(12, guests.Select(g => g.name).Distinct().Count());
        Assert.Equal(guests, WanderersSystem.Instance._characters);
        Assert.All(guests, g => Assert.Equal(12, g._randomPoints.Count));
        // The four colours are compared as one tuple, so two guests may share a shirt or hair
        // colour but not the whole look.
        Assert.Equal(12, guests.Select(g => g.transform.GetChild(0).gameObject.GetComponent<Shoreline.Platform.Rendering.CharacterRig>()!).Select(r => (r.shirt, r.shorts, r.skin, r.hair)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(EveryBed))]
    public void Every_arrival_point_is_free_ground_reachable_from_the_spawner_and_every_wander_point(int bed)
    {
        var game = new ResortHarness();
        game.Frame();
        var site = game.Parts.Beds[bed];
        var nav = game.Scene.Navigation;
        var arrival = site.Arrival.position;
        Assert.True(nav.IsWalkable(arrival));
        // One list is reused for all the paths; after each call its last entry is where that path
        // ends.
        var corners = new List<Vector3>();
        var from = new List<Vector3> { site.Spawner.transform.position };
        from.AddRange(ResortLayout.WanderPoints);
        foreach (var start in from)
        {
            Assert.True(nav.CalculatePath(start, arrival, corners));
            // A returned path is not enough: its last corner must also lie on the arrival point,
            // so a route that stops short of the bed fails here.
            Assert.InRange(Vector3.Distance(corners[^1], arrival), 0f, 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(EveryBed))]
    public void A_customer_sent_to_any_bed_arrives_within_reach_and_lies_on_the_lounger(int bed)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        // The index key marks the bed as bought. Its name key stays unset, so the bed starts free
        // and can be given to a guest.
        store.SetInt($"Bed_{bed} ", 1);
        var game = new ResortHarness(store);
        game.Frame();
        var site = game.Parts.Beds[bed];
        var guest = game.Parts.Customers[0];
        Assert.True(site.Lounger.activeSelf);
        var wandered = guest.transform.position;
        Assert.True(game.Host.RunUntil(() => guest._bedAssigned, 1.5, ResortHarness.Dt));
        Assert.Equal(site.Arrival.position, guest.targetBed);
        // it sets off from the spawner at once: nothing draws it on a line from where it wandered before
        var body = guest.GetComponent<KinematicBody>()!;
        // Makes the next two checks mean something: had the guest wandered near the spawner
        // already, they could pass without any jump.
        Assert.True(Vector3.Distance(wandered, site.Spawner.transform.position) > 2f);
        // Both positions must be the spawner. If the previous one still held the old place, a
        // position blended between the two would sweep across the beach.
        Assert.Equal(site.Spawner.transform.position, body.previousPosition);
        Assert.Equal(site.Spawner.transform.position, body.currentPosition);
        Assert.True(game.Host.RunUntil(() => guest.insideBedZone, 60, ResortHarness.Dt), $"no contact, at {guest.transform.position}");
        // The contact must come from this bed's own zone, so the guest has to be within 0.6 of
        // this arrival point when it is reported.
        Assert.InRange(Vector3.Distance(guest.transform.position, site.Arrival.position), 0f, 0.6f);
        Assert.True(game.Host.RunUntil(() => guest.CharPositionSystem != 0, 10, ResortHarness.Dt));
        game.Run(4.0);

        // Read only after the extra 4 seconds, when the move onto the lounger is over. Height is
        // compared to two decimals and the turn to one.
        var lying = guest.transform.position;
        var lounger = site.Lounger.transform.position;
        Assert.InRange(lying.X - lounger.X, -0.2f, 0.2f);
        Assert.InRange(lying.Z - lounger.Z, -0.25f, 0.25f);
        Assert.Equal(-0.15f, lying.Y, 2);
        Assert.Equal(89f, guest.transform.eulerAngles.Y, 1);
        Assert.True(site.Occupation._isOccupied);
        // This is the name key, not the index key set at the start. The default of 0 makes the
        // check fail if occupancy was never saved.
        Assert.Equal(1, store.GetInt($"Bed_{site.Root.name} ", 0));
    }

    [Fact]
    public void After_a_restart_the_customer_lies_there_at_once_and_the_bed_counts_as_taken()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Bed_0 ", 1);
        var game = new ResortHarness(store);
        game.Frame();
        var guest = game.Parts.Customers[0];
        Assert.True(game.Host.RunUntil(() => guest.CharPositionSystem != 0, 60, ResortHarness.Dt));
        game.Run(1.5);
        // Taken once the guest has settled, because it is compared exactly, without tolerance,
        // after the restart.
        var pose = guest.transform.position;

        game.Parts.Ui.RestartGame();
        game.Frame(); // the old scene's last frame, then the reload
        game.Frame(); // the new one's first: the bed is shown
        game.Frame(); // the shown bed's own start reads that it is taken
        // The reload built a new scene, so the guest has to be fetched again; the old variable
        // still refers to the one before the restart.
        guest = game.Parts.Customers[0];
        Assert.Equal(pose, guest.transform.position);
        Assert.True(guest.animator!.GetBool("LayDown"));
        Assert.True(game.Parts.Beds[0].Occupation._isOccupied);
        var rig = guest.transform.GetChild(0).gameObject.GetComponent<Shoreline.Platform.Rendering.CharacterRig>()!;
        // A full lie amount this early means the guest appears already down and does not play the
        // lying-down motion again.
        Assert.Equal(1f, rig.lieAmount);
        game.Run(2.0);
        // Checked again after 2 seconds, so that a later step which moves or reassigns the guest
        // is caught as well.
        Assert.Equal(pose, guest.transform.position);
        Assert.False(game.Parts.Customers[1]._bedAssigned); // its turn went to the lying customer
    }
}
