/*
 * Checks a customer's way from walking to lying on a bed, and its return to that state after a
 * restart. Game stores the purchases, builds the fixture and starts play; RunToContact then finds
 * the frame from which the lying-down steps are timed. Those steps end in the store as a lying
 * flag, a bed flag and a pose, which the restart tests read back. Other tests cover a bed found
 * taken on arrival and the Blend value, which depends on the distance to the target and on whether
 * the target is a bed.
 */
using System.Numerics;
using Nimbo_Systems.Random_Units;
using Shoreline.Platform;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Customers;

[Collection("Scene")]
public sealed class CustomerTests
{
    /// <summary>
    /// Neither this nor the turn is zero, so finding the child at zero offset and no turn at the
    /// end shows that the sequence moved it.
    /// </summary>
    private static readonly Vector3 ChildOffset = new(0f, 0.3f, 0.2f);
    private static readonly Vector3 ChildTurn = new(0f, 20f, 0f);

    /// <summary>
    /// A layout passed in keeps its other settings, but its shop, bed and customer counts are
    /// overwritten by the arguments. The child offsets are set before the first frame, so the
    /// customers start with them in place.
    /// </summary>
    private static GameFixture Game(MemoryPreferences store, int beds = 1, int customers = 1, int bought = 1, FixtureLayout? layout = null)
    {
        store.SetInt("GameSession", 1);
        for (var k = 0; k < beds; k++)
        {
            store.SetFloat($"BedCash_{k} ", 100f);
            store.SetFloat($"BedTotalCash_{k} ", 100f);
        }
        for (var k = 0; k < bought; k++) GameFixture.StoreBedBought(store, k);
        layout ??= new FixtureLayout();
        layout.Shops = 0;
        layout.Beds = beds;
        layout.Customers = customers;
        var game = new GameFixture(store, layout);
        foreach (var c in game.Customers)
        {
            c.Offsets.transform.localPosition = ChildOffset;
            c.Offsets.transform.localEulerAngles = ChildTurn;
        }
        game.Frame();
        game.Play();
        return game;
    }

    /// <summary>Runs until the customer's bed contact is accepted; returns where it stood then.</summary>
    private static Vector3 RunToContact(GameFixture game, UnitAi c)
    {
        // The walk has no fixed length, so tests time their steps from the frame this stops in.
        // Without contact in ten seconds of game time it fails and tells where the customer got
        // to.
        Assert.True(game.RunUntil(() => c.insideBedZone, 10.0), $"no contact, at {c.transform.position}");
        return c.transform.position;
    }

    [Fact]
    public void The_lying_down_sequence_runs_to_the_frame_and_ends_076_along_x_and_015_lower_turned_to_89()
    {
        var store = new MemoryPreferences();
        using var game = Game(store);
        var c = game.Customers[0];
        var bed = game.Beds[0];
        var raised = new List<int>();
        // Storing frame numbers lets one list show both how often the event was raised and when.
        Action onOccupied = () => raised.Add(game.Scene.Clock.FrameCount);
        // The event is static and outlives the fixture, so the finally block has to take the
        // handler off even when a check fails; otherwise later tests would still call it.
        UnitAi.OnBedOccupied += onOccupied;
        try
        {
            var at = RunToContact(game, c.Ai);
            var contact = game.Scene.Clock.FrameCount;
            Assert.False(c.Agent.enabled);
            Assert.InRange(Vector3.Distance(at, bed.Arrival.position), 0f, 0.6f);

            // Here -1 means not seen yet; each variable keeps the first frame after contact in
            // which its sign shows, so later frames do not overwrite it.
            int occupied = -1, layDown = -1, stored = -1, saved = -1;
            // Runs half a second past the last step, which comes at 9.0 s.
            while (game.Scene.Clock.FrameCount < contact + GameFixture.FramesIn(9.5))
            {
                game.Frame();
                var f = game.Scene.Clock.FrameCount - contact;
                if (occupied < 0 && bed.Occupation._isOccupied) occupied = f;
                if (layDown < 0 && c.Animator.GetBool("LayDown")) layDown = f;
                if (stored < 0 && c.Ai.CharPositionSystem == 1)
                {
                    stored = f;
                    Assert.Equal(1, store.GetInt("Bed_Fixture Bed A ", 0)); // written together
                    Assert.True(store.HasKey("XPos_Customer A ")); // so is a first pose: a kill now keeps the guest on the bed
                }
                if (saved < 0 && store.HasKey("XPos_Customer A ")) saved = f;
            }

            // At 300 frames a second the steps fall at frames 150 for lying down, 1200 for the bed
            // being taken, 1650 for the stored flag and 2700 for the event. The last argument
            // allows one frame either way.
            Assert.Equal(GameFixture.FramesIn(0.5), layDown, 1f);
            Assert.Equal(GameFixture.FramesIn(4.0), occupied, 1f);
            Assert.Equal(GameFixture.FramesIn(5.5), stored, 1f);
            Assert.Equal(stored, saved); // the first pose goes with the flag; the settled one is written again at 6.5 s
            Assert.Single(raised);
            Assert.Equal(GameFixture.FramesIn(9.0), raised[0] - contact, 1f);

            var end = c.Ai.transform.position;
            // The shift counts from where the customer stood at contact, not from the bed, so the
            // final place varies with the approach.
            Assert.Equal(at.X + 0.76f, end.X, 4);
            Assert.Equal(at.Y - 0.15f, end.Y, 4);
            Assert.Equal(at.Z, end.Z, 4);
            Assert.Equal(89f, c.Ai.transform.eulerAngles.Y, 2);
            Assert.Equal(Vector3.Zero, c.Offsets.transform.localPosition);
            // Two unit quaternions with a dot product of 1 are the same rotation, so 0 after the
            // subtraction means the child has no turn of its own left.
            Assert.Equal(0f, Quaternion.Dot(c.Offsets.transform.localRotation, Quaternion.Identity) - 1f, 5);
            Assert.Equal(end.X, store.GetFloat("XPos_Customer A ", 0f), 4);
            Assert.Equal(end.Y, store.GetFloat("YPos_Customer A ", 0f), 4);
            Assert.Equal(89f, store.GetFloat("YRot_Customer A ", 0f), 2);
            Assert.Contains("sigh", game.Sounds.Played);
        }
        finally
        {
            UnitAi.OnBedOccupied -= onOccupied;
        }
    }

    [Theory]
    [InlineData(true)]  // a pose from an earlier run is still in the store
    [InlineData(false)] // none was ever saved
    public void A_restart_between_settling_and_saving_the_pose_restores_the_customer_lying_on_its_bed(bool earlierPose)
    {
        // the pose is written with the lying flag: neither a stale pose nor the world origin comes back
        var store = new MemoryPreferences();
        var old = new Vector3(3f, -0.1f, -28f);
        // The old pose differs from the new one in place and in turn, 45 against 89, so restoring
        // it by mistake would be seen.
        if (earlierPose)
        {
            store.SetFloat("XPos_Customer A ", old.X);
            store.SetFloat("YPos_Customer A ", old.Y);
            store.SetFloat("ZPos_Customer A ", old.Z);
            store.SetFloat("YRot_Customer A ", 45f);
        }
        using var game = Game(store);
        RunToContact(game, game.Customers[0].Ai);
        // Six seconds after contact falls between the flag at 5.5 s and the second pose write at
        // 6.5 s, so the restart has only the first pose to go by.
        game.Run(6.0);
        Assert.Equal(1, game.Customers[0].Ai.CharPositionSystem);
        var lying = game.Customers[0].Ai.transform.position;

        game.Restart();
        game.Frame();
        // The customer is fetched again because the restart builds new ones; a reference from
        // before it would show the old state.
        var c = game.Customers[0];
        Assert.Equal(lying, c.Ai.transform.position);
        Assert.Equal(89f, c.Ai.transform.eulerAngles.Y, 1);
        Assert.True(c.Animator.GetBool("LayDown"));
        Assert.Equal(100f, c.Animator.GetFloat("Speed"));
        Assert.False(c.Agent.enabled);
        Assert.False(c.Ai._canTriggerWithBed);
        game.Run(0.4);
        Assert.Equal(Vector3.Zero, c.Offsets.transform.localPosition);
    }

    [Fact]
    public void A_customer_restored_lying_ignores_bed_volumes_raises_nothing_and_writes_nothing()
    {
        var store = new MemoryPreferences();
        store.SetInt("Char_Customer A ", 1);
        var pose = new Vector3(-10f, 0f, -10f);
        store.SetFloat("XPos_Customer A ", pose.X);
        store.SetFloat("ZPos_Customer A ", pose.Z);
        var raised = 0;
        Action onOccupied = () => raised++;
        UnitAi.OnBedOccupied += onOccupied;
        try
        {
            using var game = Game(store, beds: 1, customers: 1, bought: 1);
            // Taken once the start is over, so what loading writes does not count as a change.
            var before = Dump(store);
            var c = game.Customers[0];
            c.Ai.transform.position = game.Beds[0].Arrival.position; // into the free bed's volume
            // Longer than the 9.0 s an accepted contact needs to raise the event, so silence here
            // means the contact was ignored.
            game.Run(10.0);
            Assert.False(c.Ai.insideBedZone);
            Assert.False(game.Beds[0].Occupation._isOccupied);
            Assert.Equal(0, raised);
            Assert.Equal(before, Dump(store));
        }
        finally
        {
            UnitAi.OnBedOccupied -= onOccupied;
        }
    }

    /// <summary>
    /// Reads each key both as an int and as a float, since the kind stored is not known; the wrong
    /// kind gives the fallback, so an int 1 comes out as 1/NaN. A changed value, a changed kind and
    /// an added key all alter the text.
    /// </summary>
    private static string Dump(MemoryPreferences store) =>
        string.Join(";", store.Keys.Select(k => k + "=" + store.GetInt(k, int.MinValue) + "/" + store.GetFloat(k, float.NaN)));

    [Fact]
    public void A_customer_reaching_a_taken_bed_writes_Again_and_walks_to_the_bed_of_the_current_turn()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, beds: 2, customers: 1, bought: 2);
        Engine.Log.Capture();
        var c = game.Customers[0];
        game.Run(2.1); // served bed A at 1 s; bed B's turn at 2 s finds no customer left
        // One turn is used up, and the same number is the index of the second bed in the list,
        // which is where the customer goes when it finds the first one taken.
        Assert.Equal(1, WanderersSystem.Instance._charCount);
        Assert.Equal(game.Beds[0].Arrival.position, c.Ai.targetBed);
        game.Beds[0].Occupation._isOccupied = true; // someone else lay down there meanwhile

        Assert.True(game.RunUntil(() => Engine.Log.Captured!.Contains("Again"), 10.0));
        Assert.Equal(game.Beds[1].Arrival.position, c.Ai.targetBed);
        Assert.Same(game.Beds[1].Occupation.gameObject, c.Ai.targetBedObj);
        Assert.Equal(game.Beds[1].Arrival.position, c.Agent.destination);
        Assert.True(c.Agent.enabled);

        // The second bed gets the full sequence: the earlier refusal must not keep the customer
        // from being accepted here.
        Assert.True(game.RunUntil(() => c.Ai.CharPositionSystem == 1, 20.0));
        Assert.True(game.Beds[1].Occupation._isOccupied);
        Assert.Equal(1, store.GetInt("Bed_Fixture Bed B ", 0));
    }

    [Fact]
    public void A_taken_bed_with_no_bed_shown_for_the_current_turn_leaves_the_customer_as_it_was()
    {
        var store = new MemoryPreferences();
        using var game = Game(store, beds: 1, customers: 1, bought: 1);
        Engine.Log.Capture();
        var c = game.Customers[0];
        game.Run(1.1);
        Assert.Equal(1, WanderersSystem.Instance._charCount); // the registry holds one bed: none at index 1
        game.Beds[0].Occupation._isOccupied = true;

        Assert.True(game.RunUntil(() => Engine.Log.Captured!.Contains("Again"), 10.0));
        // With no other bed to offer, target and destination stay as they were and the contact is
        // not accepted.
        Assert.Equal(game.Beds[0].Arrival.position, c.Ai.targetBed);
        Assert.Same(game.Beds[0].Occupation.gameObject, c.Ai.targetBedObj);
        Assert.Equal(game.Beds[0].Arrival.position, c.Agent.destination);
        Assert.True(c.Agent.enabled);
        Assert.False(c.Ai.insideBedZone);
        // An accepted contact would have set the lying flag by 5.5 s, so six seconds are enough to
        // show there was none.
        game.Run(6.0);
        Assert.Equal(0, c.Ai.CharPositionSystem);
    }

    [Theory]
    [InlineData(true, 0.2f, 0f)]  // at a bed: exactly 0.2 counts as there
    [InlineData(true, 0.25f, 1f)]
    [InlineData(true, 0.5f, 1f)]
    [InlineData(false, 0.5f, 0f)] // at a wander point the threshold is 1.0
    [InlineData(false, 1.0f, 0f)]
    [InlineData(false, 1.0625f, 1f)]
    public void Blend_shows_walking_only_beyond_the_threshold_of_the_target(bool bed, float distance, float blend)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, bought: 0);
        var c = game.Customers[0];
        // With the agent off nothing walks the customer, so the distance set below still holds
        // when the frame works out Blend.
        c.Agent.enabled = false;
        var target = new Vector3(-20f, 0f, 0f);
        c.Ai.targetBed = target;
        c.Ai.targetBedObj = bed ? game.Beds[0].Occupation.gameObject : game.WanderPoints[0];
        // The target's Z is 0, so adding the distance brings in no rounding, which matters for the
        // rows that sit right on a threshold.
        c.Ai.transform.position = target + new Vector3(0f, 0f, distance);
        game.Frame();
        Assert.Equal(blend, c.Animator.GetFloat("Blend"));
    }

    // whether the target is a bed is kept between frames: a new target, or a bed's behaviour put on the point
    // itself, counts from the next frame
    [Theory]
    [InlineData("the target turned into a bed", 1f)]
    [InlineData("another target that is a bed", 1f)]
    [InlineData("back to a wander point", 0f)]
    public void The_threshold_follows_what_the_target_is_now(string change, float blend)
    {
        var store = new MemoryPreferences();
        using var game = Game(store, bought: 0);
        var c = game.Customers[0];
        c.Agent.enabled = false;
        var target = new Vector3(-20f, 0f, 0f);
        c.Ai.targetBed = target;
        var point = game.WanderPoints[0];
        c.Ai.targetBedObj = change == "back to a wander point" ? game.Beds[0].Occupation.gameObject : point;
        // Half a unit is beyond the 0.2 allowed at a bed but within the 1.0 allowed at a wander
        // point, so Blend depends only on what kind of target this is.
        c.Ai.transform.position = target + new Vector3(0f, 0f, 0.5f);
        // This frame makes the customer settle what its target is; without it there would be no
        // earlier answer for the change to overturn.
        game.Frame();
        Assert.Equal(change == "back to a wander point" ? 1f : 0f, c.Animator.GetFloat("Blend"));
        switch (change)
        {
            // The target object stays the same and only gains a component, so noticing a new
            // reference would not be enough.
            case "the target turned into a bed": point.AddComponent<BedOccupationSystem>(); break;
            case "another target that is a bed": c.Ai.targetBedObj = game.Beds[0].Occupation.gameObject; break;
            case "back to a wander point": c.Ai.targetBedObj = point; break;
        }
        game.Frame();
        Assert.Equal(blend, c.Animator.GetFloat("Blend"));
    }

    [Fact]
    public void A_free_customer_walks_to_a_wander_point_and_stands_there()
    {
        var store = new MemoryPreferences();
        // With a single wander point the customer's goal is known in advance.
        using var game = Game(store, bought: 0, layout: new FixtureLayout { WanderPoints = new[] { new Vector3(-36f, 0f, -40f) } });
        var c = game.Customers[0];
        Assert.Same(game.WanderPoints[0], c.Ai.targetBedObj);
        // The walk begins in this frame, while the customer is still more than 1.0 away, so Blend
        // must show walking.
        game.Frame();
        Assert.Equal(1f, c.Animator.GetFloat("Blend"));
        game.Run(3.0);
        Assert.Equal(0f, c.Animator.GetFloat("Blend"));
        Assert.InRange(Vector3.Distance(c.Ai.transform.position, game.WanderPoints[0].transform.position), 0f, 0.1f);
    }

    [Fact]
    public void Lying_there_and_the_bed_taken_are_stored_in_one_batch()
    {
        var store = new BatchRecorder();
        store.SetInt("GameSession", 1);
        store.SetFloat("BedCash_0 ", 100f);
        store.SetFloat("BedTotalCash_0 ", 100f);
        GameFixture.StoreBedBought(store, 0);
        using var game = new GameFixture(store, new FixtureLayout { Shops = 0, Beds = 1, Customers = 1 });
        game.Frame();
        var c = game.Customers[0].Ai;
        Assert.True(game.RunUntil(() => c.CharPositionSystem == 1, 20.0));
        // If the two flags went out in separate batches, a stop between them could leave a guest
        // lying on a bed stored as free, or a taken bed with nobody on it.
        store.AssertOneBatch("Char_Customer A ", "Bed_Fixture Bed A ");
    }
}
