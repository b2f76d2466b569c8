/*
 * Pins down when a scene calls a behaviour's hooks, from creation to removal, and what
 * reparenting, removal and exceptions do to them. A test resets the engine, takes a new scene,
 * builds objects, steps frames and compares the lines the probes left in HookLog, where "Start@1"
 * is a start logged at clock frame 1. The clock stands at 0 until the first frame, and a hook run
 * between frames carries the number of the frame just ended. Engine and HookLog are shared static
 * state, so the class belongs to the "Scene" collection, whose tests xUnit runs one after another.
 */
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Tests.Platform.Timing;

namespace Shoreline.Tests.Platform.Scenes;

[Collection("Scene")]
public sealed class SceneLifecycleTests
{
    private const float Dt = Fixture.Dt;

    /// <summary>
    /// Create and Activate go object by object, A's pair before B's, and are stamped 0 because they
    /// run before the clock moves. Inside the frame the order turns to phase by phase: the three
    /// starts, then the updates, then the late updates. A start can therefore count on objects
    /// built before the frame being created already.
    /// </summary>
    [Fact]
    public void Every_creation_step_runs_before_any_start_in_build_order()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Add<Probe>("A");
        scene.Add<Probe>("B");
        scene.Add<Probe>("C");

        scene.Frame(Dt);

        Assert.Equal(new[]
        {
            "A:Create@0", "A:Activate@0", "B:Create@0", "B:Activate@0", "C:Create@0", "C:Activate@0",
            "A:Start@1", "B:Start@1", "C:Start@1",
            "A:Update@1", "B:Update@1", "C:Update@1",
            "A:LateUpdate@1", "B:LateUpdate@1", "C:LateUpdate@1",
        }, HookLog.Lines);
    }

    [Fact]
    public void Pending_starts_run_before_the_first_frame_once_and_only_for_what_is_active()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Add<Probe>("A");
        scene.Add<Probe>("B");
        var idle = scene.Create("Idle");
        idle.AddComponent<Probe>();
        // Switched off after the probe was added, yet Idle logs nothing: adding alone has not run
        // Create by this point, and an inactive object is then passed over.
        idle.SetActive(false);

        scene.StartPending();
        Assert.Equal(0f, scene.Clock.Time); // no time passes and nothing but the starts runs
        Assert.Equal(new[] { "A:Create@0", "A:Activate@0", "B:Create@0", "B:Activate@0", "A:Start@0", "B:Start@0" }, HookLog.Lines);

        scene.Frame(Dt);
        // Finds nothing left to start: A keeps its single Start@0, and frame 1 went straight to
        // Update.
        scene.StartPending();
        Assert.Equal(new[] { "Create@0", "Activate@0", "Start@0", "Update@1", "LateUpdate@1" }, HookLog.Of("A"));
        Assert.Empty(HookLog.Of("Idle"));

        // what is activated later still starts in its own first frame
        idle.SetActive(true);
        scene.Frame(Dt);
        Assert.Equal(new[] { "Create@1", "Activate@1", "Start@2", "Update@2", "LateUpdate@2" }, HookLog.Of("Idle"));
    }

    [Fact]
    public void An_object_built_inactive_is_created_on_its_first_activation()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var lone = scene.Create("Lone");
        lone.AddComponent<Probe>();
        lone.SetActive(false);
        var parent = scene.Create("Parent");
        parent.SetActive(false);
        scene.Create("Child", parent.transform).AddComponent<Probe>();

        scene.Frames(3);
        Assert.Empty(HookLog.Lines);

        lone.SetActive(true);
        Assert.Equal(new[] { "Lone:Create@3", "Lone:Activate@3" }, HookLog.Lines);
        scene.Frame(Dt);
        Assert.Equal(new[] { "Create@3", "Activate@3", "Start@4", "Update@4", "LateUpdate@4" }, HookLog.Of("Lone"));

        // Child was never switched off itself; it waited because its parent was inactive, and
        // activating the parent reaches down to it.
        parent.SetActive(true);
        Assert.Equal(new[] { "Create@4", "Activate@4" }, HookLog.Of("Child"));

        // created once: later activations only activate
        lone.SetActive(false);
        // Off and on between frames are both stamped 4, the last frame. Frame 5 then brings an
        // Update but no second Start.
        lone.SetActive(true);
        scene.Frame(Dt);
        Assert.Equal(new[] { "Create@3", "Activate@3", "Start@4", "Update@4", "LateUpdate@4", "Deactivate@4", "Activate@4", "Update@5", "LateUpdate@5" },
            HookLog.Of("Lone"));
    }

    [Theory]
    [InlineData("Start", false)]
    [InlineData("Update", false)]
    [InlineData("Update", true)]
    [InlineData("LateUpdate", false)]
    [InlineData("LateUpdate", true)]
    public void A_behaviour_added_during_a_phase_does_not_act_in_that_phase(string phase, bool sameObject)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var adder = scene.Add<Probe>("Adder");
        // Start comes once, in frame 1. The other phases use frame 2, when the adder is past its
        // own first frame.
        var frame = phase == "Start" ? 1 : 2;
        Action<Probe> add = p =>
        {
            // The update hooks are called in each frame, so without this check a newcomer would be
            // added every time.
            if (p.scene.Clock.FrameCount != frame) return;
            var host = sameObject ? p.gameObject : p.scene.Create("Other");
            // Newcomer logs as "New" whichever object holds it, so one expected list serves both
            // values of sameObject.
            host.AddComponent<Newcomer>();
        };
        switch (phase)
        {
            case "Start": adder.onStart = add; break;
            case "Update": adder.onUpdate = add; break;
            default: adder.onLateUpdate = add; break;
        }

        // Runs one frame past the adding: for "Update" that is three frames, with the newcomer
        // added in 2 and acting in 3. Had it acted too early, an extra line stamped 2 would break
        // the comparison.
        scene.Frames(frame + 1);

        // created when added, then it waits for the next frame to start and act
        Assert.Equal(new[] { $"Create@{frame}", $"Activate@{frame}", $"Start@{frame + 1}", $"Update@{frame + 1}", $"LateUpdate@{frame + 1}" },
            HookLog.Of("New"));
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_and_the_object_stays_safe_to_touch()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var victim = scene.Add<Probe>("Victim");
        victim.value = 42;
        scene.Create("Child", victim.transform).AddComponent<Probe>();
        var killer = scene.Add<Probe>("Killer");
        // Killer was added after Victim, so Victim's Update@2 has run by the time the removal is
        // asked for. LateUpdate@2 is still to come and must run all the same.
        killer.onUpdate = p =>
        {
            if (p.scene.Clock.FrameCount == 2) victim.gameObject.Remove();
        };
        scene.Frame(Dt);

        // Step leaves out the end of the frame, which gives a look at the state in between: marked
        // as removing, not yet removed, and no Remove hook called.
        scene.Step(Dt);
        Assert.True(victim.gameObject.isRemoving);
        Assert.False(victim.gameObject.isRemoved);
        Assert.Contains("Victim:LateUpdate@2", HookLog.Lines);
        Assert.Contains("Child:LateUpdate@2", HookLog.Lines);
        Assert.DoesNotContain("Victim:Remove@2", HookLog.Lines);

        scene.EndFrame();
        Assert.True(victim.gameObject.isRemoved);
        Assert.True(victim.isRemoved);
        Assert.True(victim.transform.GetChild(0).gameObject.isRemoved);
        Assert.Equal(new[] { "Create@0", "Activate@0", "Start@1", "Update@1", "LateUpdate@1", "Update@2", "LateUpdate@2", "Deactivate@2", "Remove@2" },
            HookLog.Of("Victim"));
        Assert.Contains("Child:Remove@2", HookLog.Lines);

        // plain fields stay readable; touching the object never throws
        Assert.Equal(42, victim.value);
        victim.gameObject.SetActive(false);
        // Accepted without bringing the object back: activeInHierarchy is still false below.
        victim.gameObject.SetActive(true);
        victim.transform.position = new System.Numerics.Vector3(1f, 2f, 3f);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), victim.transform.position);
        victim.transform.localEulerAngles = new System.Numerics.Vector3(0f, 90f, 0f);
        victim.enabled = false;
        victim.gameObject.Remove();
        Assert.Same(victim, victim.gameObject.GetComponent<Probe>());
        Assert.False(victim.gameObject.activeInHierarchy);
        Assert.Null(scene.FindObject("Victim"));
        Assert.DoesNotContain(victim.gameObject, scene.Objects);

        // Counted after the calls above, so the three frames show that none of them, the second
        // Remove included, left a hook to run later.
        var before = HookLog.Of("Victim").Count;
        scene.Frames(3);
        Assert.Equal(before, HookLog.Of("Victim").Count);
        Assert.Single(HookLog.Lines, l => l == "Victim:Remove@2");
    }

    [Fact]
    public void Activation_hooks_follow_set_active_and_enabled()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent");
        var probe = scene.Create("A", parent.transform).AddComponent<Probe>();
        var shelf = scene.Create("Shelf");
        shelf.SetActive(false);
        scene.Frame(Dt);
        // Drops the lines of the first frame, Start among them, so the last check of this test
        // means that switching never starts the probe a second time.
        HookLog.Clear();

        probe.gameObject.SetActive(false);
        probe.gameObject.SetActive(false);
        probe.enabled = false; // inactive already: nothing to report
        probe.gameObject.SetActive(true); // disabled: stays quiet
        Assert.Equal(new[] { "A:Deactivate@1" }, HookLog.Lines);

        // A hook runs only when "enabled and active in the hierarchy" flips. The probe is active
        // but disabled here, so these calls flip it seven times, beginning with Activate; with the
        // earlier Deactivate that makes eight lines.
        probe.enabled = true;
        probe.enabled = false;
        probe.enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        probe.transform.SetParent(shelf.transform); // under an inactive parent
        probe.transform.SetParent(parent.transform);
        Assert.Equal(new[]
        {
            "A:Deactivate@1", "A:Activate@1", "A:Deactivate@1", "A:Activate@1",
            "A:Deactivate@1", "A:Activate@1", "A:Deactivate@1", "A:Activate@1",
        }, HookLog.Lines);

        scene.Frames(2);
        Assert.DoesNotContain(HookLog.Lines, l => l.Contains("Start"));
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_starts_only_once_enabled()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var go = scene.Create("A");
        var probe = go.AddComponent<Probe>();
        // Disabling holds back Activate but not Create, whereas an inactive object gets neither.
        probe.enabled = false;
        scene.Frames(2);
        Assert.Equal(new[] { "A:Create@0" }, HookLog.Lines);

        probe.enabled = true;
        scene.Frame(Dt);
        Assert.Equal(new[] { "A:Create@0", "A:Activate@2", "A:Start@3", "A:Update@3", "A:LateUpdate@3" }, HookLog.Lines);
    }

    [Fact]
    public void Lookups_find_behaviours_on_the_object_and_its_ancestors()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var root = scene.Create("Root");
        var probe = root.AddComponent<Probe>();
        var child = scene.Create("Child", root.transform);
        var leaf = child.CreateChild("Leaf", System.Numerics.Vector3.UnitX);

        // GetComponent looks at the object alone. The parent search climbs from Leaf past Child to
        // Root, and the child search begins with the object itself, as the probe sits on Root.
        Assert.Null(leaf.GetComponent<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(leaf.transform, root.transform.Find("Child")!.Find("Leaf"));
        Assert.Same(probe, scene.FindFirst<Probe>());
        root.SetActive(false);
        Assert.Null(scene.FindFirst<Probe>());
        Assert.Single(scene.FindAll<Probe>(includeInactive: true));
    }

    [Fact]
    public void A_removed_object_parented_under_a_live_one_is_not_removed_twice()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var a = scene.Add<Probe>("A");
        var holder = scene.Create("Holder");
        scene.Frame(Dt);
        // Asked for between frames, so frame 2 still runs in full and A is removed at its end.
        a.gameObject.Remove();
        scene.Frame(Dt);

        // Switching or removing a parent normally passes down to its children. A's log must still
        // end at Remove@2, so none of the holder's changes may reach it.
        a.transform.SetParent(holder.transform);
        holder.SetActive(false);
        holder.SetActive(true);
        holder.Remove();
        scene.Frames(2);

        Assert.Equal(new[] { "Create@0", "Activate@0", "Start@1", "Update@1", "LateUpdate@1", "Update@2", "LateUpdate@2", "Deactivate@2", "Remove@2" },
            HookLog.Of("A"));
        Assert.True(holder.isRemoved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removal_takes_the_hierarchy_as_it_stands_at_the_end_of_the_frame(bool underLiveParent)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent");
        var holder = scene.Create("Holder");
        var child = scene.Create("Child", parent.transform);
        var probe = child.AddComponent<Probe>();
        var runner = child.AddComponent<Runner>();
        var box = child.AddComponent<BoxCollider>();
        var joiner = scene.Add<Probe>("Joiner");
        scene.Frame(Dt);

        parent.Remove();
        // isRemoving answers for the present parents: Child loses it on leaving Parent and Joiner
        // gains it on entering, with no frame in between.
        Assert.True(child.isRemoving);
        child.transform.SetParent(underLiveParent ? holder.transform : null);
        joiner.transform.SetParent(parent.transform);
        Assert.False(child.isRemoving);
        Assert.True(joiner.gameObject.isRemoving);
        scene.Frame(Dt);

        // what joined is removed with it; what was taken out lives on in every way
        Assert.True(parent.isRemoved);
        Assert.True(joiner.isRemoved);
        Assert.Contains("Joiner:Remove@2", HookLog.Lines);
        Assert.False(child.isRemoved);
        Assert.False(child.isRemoving);
        Assert.True(child.activeInHierarchy);
        Assert.True(box.isInPlay);
        Assert.Same(probe, scene.FindFirst<Probe>());
        // Shows that Child can still run routines, and sets up the last check: removing Child must
        // end this one and bring the count to 0.
        Assert.True(scene.Routines.IsRunning(runner.StartRoutine("Loop")));
        Assert.Contains(child, scene.Objects);

        child.Remove();
        scene.Frame(Dt);
        Assert.True(child.isRemoved);
        Assert.Equal(new[]
        {
            "Create@0", "Activate@0", "Start@1", "Update@1", "LateUpdate@1", "Update@2", "LateUpdate@2",
            "Update@3", "LateUpdate@3", "Deactivate@3", "Remove@3",
        }, HookLog.Of("Child"));
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void A_child_moved_out_of_a_removed_parent_before_its_first_frame_still_starts()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent");
        var mover = scene.Add<Probe>("Mover");
        scene.Frame(Dt);
        // Built after frame 1, so Create and Activate are stamped 1 and the first start would be
        // due in frame 2. Its parent is being removed by then, which holds that start back.
        var child = scene.Create("Child", parent.transform);
        child.AddComponent<Probe>();
        parent.Remove();
        // Moves the child in the update phase of frame 2, after that frame's starts, so it can
        // start in frame 3 at the earliest. The call repeats in frame 3, where Child has no parent
        // any more.
        mover.onUpdate = _ => child.transform.SetParent(null);

        scene.Frames(2);

        Assert.True(parent.isRemoved);
        Assert.Equal(new[] { "Create@1", "Activate@1", "Start@3", "Update@3", "LateUpdate@3" }, HookLog.Of("Child"));
    }

    /// <summary>
    /// Rearranges the hierarchy in the middle of its own removal: its first child goes out to
    /// moveTo and bringIn comes in. It must have a child when it is removed.
    /// </summary>
    private sealed class Releaser : Behaviour
    {
        public Transform? moveTo;
        public Transform? bringIn;

        protected override void OnRemove()
        {
            transform.GetChild(0).SetParent(moveTo);
            bringIn?.SetParent(transform);
        }
    }

    [Fact]
    public void What_a_removal_hook_moves_out_or_in_is_removed_with_the_rest()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var holder = scene.Create("Holder");
        var parent = scene.Add<Releaser>("Parent");
        parent.moveTo = holder.transform;
        var child = scene.Create("Child", parent.transform);
        child.AddComponent<Probe>();
        var visitor = scene.Add<Probe>("Visitor");
        parent.bringIn = visitor.transform;
        scene.Frame(Dt);

        // A move made before the end of the frame can save a child. One made from OnRemove comes
        // too late, and what the hook brings in is lost as well.
        parent.gameObject.Remove();
        scene.Frame(Dt);

        Assert.True(child.isRemoved);
        // The hook did put Child under Holder, so a count of 0 means the removal also took it out
        // again.
        Assert.Equal(0, holder.transform.childCount);
        Assert.False(child.activeInHierarchy);
        Assert.Null(scene.FindObject("Child"));
        Assert.Single(HookLog.Lines, l => l == "Child:Remove@2");
        Assert.True(visitor.isRemoved);
        // Skips the six lines up to Update@2. Visitor was drawn in only at the end of frame 2, so
        // its LateUpdate@2 still ran.
        Assert.Equal(new[] { "LateUpdate@2", "Deactivate@2", "Remove@2" }, HookLog.Of("Visitor").GetRange(6, 3));
    }

    [Fact]
    public void An_object_parented_under_a_removed_one_is_inactive_at_once_and_removed_with_it_at_the_end_of_the_frame()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var gone = scene.Create("Gone");
        var stray = scene.Add<Probe>("Stray");
        var runner = stray.gameObject.AddComponent<Runner>();
        var visitor = scene.Add<Probe>("Visitor");
        scene.Frame(Dt);
        gone.Remove();
        scene.Frame(Dt);
        // Started once Gone is already removed and before Stray moves, so that their end can be
        // traced to the move.
        var loop = runner.StartRoutine("Loop");
        var ping = runner.InvokeRepeating("Ping", 0.5f, 0.5f);

        stray.transform.SetParent(gone.transform);
        Assert.False(stray.gameObject.activeInHierarchy);
        Assert.False(stray.isActiveAndEnabled);
        Assert.True(stray.gameObject.isRemoving);
        // The routine stops as soon as its object turns inactive; the timer is checked only after
        // the frame that removes Stray.
        Assert.False(scene.Routines.IsRunning(loop));
        Assert.Same(visitor, scene.FindFirst<Probe>());
        Assert.Equal("Deactivate@2", HookLog.Of("Stray")[^1]);

        // parented there and taken out again before the frame ends: merely inactive for a while
        visitor.transform.SetParent(gone.transform);
        visitor.transform.SetParent(null);
        scene.Frame(Dt);

        Assert.True(stray.isRemoved);
        Assert.False(scene.Timers.IsPending(ping));
        // Index 5 is Update@2. There is no Update@3, as Stray spends frame 3 inactive and only its
        // Remove comes at the end.
        Assert.Equal(new[] { "Update@2", "LateUpdate@2", "Deactivate@2", "Remove@3" }, HookLog.Of("Stray").GetRange(5, 4));
        Assert.Equal(9, HookLog.Of("Stray").Count);
        Assert.False(visitor.isRemoved);
        Assert.True(visitor.isActiveAndEnabled);
        Assert.Equal(new[] { "Deactivate@2", "Activate@2", "Update@3", "LateUpdate@3" }, HookLog.Of("Visitor").GetRange(7, 4));
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;

        protected override void OnUpdate()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_from_a_behaviour_propagates_unless_the_scene_catches()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Add<Thrower>("T");
        var after = scene.Add<Probe>("After");
        Assert.Throws<InvalidOperationException>(() => scene.Frame(Dt));

        scene.CatchExceptions = true;
        Engine.Log.Capture();
        scene.Frames(3);
        // StartsWith keeps LateUpdate lines out of the count, and frame 1, which threw, is set
        // aside; frames 2, 3 and 4 remain.
        Assert.Equal(3, HookLog.Of("After").FindAll(l => l.StartsWith("Update@") && l != "Update@1").Count);
        // One error per frame: a behaviour that throws is not dropped but is called again in the
        // next frame.
        Assert.Equal(3, Engine.Log.Captured!.FindAll(l => l.StartsWith("ERROR T (Thrower) Update") && l.Contains("boom")).Count);
        Assert.Equal(7, after.value);
    }

    private sealed class Faulty : Behaviour
    {
        public readonly List<string> log = new();

        /// <summary>
        /// Yields before it logs, so its first entry comes in the frame after the start. The "bad"
        /// one throws in frame 3 ahead of its log call and leaves only bad@2.
        /// </summary>
        public System.Collections.IEnumerator Step(string name)
        {
            while (true)
            {
                yield return null;
                if (name == "bad" && scene.Clock.FrameCount == 3) throw new InvalidOperationException(name);
                log.Add($"{name}@{scene.Clock.FrameCount}");
            }
        }

        /// <summary>
        /// Called by name through Invoke, so a rename must change that string too. It logs before
        /// it throws, which lets the test see that the call was made.
        /// </summary>
        private void Bad()
        {
            log.Add($"bad call@{scene.Clock.FrameCount}");
            throw new InvalidOperationException("timer");
        }

        private void Good() => log.Add($"good call@{scene.Clock.FrameCount}");
    }

    [Fact]
    public void A_caught_exception_skips_only_that_one_scheduled_call()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.CatchExceptions = true;
        Engine.Log.Capture();
        var f = scene.Add<Faulty>("F");
        scene.Frame(Dt);
        // In each pair the failing call is scheduled ahead of the working one, so an exception
        // that cut the rest short would lose the second entry.
        var bad = f.StartRoutine("Step", "bad");
        f.StartRoutine("Step", "good");
        // The clock stands at frame 1, so 2 * Dt falls due in frame 3, where the routine throws
        // too: three kinds of scheduled call fail in a single frame.
        f.Invoke("Bad", 2 * Dt);
        f.Invoke("Good", 2 * Dt);
        Shoreline.Platform.Tweening.Tween.DelayedCall(2 * Dt, () => throw new InvalidOperationException("tween"));
        Shoreline.Platform.Tweening.Tween.DelayedCall(2 * Dt, () => f.log.Add($"good tween@{scene.Clock.FrameCount}"));

        scene.Frames(3);

        // Frame 3 also fixes the order: routines, then invoked calls, then tweens. The entry
        // good@4 shows the other routine going on after the failures.
        Assert.Equal(new[] { "bad@2", "good@2", "good@3", "bad call@3", "good call@3", "good tween@3", "good@4" }, f.log);
        Assert.False(scene.Routines.IsRunning(bad));
        Assert.Equal(3, Engine.Log.Captured!.FindAll(l => l.StartsWith("ERROR")).Count);
    }
}
