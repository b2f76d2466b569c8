/*
 * Builds small scenes of colliders, runs them one physics step at a time and checks which trigger
 * contacts are reported, in what order and to whom. A typical test creates its colliders with a
 * shared TriggerLog, calls scene.Start, then alternates Place or some other change with Step, and
 * compares log.Of for a named object with lines such as "2 enter P": step number, event, other
 * object. Steps count from 1, so an extra Step shifts the expectations after it. Small Behaviour
 * classes change the scene from inside a notification, and the bounds test reads colliders without
 * stepping at all.
 */
using System.Globalization;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using static Shoreline.Tests.Platform.Physics.PhysicsFixture;

namespace Shoreline.Tests.Platform.Physics;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests never overlap with
/// another class marked "Scene".
/// </summary>
[Collection("Scene")]
public sealed class TriggerContactTests
{
    /// <summary>
    /// Reads numbers parted by spaces. The invariant culture keeps "1.5" meaning one and a half on
    /// a machine whose decimal sign is a comma.
    /// </summary>
    private static float[] Xs(string xs)
    {
        var parts = xs.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var r = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++) r[i] = float.Parse(parts[i], CultureInfo.InvariantCulture);
        return r;
    }

    /// <summary>"2 enter;3 stay" as the probe sees it (other = Zone) and as the zone sees it (other = P).</summary>
    private static (string zone, string probe) Expect(string events)
    {
        // Splitting an empty string would still give one empty entry and so a bogus " P" line; no
        // events must mean an empty log.
        if (events.Length == 0) return ("", "");
        var z = new List<string>();
        var p = new List<string>();
        foreach (var e in events.Split(';'))
        {
            // The suffixes are fixed, so a test that uses Expect has to name its two objects
            // "Zone" and "P".
            z.Add(e + " P");
            p.Add(e + " Zone");
        }
        return (string.Join(";", z), string.Join(";", p));
    }

    // A 2x2x2 trigger at the origin; a body with a 0.5 sphere placed at x each step.
    [Theory]
    [InlineData("5 0 0 0 5", "2 enter;3 stay;4 stay;5 exit")]
    [InlineData("0 0 5 0", "1 enter;2 stay;3 exit;4 enter")]
    [InlineData("5 1.5 1.51 1.5 1.5", "2 enter;3 exit;4 enter;5 stay")] // touching faces count
    [InlineData("-0.9 0.9 3 3 3", "1 enter;2 stay;3 exit")]
    [InlineData("5 -5 5 -5", "")] // jumps across between steps: never overlaps at a step
    [InlineData("0", "1 enter")]
    public void Enter_stay_and_exit_reach_both_objects_at_the_right_steps(string xs, string events)
    {
        var scene = NewScene();
        var log = new TriggerLog();
        // The zone reaches from -1 to 1 and the sphere's radius is 0.5, so they touch while x is
        // within 1.5 of the origin: 1.5 is contact, 1.51 is not. Going from -0.9 to 0.9 stays
        // inside and gives a stay.
        Box(scene, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log);
        var positions = Xs(xs);
        // Created at the first position and placed there again by the loop, so step n always sees
        // the nth number of xs.
        var probe = Sphere(scene, "P", new Vector3(positions[0], 0f, 0f), 0.5f, trigger: false, body: true, log);
        scene.Start();
        foreach (var x in positions)
        {
            Place(probe.gameObject, new Vector3(x, 0f, 0f));
            Step(scene, log);
        }
        var (zone, p) = Expect(events);
        Assert.Equal(zone, log.Of("Zone"));
        Assert.Equal(p, log.Of("P"));
    }

    /// <summary>
    /// The last column is true exactly when at least one side is a trigger and at least one side
    /// has a body; they need not be the same side.
    /// </summary>
    [Theory]
    // zone trigger, zone body, probe trigger, probe body, in contact
    [InlineData(true, false, false, true, true)]   // trigger volume, solid body
    [InlineData(false, false, true, true, true)]   // solid prop, trigger body
    [InlineData(true, true, false, true, true)]    // trigger body, solid body
    [InlineData(true, true, true, true, true)]     // two trigger bodies
    [InlineData(true, false, true, false, false)]  // two triggers, no body
    [InlineData(false, true, false, true, false)]  // two solid bodies
    [InlineData(false, false, false, true, false)] // solid prop, solid body
    [InlineData(true, false, false, false, false)] // trigger and solid, neither with a body
    public void A_contact_needs_a_trigger_and_a_body(bool zoneTrigger, bool zoneBody, bool probeTrigger, bool probeBody, bool contact)
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2f), zoneTrigger, zoneBody, log);
        // At 0.5 the sphere overlaps the box in every row, so only the four flags can decide the
        // outcome.
        var probe = Sphere(scene, "P", new Vector3(0.5f, 0f, 0f), 0.5f, probeTrigger, probeBody, log);
        scene.Start();
        Step(scene, log);
        // Asked both ways round, because the order of the arguments must not matter; the count
        // below shows that a pair is held once, not once per side.
        Assert.Equal(contact, scene.Physics.IsTouching(zone, probe));
        Assert.Equal(contact, scene.Physics.IsTouching(probe, zone));
        Assert.Equal(contact ? 1 : 0, scene.Physics.ContactCount);
        // The second step turns enter into stay and the move to 9 then brings the exit. Rows
        // without contact go through the same moves and must log nothing.
        Step(scene, log);
        Place(probe.gameObject, new Vector3(9f, 0f, 0f));
        Step(scene, log);
        var (z, p) = Expect(contact ? "1 enter;2 stay;3 exit" : "");
        Assert.Equal(z, log.Of("Zone"));
        Assert.Equal(p, log.Of("P"));
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other_but_do_touch_another_body()
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var rig = scene.Create("Rig");
        // The body sits on the parent and both boxes are made without one, so they share it
        // through the hierarchy.
        rig.AddComponent<KinematicBody>();
        var hands = Box(scene, "Hands", Vector3.Zero, new Vector3(1f), trigger: true, body: false, log, rig.transform);
        var torso = Box(scene, "Torso", Vector3.Zero, new Vector3(1f), trigger: false, body: false, log, rig.transform);
        var other = Sphere(scene, "Other", new Vector3(5f, 0f, 0f), 0.5f, trigger: false, body: true, log);
        scene.Start();
        Step(scene, log);
        // Hands and Torso fill the same space, one is a trigger and a body is present, so sharing
        // that body is the only thing that keeps them apart. Other is still far off at 5.
        Assert.Empty(log.Lines);
        Assert.Same(rig.GetComponent<KinematicBody>(), hands.attachedBody);
        // The sphere now spans 0 to 1 and overlaps both boxes, which reach from -0.5 to 0.5.
        Place(other.gameObject, new Vector3(0.5f, 0f, 0f));
        Step(scene, log);
        // The body's trigger meets the other body; the solid torso meets only solids and so nothing.
        Assert.Equal("2 enter Other", log.Of("Hands"));
        Assert.Equal("2 enter Hands", log.Of("Other"));
        Assert.Equal("", log.Of("Torso"));
        Assert.False(scene.Physics.IsTouching(hands, torso));
    }

    /// <summary>
    /// The ways to take a collider out of play: the component itself, its object, or an object
    /// above it.
    /// </summary>
    public enum Cut { DisableCollider, DeactivateObject, DeactivateParent }

    private static void Apply(Cut cut, Collider c, bool on)
    {
        switch (cut)
        {
            case Cut.DisableCollider: c.enabled = on; break;
            case Cut.DeactivateObject: c.gameObject.SetActive(on); break;
            // Handles DeactivateParent. The collider must have a parent, or this line throws; that
            // is why the tests below hang their targets under a root object.
            default: c.transform.parent!.gameObject.SetActive(on); break;
        }
    }

    [Theory]
    [InlineData(Cut.DisableCollider, true)]
    [InlineData(Cut.DisableCollider, false)]
    [InlineData(Cut.DeactivateObject, true)]
    [InlineData(Cut.DeactivateObject, false)]
    [InlineData(Cut.DeactivateParent, true)]
    [InlineData(Cut.DeactivateParent, false)]
    public void Going_out_of_play_ends_contacts_without_an_exit_and_coming_back_inside_enters_afresh(Cut cut, bool cutZone)
    {
        var scene = NewScene();
        var log = new TriggerLog();
        // Each side gets its own root, so that switching off one parent leaves the other side in
        // play.
        var zoneRoot = scene.Create("ZoneRoot");
        var probeRoot = scene.Create("ProbeRoot");
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log, zoneRoot.transform);
        var probe = Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: false, body: true, log, probeRoot.transform);
        var target = cutZone ? (Collider)zone : probe;
        scene.Start();
        Step(scene, log);
        Apply(cut, target, false);
        Assert.False(scene.Physics.IsTouching(zone, probe)); // at once, not at the next step
        // Two steps while out of play: an exit sent late would show up as a line numbered 2 or 3.
        Step(scene, log);
        Step(scene, log);
        Assert.Equal(0, scene.Physics.ContactCount);
        Apply(cut, target, true);
        Step(scene, log);
        Step(scene, log);
        // Enter at step 1, silence at 2 and 3, then a second enter at 4 and not a stay, although
        // neither object ever moved.
        var (z, p) = Expect("1 enter;4 enter;5 stay");
        Assert.Equal(z, log.Of("Zone"));
        Assert.Equal(p, log.Of("P"));
        Assert.True(scene.Physics.IsTouching(zone, probe));
    }

    [Theory]
    [InlineData(Cut.DisableCollider)]
    [InlineData(Cut.DeactivateObject)]
    [InlineData(Cut.DeactivateParent)]
    public void Off_and_on_again_between_two_steps_still_starts_a_fresh_contact(Cut cut)
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log, scene.Create("ZoneRoot").transform);
        Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: false, body: true, log);
        scene.Start();
        Step(scene, log);
        // The pair overlaps at step 1 and again at step 2, so comparing overlaps alone would give
        // "2 stay". The switch itself has to end the contact for "2 enter" to come out.
        Apply(cut, zone, false);
        Apply(cut, zone, true);
        Step(scene, log);
        Step(scene, log);
        var (z, p) = Expect("1 enter;2 enter;3 stay");
        Assert.Equal(z, log.Of("Zone"));
        Assert.Equal(p, log.Of("P"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_removed_object_ends_its_contacts_without_an_exit(bool removeZone)
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log);
        var probe = Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: false, body: true, log);
        // Overlaps both others but meets only P, since neither it nor the zone has a body. It
        // shows that contacts not involving the removed object carry on.
        var bystander = Box(scene, "B", new Vector3(0.2f, 0f, 0f), new Vector3(1f), trigger: true, body: false, log);
        scene.Start();
        Step(scene, log);
        (removeZone ? (Collider)zone : probe).gameObject.Remove();
        Assert.False(scene.Physics.IsTouching(zone, probe)); // being removed: out of play at once
        Step(scene, log);
        Step(scene, log);
        Assert.True((removeZone ? (Collider)zone : probe).isRemoved);
        // With the zone gone, P and B still touch; with P gone, the zone and B have no body
        // between them and nothing is left. Either way two of the three colliders remain.
        Assert.Equal(removeZone ? 1 : 0, scene.Physics.ContactCount);
        Assert.Equal(2, scene.Physics.ColliderCount);
        Assert.Equal("1 enter P", log.Of("Zone"));
        Assert.Equal(removeZone ? "1 enter P;2 stay P;3 stay P" : "1 enter P", log.Of("B"));
        Assert.Equal(removeZone ? "1 enter Zone;1 enter B;2 stay B;3 stay B" : "1 enter Zone;1 enter B", log.Of("P"));
    }

    [Fact]
    public void Contacts_are_told_oldest_first_and_those_beginning_together_in_registration_order()
    {
        var scene = NewScene();
        var log = new TriggerLog();
        // Along x, Z1 covers -2 to 0, Z2 0 to 2 and Z3 1 to 3. The probe covers 1 to 2 at first,
        // and -0.3 to 0.7 after the move.
        Box(scene, "Z1", new Vector3(-1f, 0f, 0f), new Vector3(2f), trigger: true, body: false, log);
        Box(scene, "Z2", new Vector3(1f, 0f, 0f), new Vector3(2f), trigger: true, body: false, log);
        Box(scene, "Z3", new Vector3(2f, 0f, 0f), new Vector3(2f), trigger: true, body: false, log);
        var probe = Sphere(scene, "P", new Vector3(1.5f, 0f, 0f), 0.5f, trigger: false, body: true, log);
        scene.Start();
        Step(scene, log); // Z2 and Z3 together
        Place(probe.gameObject, new Vector3(0.2f, 0f, 0f));
        Step(scene, log); // Z1 joins, Z3 ends, Z2 stays (it overlaps the middle)
        Step(scene, log);
        // In step 2 the older contacts come first, with the exit of Z3 told in its turn, and the
        // new one last. Z1 was registered first yet follows Z2 in step 3 too, because age outranks
        // registration.
        Assert.Equal("1 enter Z2;1 enter Z3;2 stay Z2;2 exit Z3;2 enter Z1;3 stay Z2;3 stay Z1", log.Of("P"));
    }

    /// <summary>
    /// Switches another collider off in the middle of the notifications of a step; with no victim
    /// set it does nothing.
    /// </summary>
    private sealed class SwitchOff : Behaviour
    {
        public Collider? victim;
        protected override void OnTriggerEnter(Collider other)
        {
            if (victim != null) victim.enabled = false;
        }
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_notification_misses_the_rest_of_that_step()
    {
        var scene = NewScene();
        var log = new TriggerLog();
        // Both zones begin contact in step 1, and Z1 is told first because it was created first.
        // Swapping these two lines would let Z2 be reported before it is switched off.
        var z1 = Box(scene, "Z1", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log);
        var z2 = Box(scene, "Z2", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log);
        z1.gameObject.AddComponent<SwitchOff>().victim = z2;
        Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: false, body: true, log);
        scene.Start();
        Step(scene, log);
        Step(scene, log);
        Assert.Equal("1 enter Z1;2 stay Z1", log.Of("P"));
        Assert.Equal("", log.Of("Z2"));
        // Z2 now enters for the first time, at step 3. Z1 is only staying by then, so SwitchOff
        // does not run again and Z2 keeps its contact.
        z2.enabled = true;
        Step(scene, log);
        Assert.Equal("1 enter Z1;2 stay Z1;3 stay Z1;3 enter Z2", log.Of("P"));
    }

    /// <summary>
    /// Removes its own object while the enter notification is still being given out.
    /// </summary>
    private sealed class Pickup : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => gameObject.Remove();
    }

    [Fact]
    public void A_pickup_removing_itself_on_enter_is_still_reported_to_the_other_side()
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var coin = Box(scene, "Coin", Vector3.Zero, new Vector3(1f), trigger: true, body: false, log);
        coin.gameObject.AddComponent<Pickup>();
        Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: false, body: true, log);
        scene.Start();
        Step(scene, log);
        // A further step, to show that no stay or exit for the coin follows the single enter.
        Step(scene, log);
        Assert.True(coin.isRemoved);
        Assert.Equal("1 enter Coin", log.Of("P"));
        Assert.Equal(0, scene.Physics.ContactCount);
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Handed on to the spawned box, so that its events land in the same log under the same
        /// step numbers.
        /// </summary>
        public TriggerLog? log;
        protected override void OnTriggerEnter(Collider other)
        {
            // The lookup by name keeps a later enter from making a second box.
            if (scene.FindObject("Spawned") == null) Box(scene, "Spawned", Vector3.Zero, new Vector3(1f), trigger: true, body: false, log);
        }
    }

    [Fact]
    public void A_collider_added_during_a_step_takes_part_from_the_next()
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, body: false, log);
        zone.gameObject.AddComponent<Spawner>().log = log;
        Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: false, body: true, log);
        scene.Start();
        Step(scene, log);
        Step(scene, log);
        // Spawned overlaps P from the moment it is made in step 1, but is first reported in step
        // 2, after the older contact with Zone.
        Assert.Equal("1 enter Zone;2 stay Zone;2 enter Spawned", log.Of("P"));
        Assert.Equal("2 enter P", log.Of("Spawned"));
    }

    [Fact]
    public void A_trigger_much_larger_than_a_cell_is_found_like_any_other()
    {
        var scene = NewScene();
        var log = new TriggerLog();
        var beach = Box(scene, "Beach", Vector3.Zero, new Vector3(200f, 1f, 200f), trigger: true, body: false, log);
        // Beach ends at z 100, where Sea begins. Touching faces count as overlap, so it is the
        // lack of a body that keeps these two from being in contact.
        var sea = Box(scene, "Sea", new Vector3(0f, 0f, 150f), new Vector3(300f, 1f, 100f), trigger: false, body: false, log);
        // Has to be a trigger as well as a body: Sea is solid and would not report a solid probe.
        var probe = Sphere(scene, "P", new Vector3(90f, 0f, -90f), 0.5f, trigger: true, body: true, log);
        scene.Start();
        Step(scene, log);
        // The sphere spans z 99.3 to 100.3 and so crosses the shared edge.
        Place(probe.gameObject, new Vector3(90f, 0f, 99.8f)); // in both
        Step(scene, log);
        Assert.True(scene.Physics.IsTouching(beach, probe));
        Assert.True(scene.Physics.IsTouching(sea, probe));
        Assert.False(scene.Physics.IsTouching(beach, sea)); // no body between them
        Assert.Equal("1 enter Beach;2 stay Beach;2 enter Sea", log.Of("P"));
    }

    [Fact]
    public void Queries_report_contacts_and_current_overlaps()
    {
        var scene = NewScene();
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, body: false, null);
        // A solid plate from x 0.4 to 0.6, inside both the zone and the probe. It is in contact
        // with the probe but not with the zone, as neither has a body.
        var wall = Box(scene, "Wall", new Vector3(0.5f, 0f, 0f), new Vector3(0.2f, 2f, 2f), trigger: false, body: false, null);
        var probe = Sphere(scene, "P", Vector3.Zero, 0.5f, trigger: true, body: true, null);
        Box(scene, "Far", new Vector3(20f, 0f, 0f), new Vector3(1f), trigger: true, body: false, null);
        scene.Start();
        Step(scene, null);
        var found = new List<Collider>();
        Assert.Equal(2, scene.Physics.GetContacts(probe, found));
        Assert.Equal(new Collider[] { zone, wall }, found);
        Assert.Equal(2, scene.Physics.ContactCount);

        // OverlapBox goes by shape alone, so it needs no body and also returns the probe. The list
        // still held two entries, and the exact match shows they are replaced, not added to.
        Assert.Equal(3, scene.Physics.OverlapBox(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), found));
        Assert.Equal(new Collider[] { zone, wall, probe }, found);
        Assert.Equal(1, scene.Physics.OverlapBox(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), found, includeTriggers: false));
        Assert.Same(wall, found[0]);
        // No step follows; the queries below must leave the wall out at once.
        wall.enabled = false;
        Assert.Equal(2, scene.Physics.OverlapBox(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), found));
        Assert.False(scene.Physics.IsTouching(probe, wall));
        found.Clear();
        Assert.Equal(1, scene.Physics.GetContacts(probe, found));
    }

    [Fact]
    public void The_broad_phase_tests_neighbours_not_every_pair()
    {
        var scene = NewScene();
        // The fixed seed repeats the same layout on each run, which a limit on the number of pair
        // tests depends on.
        var rng = new Random(7);
        for (var i = 0; i < 2000; i++)
            Box(scene, "S" + i, new Vector3(rng.NextSingle() * 200f - 100f, 0f, rng.NextSingle() * 200f - 100f), new Vector3(1f), trigger: rng.Next(3) == 0, body: false, null);
        for (var i = 0; i < 20; i++)
            Sphere(scene, "B" + i, new Vector3(rng.NextSingle() * 200f - 100f, 0f, rng.NextSingle() * 200f - 100f), 0.5f, trigger: i % 2 == 0, body: true, null);
        scene.Start();
        // Testing each of the 20 bodies against each of the 2000 boxes would take 40,000 pair
        // tests; the limit of 400 allows about 20 per body.
        Step(scene, null);
        // About one collider per 20 square units: a body's few cells hold a handful, never thousands.
        Assert.InRange(scene.Physics.LastPairTests, 0, 400);
    }

    public enum BoundsChange { Center, BoxSize, ParentMoved, ParentScaled, SphereRadius, CapsuleHeight }

    [Theory]
    // a box (2 x 2 x 2), sphere (radius 1) or capsule (radius 0.5, height 2) at x 1 under a parent at the origin
    [InlineData(BoundsChange.Center, "0 0 -1", "2 2 1")]
    [InlineData(BoundsChange.BoxSize, "-1 -1 -1", "3 1 1")]
    [InlineData(BoundsChange.ParentMoved, "0 -1 4", "2 1 6")]
    [InlineData(BoundsChange.ParentScaled, "0 -2 -2", "4 2 2")]
    [InlineData(BoundsChange.SphereRadius, "-1 -2 -2", "3 2 2")]
    [InlineData(BoundsChange.CapsuleHeight, "0.5 -2 -0.5", "1.5 2 0.5")]
    public void Bounds_read_before_a_change_of_pose_or_shape_are_the_new_ones_after_it(BoundsChange change, string min, string max)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent").transform;
        // The scene is neither started nor stepped, so the bounds must be brought up to date by
        // reading them.
        var go = scene.Create("Shape", parent);
        go.transform.localPosition = new Vector3(1f, 0f, 0f);
        // The kind of change picks the shape, and the casts in the switch further down rely on
        // this pairing.
        Collider c = change switch
        {
            BoundsChange.SphereRadius => go.AddComponent<SphereCollider>(),
            BoundsChange.CapsuleHeight => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<BoxCollider>(),
        };
        if (c is BoxCollider box) box.size = new Vector3(2f);
        if (c is SphereCollider sphere) sphere.radius = 1f;
        if (c is CapsuleCollider capsule) capsule.radius = 0.5f;
        // Must be read before the change: without this read, bounds kept from an earlier read
        // could not be caught out.
        var before = c.WorldBounds;

        switch (change)
        {
            case BoundsChange.Center: c.center = new Vector3(0f, 1f, 0f); break;
            case BoundsChange.BoxSize: ((BoxCollider)c).size = new Vector3(4f, 2f, 2f); break;
            case BoundsChange.ParentMoved: parent.position = new Vector3(0f, 0f, 5f); break;
            // Scaling the parent by 2 moves the box's centre from x 1 to x 2 as well as doubling
            // its half size to 2, hence x 0 to 4.
            case BoundsChange.ParentScaled: parent.localScale = new Vector3(2f); break;
            case BoundsChange.SphereRadius: ((SphereCollider)c).radius = 2f; break;
            // The height takes in the round ends: 4 gives y -2 to 2, while the radius of 0.5 still
            // sets x and z.
            case BoundsChange.CapsuleHeight: ((CapsuleCollider)c).height = 4f; break;
        }

        var after = c.WorldBounds;
        // Makes sure the change really altered the bounds, so that the next check cannot pass on
        // stale values.
        Assert.NotEqual(before, after);
        Assert.Equal(new Bounds(Vec(min), Vec(max)), after);
    }

    /// <summary>
    /// Needs at least three numbers and throws on fewer; any beyond the third are ignored.
    /// </summary>
    private static Vector3 Vec(string xyz)
    {
        var v = Xs(xyz);
        return new Vector3(v[0], v[1], v[2]);
    }
}
