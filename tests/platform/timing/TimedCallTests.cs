/*
 * Checks when calls made with Invoke, InvokeRepeating and Tween.DelayedCall fire, and how they are
 * cancelled. Most tests run one frame, make their calls between frames, advance the scene and
 * compare the frames that were logged. Invoked calls belong to a behaviour: they outlast its
 * deactivation but not its removal, whereas a delayed call belongs to no object. One long test
 * drives routines and timers at random and compares both schedulers with plain lists.
 */
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

namespace Shoreline.Tests.Platform.Timing;

[Collection("Scene")]
public sealed class TimedCallTests
{
    private const float Dt = Fixture.Dt;

    private static (Scene, Runner) Build()
    {
        var scene = Fixture.NewScene();
        var runner = scene.Add<Runner>("R");
        scene.Frame(Dt); // frame 1: calls below are made between frames 1 and 2
        return (scene, runner);
    }

    /// <summary>
    /// Turns log lines into frames counted from the call. Build has already run frame 1, so
    /// "ping@151" gives 150. Only right for calls made straight after Build; later ones still count
    /// from frame 1.
    /// </summary>
    private static List<int> Frames(Runner r, string prefix) =>
        r.log.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal)).ConvertAll(l => int.Parse(l[(l.IndexOf('@') + 1)..]) - 1);

    /// <summary>
    /// A negative interval marks a one-shot call. Repeats are counted from the due time, not from
    /// the frame that fired: with 1 s, then 0.25 s, at 0.1 s a frame, calls are due at 1.0, 1.25,
    /// 1.5 and 1.75 s and fire in frames 10, 13, 15 and 18. Counting from frame 13 would give 16
    /// instead of 15.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1f, 1f / 300f, new[] { 150 })]
    [InlineData(0f, -1f, 1f / 300f, new[] { 1 })]
    [InlineData(0.17f, -1f, 1f / 60f, new[] { 11 })]
    [InlineData(0.2f, 0.1f, 1f / 300f, new[] { 60, 90, 120, 150 })]
    [InlineData(0.25f, 0.5f, 1f / 60f, new[] { 15, 45, 75 })]
    [InlineData(1f, 0.25f, 0.1f, new[] { 10, 13, 15, 18 })]
    public void Timed_calls_fire_first_after_the_delay_then_every_interval(float delay, float interval, float dt, int[] expected)
    {
        Engine.Reset();
        var (scene, runner) = Build();
        if (interval < 0f) runner.Invoke("Ping", delay);
        else runner.InvokeRepeating("Ping", delay, interval);

        // A one-shot call gets 50 extra frames to show that it doesn't fire again; a repeating one
        // stops at its last expected frame.
        scene.Frames(expected[^1] + (interval < 0f ? 50 : 0), dt);

        Assert.Equal(expected, Frames(runner, "ping"));
    }

    /// <summary>
    /// The first Ping fires in frames 1, 6 and 11 and the second in 3, 8 and 13, each on its own
    /// schedule. Pong fires every frame, so it reaches 13 and then 23, untouched by cancelling
    /// Ping.
    /// </summary>
    [Fact]
    public void Two_repeating_calls_of_one_name_are_independent_and_cancelled_together()
    {
        Engine.Reset();
        var (scene, runner) = Build();
        runner.InvokeRepeating("Ping", 0.1f, 0.5f);
        runner.InvokeRepeating("Ping", 0.3f, 0.5f);
        runner.InvokeRepeating("Pong", 0.1f, 0.1f);

        scene.Frames(13, 0.1f);
        Assert.Equal(new[] { 1, 3, 6, 8, 11, 13 }, Frames(runner, "ping"));
        Assert.True(runner.IsInvoking("Ping"));

        runner.CancelInvoke("Ping");
        Assert.False(runner.IsInvoking("Ping"));
        Assert.True(runner.IsInvoking("Pong"));
        scene.Frames(10, 0.1f);
        Assert.Equal(6, Frames(runner, "ping").Count);
        Assert.Equal(23, Frames(runner, "pong").Count);

        runner.CancelInvoke();
        Assert.False(runner.IsInvoking("Pong"));
        scene.Frames(5, 0.1f);
        Assert.Equal(23, Frames(runner, "pong").Count);
        Assert.Equal(0, scene.Timers.Count);
    }

    /// <summary>
    /// Unlike routines, timed calls survive deactivation. Pong's 0.35 s lies between frames 3 and
    /// 4, so it fires in 4.
    /// </summary>
    [Fact]
    public void Timed_calls_keep_running_while_the_object_is_inactive()
    {
        Engine.Reset();
        var (scene, runner) = Build();
        runner.InvokeRepeating("Ping", 0.1f, 0.1f);
        runner.Invoke("Pong", 0.35f);
        runner.gameObject.SetActive(false);
        scene.Frames(4, 0.1f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Frames(runner, "ping"));
        Assert.Equal(new[] { 4 }, Frames(runner, "pong"));
    }

    [Fact]
    public void Timed_calls_stop_when_the_object_is_removed()
    {
        Engine.Reset();
        var (scene, runner) = Build();
        runner.InvokeRepeating("Ping", 0.1f, 0.1f);
        scene.Frames(2, 0.1f);
        runner.gameObject.Remove();
        scene.Frame(0.1f); // the removal takes effect at the end of this frame
        scene.Frames(3, 0.1f);
        // The third ping falls in the frame of the removal, which still runs its calls before the
        // object goes.
        Assert.Equal(new[] { 1, 2, 3 }, Frames(runner, "ping"));
        Assert.False(runner.IsInvoking("Ping"));
        Assert.Equal(0, scene.Timers.Count);
        Assert.False(runner.Invoke("Ping", 0.1f).IsValid);
    }

    /// <summary>
    /// The fired Ping frees its slot and Pong takes it over, so only the version can tell the
    /// handles apart. Pong was made after one further frame and needs two, hence 3. The last part
    /// shows that a current handle does cancel.
    /// </summary>
    [Fact]
    public void A_stale_timer_handle_cancels_nothing_once_its_slot_is_reused()
    {
        Engine.Reset();
        var (scene, runner) = Build();
        var old = runner.Invoke("Ping", 0.1f);
        scene.Frame(0.1f);
        Assert.False(scene.Timers.IsPending(old));

        var fresh = runner.Invoke("Pong", 0.2f);
        Assert.Equal(old.Slot, fresh.Slot);
        Assert.False(scene.Timers.Cancel(old));
        scene.Frames(2, 0.1f);
        Assert.Equal(new[] { 3 }, Frames(runner, "pong"));

        var third = runner.Invoke("Pong", 0.1f);
        Assert.True(scene.Timers.Cancel(third));
        scene.Frames(2, 0.1f);
        Assert.Single(Frames(runner, "pong"));
    }

    /// <summary>
    /// The lists routines and timers model what should be alive, while stopped and cancelled keep
    /// every handle that must stay dead. Each step makes one random change to both scene and model,
    /// then compares them. Loop and Other never end by themselves, so routines leave the model only
    /// through a stop.
    /// </summary>
    [Fact]
    public void Stops_and_cancels_by_owner_name_and_handle_agree_with_a_plain_model()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var owners = new Runner[4];
        for (var i = 0; i < owners.Length; i++) owners[i] = scene.Add<Runner>("R" + i);
        scene.Frame(Dt);
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(20261223);
        var routines = new List<(RoutineHandle H, int Owner, string Name)>();
        var timers = new List<(TimerHandle H, int Owner, string Name)>();
        var stopped = new List<RoutineHandle>();
        var cancelled = new List<TimerHandle>();
        string[] routineNames = { "Loop", "Other" }, timerNames = { "Ping", "Pong" };

        for (var step = 0; step < 2000; step++)
        {
            var o = rng.Next(owners.Length);
            var r = owners[o];
            var name = routineNames[rng.Next(2)];
            var timerName = timerNames[rng.Next(2)];
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    routines.Add((r.StartRoutine(name), o, name));
                    break;
                case 2:
                    r.StopRoutine(name);
                    stopped.AddRange(routines.FindAll(x => x.Owner == o && x.Name == name).ConvertAll(x => x.H));
                    routines.RemoveAll(x => x.Owner == o && x.Name == name);
                    break;
                case 3:
                    r.StopAllRoutines();
                    stopped.AddRange(routines.FindAll(x => x.Owner == o).ConvertAll(x => x.H));
                    routines.RemoveAll(x => x.Owner == o);
                    break;
                // With nothing to stop, the guard fails and the step only repeats the checks; case
                // 8 does the same for timers.
                case 4 when routines.Count > 0:
                    {
                        var k = rng.Next(routines.Count);
                        Assert.True(r.StopRoutine(routines[k].H)); // any behaviour's call reaches the scene's routines
                        stopped.Add(routines[k].H);
                        routines.RemoveAt(k);
                        break;
                    }
                case 5:
                case 6:
                    // 2000 steps run only 200 frames, less than a second in all, so a first delay
                    // of 5 s is out of reach and no Ping or Pong fires.
                    timers.Add((r.InvokeRepeating(timerName, 5f, 1f), o, timerName)); // never due within the test
                    break;
                case 7:
                    r.CancelInvoke(timerName);
                    cancelled.AddRange(timers.FindAll(x => x.Owner == o && x.Name == timerName).ConvertAll(x => x.H));
                    timers.RemoveAll(x => x.Owner == o && x.Name == timerName);
                    break;
                case 8 when timers.Count > 0:
                    if (rng.Next(3) == 0)
                    {
                        r.CancelInvoke();
                        cancelled.AddRange(timers.FindAll(x => x.Owner == o).ConvertAll(x => x.H));
                        timers.RemoveAll(x => x.Owner == o);
                    }
                    else
                    {
                        var k = rng.Next(timers.Count);
                        Assert.True(scene.Timers.Cancel(timers[k].H));
                        cancelled.Add(timers[k].H);
                        timers.RemoveAt(k);
                    }
                    break;
            }
            if (step % 10 == 9) scene.Frame(Dt); // freed slots are reused from here on

            Assert.Equal(routines.Count, scene.Routines.Count);
            Assert.Equal(timers.Count, scene.Timers.Count);
            foreach (var x in routines) Assert.True(scene.Routines.IsRunning(x.H));
            foreach (var x in timers) Assert.True(scene.Timers.IsPending(x.H));
            // Old handles are tested again at every step, because a reused slot could make one
            // match a newer routine.
            foreach (var h in stopped) Assert.False(scene.Routines.IsRunning(h));
            foreach (var h in cancelled) Assert.False(scene.Timers.IsPending(h));
            for (var i = 0; i < owners.Length; i++)
                foreach (var n in timerNames)
                    Assert.Equal(timers.Exists(x => x.Owner == i && x.Name == n), owners[i].IsInvoking(n));
        }
        // Guards against a run that passes only because it hardly stopped or cancelled anything.
        Assert.True(stopped.Count > 100 && cancelled.Count > 100);

        // removal takes every routine and timed call of the removed object, and only those
        owners[1].gameObject.Remove();
        scene.Frame(Dt);
        Assert.Equal(routines.FindAll(x => x.Owner != 1).Count, scene.Routines.Count);
        Assert.Equal(timers.FindAll(x => x.Owner != 1).Count, scene.Timers.Count);
    }

    /// <summary>
    /// The name is looked up when the call is made, so the error reaches the caller at once and not
    /// a second later.
    /// </summary>
    [Fact]
    public void Unknown_method_names_are_refused_when_the_call_is_made()
    {
        Engine.Reset();
        var (_, runner) = Build();
        Assert.Throws<MissingMethodException>(() => runner.Invoke("Nope", 1f));
        Assert.Throws<MissingMethodException>(() => runner.InvokeRepeating("Nope", 1f, 1f));
    }

    /// <summary>
    /// The frame count follows from delay and frame length alone: 0.5 s takes 150 frames at scale
    /// 1, at 0.25 and even at 0, where scaled time stands still.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 300f, 1f, 150)]
    [InlineData(0.5f, 1f / 300f, 0.25f, 150)]
    [InlineData(0.5f, 1f / 300f, 0f, 150)]
    [InlineData(0.17f, 1f / 60f, 3f, 11)]
    [InlineData(0.25f, 0.1f, 1f, 3)]
    [InlineData(0f, 1f / 60f, 1f, 1)]
    public void Delayed_calls_fire_on_unscaled_time_in_the_first_frame_their_delay_has_passed(float delay, float dt, float timeScale, int frames)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Frame(dt);
        scene.Clock.TimeScale = timeScale;
        var fired = new List<int>();
        Tween.DelayedCall(delay, () => fired.Add(scene.Clock.FrameCount));

        scene.Frames(frames - 1, dt);
        Assert.Empty(fired);
        // The first of these frames must fire the call; the other 19 show that it fires only once.
        scene.Frames(20, dt);
        Assert.Equal(new[] { 1 + frames }, fired);
    }

    /// <summary>
    /// The runner's object is removed first, yet the call still fires. The killed call would add
    /// 100, so a result of 1 proves that only the other one ran. A second Kill returns false
    /// because nothing is left to stop.
    /// </summary>
    [Fact]
    public void A_delayed_call_belongs_to_no_object_and_stops_only_by_its_handle()
    {
        Engine.Reset();
        var (scene, runner) = Build();
        var fired = 0;
        runner.gameObject.Remove();
        Tween.DelayedCall(0.1f, () => fired++);
        var cancelled = Tween.DelayedCall(0.1f, () => fired += 100);
        Assert.True(cancelled.Kill());
        scene.Frames(40);
        Assert.Equal(1, fired);
        Assert.False(cancelled.Kill());
    }

    private sealed class Caller : Behaviour
    {
        private void Ping() => HookLog.Add(this, "ping");
    }

    /// <summary>
    /// C's repeating call fires in frame 16 and is due again in 31 along with the other two. It
    /// keeps the place of its creation, between B and A, instead of moving behind them when it
    /// repeats; the order in which the objects were added doesn't count.
    /// </summary>
    [Fact]
    public void Calls_due_in_the_same_frame_fire_in_the_order_they_were_made()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var a = scene.Add<Caller>("A");
        var b = scene.Add<Caller>("B");
        var c = scene.Add<Caller>("C");
        scene.Frame(Dt);
        b.Invoke("Ping", 0.1f);
        c.InvokeRepeating("Ping", 0.05f, 0.05f);
        a.Invoke("Ping", 0.1f);
        scene.Frames(30);
        Assert.Equal(new[] { "C:ping@16", "B:ping@31", "C:ping@31", "A:ping@31" }, HookLog.Lines);
    }
}
