/*
 * Measures what one engine frame costs in time and allocated bytes, and returns the figures as one
 * result line. Run resets the engine, has Build fill a scene with small behaviours that each load
 * one subsystem, warms it up, then times a run with spawning and a shorter one without. The
 * behaviours count their own work in fields, which Parts gathers; the counts run from the start of
 * the scene, so Run subtracts a reading taken just before the measured frames. The engine must be
 * reset before the scene is made, and the scene built before it is started.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Tweening;

namespace Shoreline.Bench;

/// <summary>
/// Frame cost of the engine layer alone: a busy scene of updating behaviours, routines, timed and delayed calls,
/// tweens started, killed and completed by id, bodies moving through trigger volumes, and pooled spawns and
/// removals (removed copies are reused by later spawns), stepped at 1/300 s. Args: [--frames N] measured frames (default 12,000);
/// [--warmup N] frames first (default 20,000, and at least 1.5 s).
/// </summary>
public static class EngineBench
{
    private const float Dt = 1f / 300f;
    private const int QuietFrames = 3000;

    /// <summary>
    /// A repeated option takes its last value, a name in last place with no value is ignored, and a
    /// value that is not a whole number throws. Frames are raised to at least 10,000, so "--frames
    /// 500" still measures 10,000.
    /// </summary>
    public static string Run(string[] args)
    {
        var frames = 12_000;
        var warmup = 20_000;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        frames = Math.Max(frames, 10_000);

        Engine.Reset(seed: 7);
        var scene = new Scene("EngineBench");
        var parts = Build(scene);
        scene.Start();
        // long enough for the runtime to finish compiling the hot paths at full optimisation
        var warming = Stopwatch.StartNew();
        // Goes on until both conditions are met, so "--warmup 0" still runs for 1.5 seconds of
        // real time.
        for (var i = 0; i < warmup || warming.ElapsedMilliseconds < 1500; i++) scene.Frame(Dt);

        // the measured run, spawning and removing copies at a low rate
        var ticks = new long[frames];
        var spawnsBefore = parts.spawner.spawns;
        var reusesBefore = ObjectPool.CountsOf(parts.spawner.template!).Reuses;
        var entersBefore = parts.Enters();
        var tweensBefore = parts.TweensCompleted();
        // Read last, after the tick array exists and the counters have been read, so the bench's
        // own setup stays out of the figure. It covers this thread only.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            scene.Frame(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var spawns = parts.spawner.spawns - spawnsBefore;
        var reuses = ObjectPool.CountsOf(parts.spawner.template!).Reuses - reusesBefore;
        var enters = parts.Enters() - entersBefore;
        var tweens = parts.TweensCompleted() - tweensBefore;

        // the same scene with the spawner switched off: what the rest of the engine allocates
        parts.spawner.enabled = false;
        // One second of scene time goes unmeasured, so the half-second move of the last copy
        // spawned can finish. The disabled spawner removes nothing either, so up to twelve copies
        // stay in the scene with their routines running.
        for (var i = 0; i < 300; i++) scene.Frame(Dt);
        var quietTicks = new long[QuietFrames];
        var quietBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < QuietFrames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            scene.Frame(Dt);
            quietTicks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var quietBytes = GC.GetAllocatedBytesForCurrentThread() - quietBefore;

        // Percentile sorts the array in place, so the order of the frames is lost from here on.
        var median = Percentile(ticks, 0.5);
        var p99 = Percentile(ticks, 0.99);
        var quietP99 = Percentile(quietTicks, 0.99);
        return BenchArgs.Line("engine")
            .Add("frames", frames)
            .Add("medianFrameMicros", BenchArgs.F(median))
            .Add("p99FrameMicros", BenchArgs.F(p99))
            .Add("bytesPerFrame", BenchArgs.F(bytes / (double)frames))
            .Add("bytesPerFrameWithoutSpawns", BenchArgs.F(quietBytes / (double)QuietFrames))
            .Add("p99FrameMicrosWithoutSpawns", BenchArgs.F(quietP99))
            .Add("spawns", spawns)
            .Add("spawnsReused", reuses)
            .Add("objects", scene.Objects.Count)
            .Add("behaviours", scene.BehaviourCount)
            .Add("triggerEnters", enters)
            .Add("tweensCompleted", tweens)
            .FinishString();
    }

    /// <summary>
    /// Takes a sample by rank, without interpolating: for 12,000 samples and 0.99 the index is
    /// 11,880, which leaves 119 slower frames above it. The cap keeps a share of 1 inside the
    /// array. The array must not be empty. Stopwatch ticks become microseconds through the timer's
    /// frequency: at 10 million a second, 25 ticks are 2.5.
    /// </summary>
    private static double Percentile(long[] ticks, double share)
    {
        Array.Sort(ticks);
        var i = Math.Min(ticks.Length - 1, (int)(ticks.Length * share));
        return ticks[i] * 1_000_000.0 / Stopwatch.Frequency;
    }

    private sealed class Parts
    {
        public readonly List<Gate> gates = new();
        public readonly List<Churner> churners = new();
        public readonly List<Bobber> bobbers = new();
        public Spawner spawner = null!;

        public int Enters()
        {
            var n = 0;
            foreach (var g in gates) n += g.enters;
            return n;
        }

        /// <summary>
        /// A bobber's rounds count tweens started, one more than it has finished. The difference of
        /// two readings is still the number completed between them, since each later round starts
        /// from the completion of the one before.
        /// </summary>
        public int TweensCompleted()
        {
            var n = 0;
            foreach (var c in churners) n += c.completed;
            foreach (var b in bobbers) n += b.rounds;
            return n;
        }
    }

    private static Parts Build(Scene scene)
    {
        var parts = new Parts();
        // Lays the drifters out on a grid 20 wide and 15 deep: i = 47 goes to x = 7, z = 2 by
        // integer division.
        for (var i = 0; i < 300; i++)
        {
            var go = scene.Create("Drifter");
            go.transform.position = new Vector3(i % 20, 0f, i / 20);
            go.AddComponent<Drifter>().phase = i * 0.1f;
        }
        for (var i = 0; i < 60; i++) scene.Create("Walker").AddComponent<Walker>();
        for (var i = 0; i < 20; i++) scene.Create("Ticker").AddComponent<Ticker>();
        for (var i = 0; i < 30; i++) parts.bobbers.Add(scene.Create("Bobber").AddComponent<Bobber>());
        for (var i = 0; i < 8; i++) parts.churners.Add(scene.Create("Churner").AddComponent<Churner>());

        // static trigger boxes across eight lanes, and bodies shuttling through them
        for (var lane = 0; lane < 8; lane++)
        {
            // Gates stand at x = -15, -5, 5 and 15, inside the shuttles' sweep of -20 to 20, so a
            // full pass crosses all four. Lanes are 4 apart while a gate reaches 1 and a shuttle
            // 0.4 from the centre line, so neighbouring lanes do not touch.
            for (var g = 0; g < 4; g++)
            {
                var gate = scene.Create("Gate");
                gate.transform.position = new Vector3(-15f + g * 10f, 0f, lane * 4f);
                var box = gate.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(2f, 2f, 2f);
                parts.gates.Add(gate.AddComponent<Gate>());
            }
        }
        // Five shuttles share each lane, all at different speeds: lane 0 gets i = 0, 8, 16, 24 and
        // 32, hence 6, 9, 7, 10 and 8. The starting x is replaced on the first physics step.
        for (var i = 0; i < 40; i++)
        {
            var go = scene.Create("Shuttle");
            var lane = i % 8;
            go.transform.position = new Vector3(-20f, 0f, lane * 4f);
            go.AddComponent<KinematicBody>();
            go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
            var s = go.AddComponent<Shuttle>();
            s.lane = lane * 4f;
            s.speed = 6f + (i % 5);
            s.phase = i * 0.37f;
        }

        // The child makes each copy a small hierarchy instead of a single object. The spawner
        // needs its template before its first update, which holds because Build finishes before
        // the scene starts.
        var template = scene.CreateTemplate("Guest");
        template.AddComponent<Guest>();
        scene.Create("Hat", template.transform).transform.localPosition = new Vector3(0f, 1.8f, 0f);
        parts.spawner = scene.Create("Spawner").AddComponent<Spawner>();
        parts.spawner.template = template;
        return parts;
    }

    private sealed class Drifter : Behaviour
    {
        public float phase;

        protected override void OnUpdate()
        {
            var p = transform.localPosition;
            p.Y = 0.1f * MathF.Sin(scene.Clock.Time * 2f + phase);
            transform.localPosition = p;
        }
    }

    private sealed class Walker : Behaviour
    {
        protected override void OnCreate() => StartRoutine(Walk());

        /// <summary>
        /// Cycles through a timed wait, a plain yield and an end-of-frame wait without ever
        /// finishing, so each kind of resumption stays in use.
        /// </summary>
        private IEnumerator Walk()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return null;
                yield return Wait.EndOfFrame;
            }
        }
    }

    /// <summary>A routine object started again each time it has finished, so restarts allocate nothing.</summary>
    private sealed class Pulse : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        /// <summary>
        /// Yields a timed wait, then null, then ends. The ending call also sets the step back to 0,
        /// so the same object can be started again without a call to Reset.
        /// </summary>
        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = Wait.Seconds(0.02f);
                    return true;
                case 1:
                    Current = null;
                    return true;
                default:
                    _step = 0;
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }

    private sealed class Ticker : Behaviour
    {
        private readonly Pulse _pulse = new();
        private RoutineHandle _running;
        /// <summary>
        /// Holds the delegate made once in OnCreate; passing the method itself to each delayed call
        /// would allocate a new one every time. Bobber and Churner do the same with their
        /// callbacks.
        /// </summary>
        private Action? _later;
        private int _ticks;

        protected override void OnCreate()
        {
            _later = Later;
            // Two overlapping schedules drive the same method, together about 83 calls a second.
            InvokeRepeating(nameof(Tick), 0.01f, 0.02f);
            InvokeRepeating(nameof(Tick), 0.015f, 0.03f);
        }

        private void Tick()
        {
            _ticks++;
            // Both schedules share one _pulse, so it is started only when idle: two routines on it
            // would advance the same step counter.
            if (!scene.Routines.IsRunning(_running)) _running = StartRoutine(_pulse);
            // Fires when the count is a multiple of four. Later raises the same count, so this is
            // not exactly every fourth Tick.
            if ((_ticks & 3) == 0) Tween.DelayedCall(0.03f, _later!);
        }

        private void Later() => _ticks++;
    }

    private sealed class Bobber : Behaviour
    {
        private Action? _again;
        public int rounds;

        protected override void OnCreate()
        {
            _again = Again;
            Again();
        }

        /// <summary>
        /// Each completion starts the next tween, so the chain keeps itself going, about ten rounds
        /// a second. Odd rounds head for 0 and even ones for 1; the first, being odd, heads for 0.
        /// </summary>
        private void Again()
        {
            rounds++;
            transform.DoMoveY((rounds & 1) == 0 ? 1f : 0f, 0.1f).SetEase(Ease.OutBack).OnComplete(_again!);
        }
    }

    private sealed class Churner : Behaviour
    {
        /// <summary>
        /// Shared by all churners and not reset between runs, so ids stay unique within the process
        /// and one churner cannot end another's tweens.
        /// </summary>
        private static int _made;
        private Action? _done;
        private string _killId = "", _completeId = "";
        public int completed;

        protected override void OnCreate()
        {
            _done = Done;
            var n = (_made++).ToString(CultureInfo.InvariantCulture);
            _killId = "kill-" + n;
            _completeId = "complete-" + n;
            InvokeRepeating(nameof(Churn), 0.02f, 0.04f);
        }

        private void Done() => completed++;

        /// <summary>
        /// The old tweens must be ended before new ones take the same ids, or the new ones would be
        /// hit as well. With a call every 0.04 seconds and tweens lasting 1 second, they are ended
        /// by id long before they run out. The first call finds nothing under either id.
        /// </summary>
        private void Churn()
        {
            Tween.Kill(_killId);
            Tween.Complete(_completeId);
            transform.DoScale(2f, 1f).SetId(_killId).OnComplete(_done!);
            transform.DoLocalMoveZ(3f, 1f).SetId(_completeId).SetDelay(0.01f).OnComplete(_done!);
        }
    }

    private sealed class Gate : Behaviour
    {
        public int enters, exits;

        protected override void OnTriggerEnter(Collider other) => enters++;

        protected override void OnTriggerExit(Collider other) => exits++;
    }

    private sealed class Shuttle : Behaviour
    {
        public float lane, speed, phase;
        private KinematicBody? _body;

        /// <summary>
        /// Relies on Build having added the body to the same object; the physics step uses it
        /// without a check.
        /// </summary>
        protected override void OnStart() => _body = GetComponent<KinematicBody>();

        protected override void OnPhysicsStep()
        {
            // back and forth across x in [-20, 20]
            var x = 20f * MathF.Sin(scene.Clock.Time * speed * 0.05f + phase);
            _body!.MovePosition(new Vector3(x, 0f, lane));
        }
    }

    /// <summary>A routine object that waits forever; each copy owns one and the pool resets it with the copy.</summary>
    private sealed class Idle : IEnumerator
    {
        public int waits;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            waits++;
            Current = Wait.Seconds(0.1f);
            return true;
        }

        public void Reset() => waits = 0;
    }

    /// <summary>A pooled copy: starts a routine and a tween when it appears.</summary>
    private sealed class Guest : Behaviour
    {
        private readonly Idle _idle = new();

        /// <summary>
        /// Runs on each appearance, so a reused copy gets a fresh routine and tween. The target is
        /// relative to the position at that moment, and the move ends well before removal, which
        /// comes about three seconds after the spawn.
        /// </summary>
        protected override void OnActivate()
        {
            StartRoutine(_idle);
            transform.DoMoveX(transform.position.X + 2f, 0.5f);
        }
    }

    /// <summary>Spawns a copy every quarter second and removes the oldest beyond twelve.</summary>
    private sealed class Spawner : Behaviour
    {
        public GameObject? template;
        public int spawns;
        private readonly Queue<GameObject> _alive = new();
        private float _next;

        /// <summary>
        /// The next time is counted from now, not from the missed mark, so a long frame delays
        /// later spawns instead of causing a burst. The new copy is spawned before the oldest is
        /// removed: the thirteenth spawn pushes out the first copy, which can be reused from the
        /// fourteenth on.
        /// </summary>
        protected override void OnUpdate()
        {
            if (scene.Clock.Time < _next) return;
            _next = scene.Clock.Time + 0.25f;
            var at = new Vector3(spawns % 10, 0f, -5f);
            _alive.Enqueue(ObjectPool.Spawn(template!, at, Quaternion.Identity));
            spawns++;
            if (_alive.Count > 12) _alive.Dequeue().Remove();
        }
    }
}
