/*
 * Steps a scene frame by frame and checks when routines resume, what stops them and which handles
 * still match them. The tests reset the engine, build a scene, start routines on a recording
 * behaviour and compare its recorded frames, log or tick count with expected values. Most starts
 * happen between frames, so a wait should resume at the current FrameCount plus the frames its
 * time needs. The last tests cover the order of phases within a frame and the limit on physics
 * steps.
 */
using System.Collections;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Tweening;

namespace Shoreline.Tests.Platform.Timing;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because Engine and
/// HookLog are reached through static members.
/// </summary>
[Collection("Scene")]
public sealed class RoutineTests
{
    private const float Dt = Fixture.Dt;

    /// <summary>
    /// The expected count is the time divided by the frame length, rounded up, and at least one:
    /// 0.17 s at 60 fps is 10.2 frames, so 11, while 0.2 s is exactly 12 and must not slip to 13
    /// through float rounding.
    /// </summary>
    [Theory]
    [InlineData(0.17f, 1f / 60f, 11)]
    [InlineData(0.2f, 1f / 60f, 12)]
    [InlineData(0.25f, 1f / 60f, 15)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(3.0f, 1f / 60f, 180)]
    [InlineData(0.17f, 1f / 144f, 25)]
    [InlineData(0.2f, 1f / 144f, 29)]
    [InlineData(0.25f, 1f / 144f, 36)]
    [InlineData(0.5f, 1f / 144f, 72)]
    [InlineData(3.0f, 1f / 144f, 432)]
    [InlineData(0.17f, 1f / 300f, 51)]
    [InlineData(0.2f, 1f / 300f, 60)]
    [InlineData(0.25f, 1f / 300f, 75)]
    [InlineData(0.5f, 1f / 300f, 150)]
    [InlineData(3.0f, 1f / 300f, 900)]
    [InlineData(0.17f, 0.1f, 2)]
    [InlineData(0.2f, 0.1f, 2)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(3.0f, 0.1f, 30)]
    [InlineData(0f, 1f / 60f, 1)]
    public void A_wait_resumes_in_the_first_frame_at_which_its_time_has_passed(float seconds, float dt, int frames)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frames(3, dt);
        var begin = scene.Clock.FrameCount;

        runner.StartRoutine("WaitFor", seconds);
        // Finding -1 one frame short rules out an early resume; the single frame after it rules
        // out a late one.
        scene.Frames(frames - 1, dt);
        Assert.Equal(-1, runner.resumedFrame);
        scene.Frame(dt);
        Assert.Equal(begin + frames, runner.resumedFrame);
    }

    /// <summary>
    /// The probe starts the wait during the update of frame 5. Half a second is 150 frames, so
    /// frame 154 must still show -1 and frame 155 resumes it.
    /// </summary>
    [Fact]
    public void A_wait_begun_inside_an_update_counts_from_that_frame()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        var probe = scene.Add<Probe>("P");
        probe.onUpdate = p =>
        {
            if (p.scene.Clock.FrameCount == 5) runner.StartRoutine("WaitFor", 0.5f);
        };
        scene.Frames(5 + 149);
        Assert.Equal(-1, runner.resumedFrame);
        scene.Frame(Dt);
        Assert.Equal(5 + 150, runner.resumedFrame);
    }

    [Fact]
    public void Waits_do_not_drift_in_a_long_session()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frames(100_000); // more than five minutes at 300 fps
        var begin = scene.Clock.FrameCount;
        runner.StartRoutine("WaitFor", 0.5f);
        scene.Frames(150);
        Assert.Equal(begin + 150, runner.resumedFrame);
        // Ticks must match exactly, with no rounding error gathered per frame; the long literal
        // keeps the product from overflowing an int.
        Assert.Equal(100_150L * Clock.TicksPerSecond / 300, scene.Clock.Ticks);
    }

    /// <summary>
    /// Half a second is 150 unscaled frames. At scale 0.5 a scaled wait needs twice as many, 300,
    /// and at scale 2 half as many, 75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 300)]
    [InlineData(0.5f, true, 150)]
    [InlineData(2f, false, 75)]
    [InlineData(2f, true, 150)]
    public void Scaled_waits_follow_the_time_scale_and_realtime_waits_do_not(float timeScale, bool realtime, int frames)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt);
        scene.Clock.TimeScale = timeScale;
        var begin = scene.Clock.FrameCount;
        runner.StartRoutine(realtime ? "WaitForRealtime" : "WaitFor", 0.5f);
        scene.Frames(frames - 1);
        Assert.Equal(-1, runner.resumedFrame);
        scene.Frame(Dt);
        Assert.Equal(begin + frames, runner.resumedFrame);
    }

    /// <summary>
    /// StartRoutine runs the body up to its first yield before it returns, so "picked up" precedes
    /// the starter's own line. The rest follows in the next frame, frame 2.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt);

        runner.StartRoutine("Pickup");
        runner.log.Add("starter goes on");
        Assert.Equal(new[] { "picked up", "starter goes on" }, runner.log);

        scene.Frame(Dt);
        Assert.Equal(new[] { "picked up", "starter goes on", "after@2" }, runner.log);
    }

    /// <summary>
    /// CountTo(3) logs in frames 1 to 3 and ends when resumed in frame 4, so only x appears there.
    /// Loop ticks four times: once in the start call and once in each of three frames.
    /// </summary>
    [Fact]
    public void Routines_start_by_method_name_with_or_without_an_argument()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt);

        var counting = runner.StartRoutine("CountTo", 3);
        Assert.True(scene.Routines.IsRunning(counting));
        var labelled = runner.StartRoutine("Labelled", "x");
        var looping = runner.StartRoutine("Loop");
        scene.Frames(3);

        Assert.Equal(new[] { "count 0@1", "x@1", "count 1@2", "x@2", "count 2@3", "x@3", "x@4" }, runner.log);
        Assert.False(scene.Routines.IsRunning(counting));
        Assert.True(scene.Routines.IsRunning(labelled));
        Assert.Equal(4, runner.ticks);
        Assert.True(runner.StopRoutine(looping));
        Assert.Throws<MissingMethodException>(() => runner.StartRoutine("NoSuchRoutine"));
        // The argument's type must fit as well as the name, so a string for CountTo's int counts
        // as a missing method.
        Assert.Throws<MissingMethodException>(() => runner.StartRoutine("CountTo", "not an int"));
    }

    /// <summary>
    /// Names are matched per behaviour, not per object: the sibling sits on A's game object and
    /// keeps its Loop. A routine started from an enumerator has no name to match, although the
    /// method that made it is also called Loop.
    /// </summary>
    [Fact]
    public void Stop_by_name_stops_every_routine_of_that_name_on_that_behaviour_only()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var a = scene.Add<Runner>("A");
        var b = scene.Add<Runner>("B");
        var sibling = a.gameObject.AddComponent<Runner>();
        scene.Frame(Dt);

        var a1 = a.StartRoutine("Loop");
        var a2 = a.StartRoutine("Loop");
        var aOther = a.StartRoutine("Other");
        var aUnnamed = a.StartRoutine(Loop(a));
        var bLoop = b.StartRoutine("Loop");
        var siblingLoop = sibling.StartRoutine("Loop");

        a.StopRoutine("Loop");

        Assert.False(scene.Routines.IsRunning(a1));
        Assert.False(scene.Routines.IsRunning(a2));
        Assert.True(scene.Routines.IsRunning(aOther));
        Assert.True(scene.Routines.IsRunning(aUnnamed));
        Assert.True(scene.Routines.IsRunning(bLoop));
        Assert.True(scene.Routines.IsRunning(siblingLoop));
        // Read after the stop because three start calls have already ticked A. Other logs without
        // ticking, so it adds nothing here.
        var ticks = a.ticks;
        scene.Frames(2);
        Assert.Equal(ticks + 2, a.ticks); // only the unnamed one still counts on A
        Assert.Equal(3, b.ticks);

        a.StopAllRoutines();
        Assert.False(scene.Routines.IsRunning(aOther));
        Assert.False(scene.Routines.IsRunning(aUnnamed));
        Assert.True(scene.Routines.IsRunning(bLoop));
    }

    private static IEnumerator Loop(Runner r)
    {
        while (true)
        {
            r.ticks++;
            yield return null;
        }
    }

    /// <summary>
    /// A handle matches by slot and version. CountTo(1) ends in the frame after its start, and Loop
    /// takes the freed slot under another version, so the old handle can't stop it. The default
    /// handle matches nothing either.
    /// </summary>
    [Fact]
    public void A_stale_handle_stops_nothing_once_its_slot_is_reused()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt);

        var old = runner.StartRoutine("CountTo", 1);
        scene.Frame(Dt); // it ends here and its slot is freed
        Assert.False(scene.Routines.IsRunning(old));

        var fresh = runner.StartRoutine("Loop");
        Assert.Equal(old.Slot, fresh.Slot);
        Assert.NotEqual(old.Version, fresh.Version);
        Assert.False(runner.StopRoutine(old));
        Assert.True(scene.Routines.IsRunning(fresh));
        scene.Frames(2);
        Assert.Equal(3, runner.ticks);

        Assert.False(runner.StopRoutine(default(RoutineHandle)));
    }

    /// <summary>
    /// Both scenes hand out the same slots and versions, so only the scene in a handle separates
    /// old from new. The check runs both ways: the new scene refuses old handles, and the old
    /// scene's schedulers refuse new ones.
    /// </summary>
    [Fact]
    public void Handles_kept_across_a_reload_match_nothing_in_the_new_scene()
    {
        Engine.Reset();
        var host = new SceneHost(s => s.Add<Runner>("R"));
        var old = host.Scene.FindObject("R")!.GetComponent<Runner>()!;
        var oldLoop = old.StartRoutine("Loop");
        var oldPing = old.InvokeRepeating("Ping", 1f, 1f);
        var oldMove = old.transform.DoMoveX(1f, 5f);
        host.Frame();
        host.Reload();

        var fresh = host.Scene.FindObject("R")!.GetComponent<Runner>()!;
        var loop = fresh.StartRoutine("Loop");
        var ping = fresh.InvokeRepeating("Ping", 1f, 1f);
        var move = fresh.transform.DoMoveX(1f, 5f);
        Assert.Equal((oldLoop.Slot, oldLoop.Version), (loop.Slot, loop.Version)); // only the scene tells them apart
        Assert.Equal((oldPing.Slot, oldPing.Version), (ping.Slot, ping.Version));

        Assert.False(host.Scene.Routines.IsRunning(oldLoop));
        Assert.False(fresh.StopRoutine(oldLoop));
        Assert.False(host.Scene.Timers.IsPending(oldPing));
        Assert.False(host.Scene.Timers.Cancel(oldPing));
        Assert.False(oldMove.Kill());
        Assert.NotEqual(oldLoop, loop);
        Assert.NotEqual(oldPing, ping);
        host.RunSeconds(1.0);
        Assert.True(host.Scene.Routines.IsRunning(loop));
        Assert.True(host.Scene.Timers.IsPending(ping));
        Assert.True(move.IsActive);
        // One tick comes from the start call and 300 from the frames of one second. The single log
        // entry is the repeating Ping, first due at 1 s.
        Assert.Equal(301, fresh.ticks);
        Assert.Single(fresh.log);

        // and the old scene's own schedulers do not know the new handles
        Assert.False(old.scene.Routines.IsRunning(loop));
        Assert.False(old.scene.Timers.Cancel(ping));
    }

    private sealed class Keeper : Behaviour
    {
        public readonly List<int> resumed = new();

        /// <summary>
        /// Yields the one Wait object it was given each round, whereas Busy asks for a new one
        /// every time.
        /// </summary>
        public IEnumerator Repeat(Wait wait, int times)
        {
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                resumed.Add(scene.Clock.FrameCount);
            }
        }

        // rents and gives back pooled waits all along
        public IEnumerator Busy(float seconds)
        {
            while (true) yield return Wait.Seconds(seconds);
        }
    }

    /// <summary>
    /// A wait from Wait.Seconds may be yielded only once. Started after frame 1, the 1 s wait ends
    /// in frame 11, where 11 is recorded and the second yield throws out of scene.Frame; hence nine
    /// quiet frames and a failing tenth.
    /// </summary>
    [Fact]
    public void Yielding_a_pooled_wait_a_second_time_fails_at_once()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var keeper = scene.Add<Keeper>("K");
        scene.Frame(0.1f);
        keeper.StartRoutine(keeper.Repeat(Wait.Seconds(1f), 3));
        keeper.StartRoutine(keeper.Busy(3f)); // takes the wait the first yield gave back to the pool

        scene.Frames(9, 0.1f);
        var ex = Assert.Throws<InvalidOperationException>(() => scene.Frame(0.1f));
        Assert.Contains("Wait.Kept", ex.Message);
        Assert.Equal(new[] { 11 }, keeper.resumed);
        Assert.Equal(1, scene.Routines.Count); // the faulty routine stopped, the other one goes on
    }

    /// <summary>
    /// A kept wait counts its time anew from each yield, giving 11, 21 and 31, while the Busy
    /// routines use the pool alongside. In the realtime case the scale is 2, so a scaled wait would
    /// resume after 5 frames instead of 10.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_wait_lasts_its_own_time_every_time_it_is_yielded(bool realtime)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var keeper = scene.Add<Keeper>("K");
        scene.Frame(0.1f);
        if (realtime) scene.Clock.TimeScale = 2f;
        var kept = Wait.Kept(1f, realtime);
        keeper.StartRoutine(keeper.Repeat(kept, 3));
        keeper.StartRoutine(keeper.Busy(0.3f));
        keeper.StartRoutine(keeper.Busy(3f));

        scene.Frames(31, 0.1f);
        Assert.Equal(new[] { 11, 21, 31 }, keeper.resumed);
    }

    /// <summary>
    /// With n = 0 the loop body is skipped, so the routine is over before the caller receives its
    /// handle.
    /// </summary>
    [Fact]
    public void A_routine_that_ends_in_its_first_step_is_not_running()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt);
        var h = runner.StartRoutine("CountTo", 0);
        Assert.False(scene.Routines.IsRunning(h));
        Assert.Equal(0, scene.Routines.Count);
    }

    /// <summary>
    /// The parent is switched off, so the stop must reach routines on child objects. Switching it
    /// on again revives nothing: the runner stays at 3 ticks while the bystander reaches 6, one
    /// from its start call and five from frames.
    /// </summary>
    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent");
        var runner = scene.Create("R", parent.transform).AddComponent<Runner>();
        var bystander = scene.Add<Runner>("B");
        scene.Frame(Dt);
        var loop = runner.StartRoutine("Loop");
        var own = runner.StartRoutine("Other");
        bystander.StartRoutine("Loop");
        scene.Frames(2);
        Assert.Equal(3, runner.ticks);

        parent.SetActive(false);
        Assert.False(scene.Routines.IsRunning(loop));
        Assert.False(scene.Routines.IsRunning(own));
        parent.SetActive(true);
        scene.Frames(3);
        Assert.Equal(3, runner.ticks);
        Assert.Equal(6, bystander.ticks);

        // nor can it start while inactive
        runner.gameObject.SetActive(false);
        // A start on an inactive object gives an invalid handle and skips even the first step. The
        // log is filtered because Other has already written to it.
        var none = runner.StartRoutine("Pickup");
        Assert.False(none.IsValid);
        Assert.Empty(runner.log.FindAll(l => l == "picked up"));
    }

    /// <summary>
    /// No frame has run yet, so the only tick comes from the start call.
    /// </summary>
    [Fact]
    public void Deactivating_while_the_scene_is_built_stops_routines_too()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        var loop = runner.StartRoutine("Loop");
        Assert.Equal(1, runner.ticks);
        runner.gameObject.SetActive(false);
        Assert.False(scene.Routines.IsRunning(loop));
        runner.gameObject.SetActive(true);
        scene.Frames(2);
        Assert.Equal(1, runner.ticks);
    }

    /// <summary>
    /// Removal takes effect in EndFrame, so Step and EndFrame are called apart to look in between:
    /// the routine still ticks in Step, making 2, and is gone afterwards.
    /// </summary>
    [Fact]
    public void Removal_stops_routines_at_the_end_of_the_frame()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt);
        var loop = runner.StartRoutine("Loop");
        runner.gameObject.Remove();
        scene.Step(Dt);
        Assert.Equal(2, runner.ticks); // still there this frame
        scene.EndFrame();
        Assert.False(scene.Routines.IsRunning(loop));
        scene.Frames(2);
        Assert.Equal(2, runner.ticks);
        Assert.False(runner.StartRoutine("Loop").IsValid);
    }

    /// <summary>
    /// The routine starts in the update of frame 2, and its end-of-frame wait resumes in EndFrame,
    /// after that frame's late update. The null wait then resumes in frame 3 before the late
    /// update.
    /// </summary>
    [Fact]
    public void End_of_frame_waits_resume_after_late_update()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        var probe = runner.gameObject.AddComponent<Probe>();
        probe.onUpdate = p =>
        {
            if (p.scene.Clock.FrameCount == 2) runner.StartRoutine("ToEndOfFrame");
        };
        probe.onLateUpdate = p => runner.log.Add($"late@{p.scene.Clock.FrameCount}");
        scene.Frames(1);
        runner.log.Clear();

        scene.Step(Dt);
        Assert.Equal(new[] { "step", "late@2" }, runner.log);
        scene.EndFrame();
        Assert.Equal(new[] { "step", "late@2", "end of frame" }, runner.log);
        scene.Frame(Dt);
        Assert.Equal(new[] { "step", "late@2", "end of frame", "next frame", "late@3" }, runner.log);
    }

    private sealed class Phases : Behaviour
    {
        protected override void OnPhysicsStep() => HookLog.Add(this, "physics");
        protected override void OnUpdate() => HookLog.Add(this, "update");
        protected override void OnLateUpdate() => HookLog.Add(this, "late update");

        private IEnumerator AfterSeconds()
        {
            yield return Wait.Seconds(0.1f);
            HookLog.Add(this, "routine");
            yield return Wait.EndOfFrame;
            HookLog.Add(this, "end of frame");
        }

        private void Fire() => HookLog.Add(this, "timed call");
    }

    /// <summary>
    /// Every delay is 0.1 s, six frames of 1/60 s, and begins after frame 1, so all fall due in
    /// frame 7 and that frame's log shows the whole order.
    /// </summary>
    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var p = scene.Add<Phases>("P");
        const float dt = 1f / 60f;
        scene.Frame(dt);
        p.StartRoutine("AfterSeconds");
        p.Invoke("Fire", 0.1f);
        Tween.DelayedCall(0.1f, () => HookLog.Add(p, "delayed call"));
        p.transform.DoMoveX(1f, 0.1f).OnComplete(() => HookLog.Add(p, "tween completed"));
        HookLog.Clear();

        scene.Frames(6, dt);

        Assert.Equal(new[] { "physics", "update", "routine", "timed call", "delayed call", "tween completed", "late update", "end of frame" },
            HookLog.Of("P").FindAll(l => l.EndsWith("@7")).ConvertAll(l => l[..^2]));
        Assert.Equal(6, HookLog.Of("P").FindAll(l => l.StartsWith("update")).Count);
    }

    /// <summary>
    /// Each row gives the frame length, the frames run, the total steps and the steps of the last
    /// frame. A frame of 0.25 s covers 15 steps but is held to 5, so four frames give 20.
    /// </summary>
    [Theory]
    [InlineData(1f / 300f, 300, 60, 1)]
    [InlineData(1f / 144f, 144, 60, 1)]
    [InlineData(1f / 60f, 60, 60, 1)]
    [InlineData(1f / 30f, 30, 60, 2)]
    [InlineData(0.25f, 4, 20, 5)]
    [InlineData(1f, 1, 5, 5)]
    public void Fixed_steps_of_a_sixtieth_run_at_most_five_a_frame(float dt, int frames, int steps, int lastFrameSteps)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Add<Phases>("P");
        scene.Start();
        HookLog.Clear();
        scene.Frames(frames, dt);
        Assert.Equal(steps, HookLog.Lines.FindAll(l => l.StartsWith("P:physics")).Count);
        Assert.Equal(lastFrameSteps, scene.LastPhysicsSteps);

        // the rest of a stall is dropped, never replayed
        scene.Frame(1f / 60f);
        // A backlog carried over from the long frames would push this short frame above one step.
        Assert.Equal(1, scene.LastPhysicsSteps);
    }
}
