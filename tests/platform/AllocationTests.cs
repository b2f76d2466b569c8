/*
 * Builds scenes of behaviours that move, wait, tween, blink, take input and type text, and checks
 * that stepping them allocates nothing once they have warmed up. Behaviours that need a delegate
 * or an iterator make it once and reuse it, so that what is measured is the platform's work and
 * not theirs. Each test steps several hundred frames first, measures further frames through
 * FrameAllocations, then reads the behaviours' public counters to prove that the work took place.
 * Those counters run from creation, so their thresholds cover warm-up and measurement together.
 */
using System.Collections;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Platform;

/// <summary>Behaviours of a busy scene written the allocation-free way: long-lived loops, cached callbacks.</summary>
public static class BusyScene
{
    /// <summary>
    /// Changes position, rotation and scale every frame, across update and late update, so that
    /// transform changes are part of what is measured.
    /// </summary>
    public sealed class Spinner : Behaviour
    {
        protected override void OnUpdate()
        {
            transform.position += new Vector3(0.001f, 0f, 0f);
            transform.localEulerAngles = new Vector3(0f, scene.Clock.Time * 30f, 0f);
        }

        protected override void OnLateUpdate() => transform.localScale = Vector3.One;
    }

    public sealed class Walker : Behaviour
    {
        public int laps;

        protected override void OnCreate() => StartRoutine(Walk());

        /// <summary>
        /// The loop never ends, so one iterator object serves the whole life of the scene. A lap
        /// counts only when all four kinds of wait have come back: scaled time, next frame, end of
        /// frame and real time.
        /// </summary>
        private IEnumerator Walk()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return null;
                yield return Wait.EndOfFrame;
                yield return Wait.SecondsRealtime(0.01f);
                laps++;
            }
        }
    }

    /// <summary>A routine object that can be started again once it has ended.</summary>
    public sealed class Pulse : IEnumerator
    {
        /// <summary>
        /// The step the next MoveNext will take; 0 both before a run and after it has ended.
        /// </summary>
        private int _step;
        public int runs;

        public object? Current { get; private set; }

        /// <summary>
        /// One run takes three calls: a wait of 0.02, a null, then false. The switch raises _step
        /// before the case runs, so the last case must set it back to 0; otherwise every later run
        /// would end on its first call.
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
                    runs++;
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }

    public sealed class Ticker : Behaviour
    {
        public int ticks;
        public readonly Pulse pulse = new();
        /// <summary>
        /// Handle of the latest run of pulse. Until the first tick it holds the default value,
        /// which has to count as not running for the pulse to start at all.
        /// </summary>
        private RoutineHandle _pulse;
        private Action? _delayed;
        public int delayed;

        protected override void OnCreate()
        {
            // Made once and kept: a lambda written at the DelayedCall would create a new delegate
            // on each use.
            _delayed = () => delayed++;
            // Two repeats of the same method with different periods, so ticks come at uneven
            // distances and the pulse may or may not have ended by the next one.
            InvokeRepeating(nameof(Tick), 0.01f, 0.02f);
            InvokeRepeating(nameof(Tick), 0.015f, 0.03f);
        }

        private void Tick()
        {
            ticks++;
            // The pulse has a single step counter, so two runs of it at once would take steps from
            // each other. It is started again only after the last run has ended.
            if (!scene.Routines.IsRunning(_pulse)) _pulse = StartRoutine(pulse);
            if (ticks % 4 == 0) Tween.DelayedCall(0.03f, _delayed!);
        }
    }

    public sealed class Bobber : Behaviour
    {
        private Action? _again;
        public int rounds;

        protected override void OnCreate()
        {
            // Kept in a field because passing the method itself to OnComplete would create a
            // delegate every round.
            _again = Again;
            Again();
        }

        /// <summary>
        /// Each tween's completion calls this again, so one tween follows another without end. Odd
        /// rounds move to 0 and even ones to 1; the first round is odd.
        /// </summary>
        private void Again()
        {
            rounds++;
            transform.DoMoveY((rounds & 1) == 0 ? 1f : 0f, 0.1f).SetId("bob").SetEase(Ease.OutBack).OnComplete(_again!);
        }
    }

    /// <summary>Starts tweens, then kills some by id and completes others by id.</summary>
    public sealed class Churner : Behaviour
    {
        private Action? _done;
        public int completed;

        protected override void OnCreate()
        {
            _done = () => completed++;
            InvokeRepeating(nameof(Churn), 0.02f, 0.04f);
        }

        /// <summary>
        /// The tweens are set to last 1 but a call comes every 0.04, so they are ended here by id
        /// and not by reaching their end. The first call of all finds nothing under either id. The
        /// ids are the same for every Churner.
        /// </summary>
        private void Churn()
        {
            Tween.Kill("churn-kill");
            Tween.Complete("churn-complete");
            transform.DoScale(2f, 1f).SetId("churn-kill").OnComplete(_done!);
            transform.DoLocalMoveZ(3f, 1f).SetId("churn-complete").SetDelay(0.01f).OnComplete(_done!);
        }
    }

    /// <summary>Hides and shows a child every few frames.</summary>
    public sealed class Blinker : Behaviour
    {
        public GameObject? child;
        public int flips;

        protected override void OnUpdate()
        {
            // Flips on frames that divide by 7. The child is handed over only after the component
            // has been added, so null means there is nothing to blink yet.
            if (scene.Clock.FrameCount % 7 != 0 || child == null) return;
            child.SetActive(!child.activeSelf);
            flips++;
        }
    }

    /// <summary>
    /// Goes up on activation and down on deactivation, so it stays at 0 or 1 as long as the hooks
    /// come in pairs.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int activations;

        protected override void OnActivate() => activations++;

        protected override void OnDeactivate() => activations--;
    }

    /// <summary>Types amounts into its label over and over, scrambled or plain, the way the price bubbles do.</summary>
    public sealed class Typer : Behaviour
    {
        /// <summary>
        /// Texts of different lengths, from two characters to seven, so the label has to grow and
        /// shrink between rounds.
        /// </summary>
        private static readonly string[] Amounts = { "$1,250", "$980", "$12,400", "$7" };
        /// <summary>
        /// Read anew at every round, so a change takes effect with the next tween.
        /// </summary>
        public bool scramble = true;
        public int rounds;
        private UiText? _label;
        private Action? _again;

        protected override void OnCreate()
        {
            _label = GetComponent<UiText>();
            _again = Again;
            Again();
        }

        private void Again()
        {
            // Raised before it is used as an index, so the first text is the second amount and the
            // list then goes round.
            rounds++;
            _label!.DoText(Amounts[rounds % Amounts.Length], 0.1f, scramble).OnComplete(_again!);
        }
    }

    /// <summary>Scrambles its label with several tweens at once and settles it now and then, as the wallet does during collection.</summary>
    public sealed class Wallet : Behaviour
    {
        public int collected;
        private UiText? _label;

        protected override void OnCreate()
        {
            _label = GetComponent<UiText>();
            InvokeRepeating(nameof(Collect), 0.01f, 0.03f);
        }

        /// <summary>
        /// Seven calls out of eight start another scramble lasting 1 without waiting for those
        /// before it, so with 0.03 between calls several run on one label. The eighth completes
        /// them all by id and only then writes the plain amount, so that no running tween can write
        /// over it.
        /// </summary>
        private void Collect()
        {
            collected++;
            if (collected % 8 == 0)
            {
                Tween.Complete("wallet");
                _label!.text = "$1,250";
            }
            else _label!.DoText("$$$$", 1f).SetId("wallet");
        }
    }

    /// <summary>
    /// UiText has to be added before Typer or Wallet, since both look it up in OnCreate and use it
    /// without a null check. Labels with an even index scramble, the others type plainly.
    /// </summary>
    public static void BuildLabels(Scene scene)
    {
        for (var i = 0; i < 6; i++)
        {
            var go = scene.Create("Price");
            go.AddComponent<UiText>().text = "$250";
            go.AddComponent<Typer>().scramble = i % 2 == 0;
        }
        var wallet = scene.Create("Wallet");
        wallet.AddComponent<UiText>().text = "$0";
        wallet.AddComponent<Wallet>();
    }

    public static void Build(Scene scene, int spinners = 200)
    {
        for (var i = 0; i < spinners; i++) scene.Add<Spinner>("Spinner");
        for (var i = 0; i < 40; i++) scene.Add<Walker>("Walker");
        for (var i = 0; i < 20; i++) scene.Add<Ticker>("Ticker");
        for (var i = 0; i < 30; i++) scene.Add<Bobber>("Bobber");
        for (var i = 0; i < 5; i++) scene.Add<Churner>("Churner");
        for (var i = 0; i < 10; i++)
        {
            var blinker = scene.Add<Blinker>("Blinker");
            // The grandchild is never switched itself: hiding the child has to reach it through
            // the hierarchy, so each flip covers more than one object.
            var child = scene.Create("Blinked", blinker.transform);
            child.AddComponent<Counter>();
            scene.Create("Grandchild", child.transform).AddComponent<Counter>();
            blinker.child = child;
        }
        scene.Add<Joystick>("Joystick");
        var button = scene.Create("Button");
        button.AddComponent<UiRect>().size = new Vector2(200f, 100f);
        button.AddComponent<UiButton>();
    }

    /// <summary>Holds the pointer and drags it in a circle, pressing anew every second.</summary>
    public static void FeedInput(int frame)
    {
        var input = Shoreline.Platform.Engine.Input;
        // A circle of radius 50 around (300, 400), so the pointer moves every frame.
        var p = new Vector2(300f + 50f * MathF.Cos(frame * 0.05f), 400f + 50f * MathF.Sin(frame * 0.05f));
        // A press spans 300 frames: frame 0 goes down, 1 to 298 hold, 299 comes up with held
        // already false, and frame 300 is phase 0 again.
        var phase = frame % 300;
        input.Feed(p, phase == 0, phase == 299, phase != 299, Vector2.Zero, false);
    }
}

/// <summary>
/// The tests reset and use the static Engine, so they share one collection, whose tests xUnit runs
/// one after another.
/// </summary>
[Collection("Scene")]
public sealed class AllocationTests
{
    [Fact]
    public void A_busy_scene_allocates_nothing_per_frame_in_the_steady_state()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        BusyScene.Build(scene);
        var frame = 0;
        // Gives pools and buffers time to reach their final size. The frame number runs on into
        // the measured part, which starts at 1200, phase 0, so the input goes on without a jump.
        for (; frame < 1200; frame++)
        {
            BusyScene.FeedInput(frame);
            scene.Frame(Fixture.Dt);
        }

        var allocated = FrameAllocations.Of(() =>
        {
            // The end is taken from where the frame number stands on entry, so a call measures 600
            // further frames.
            for (var end = frame + 600; frame < end; frame++)
            {
                BusyScene.FeedInput(frame);
                scene.Frame(Fixture.Dt);
            }
        });

        Assert.True(allocated.Bytes == 0, allocated.ToString());

        // and the scene really was busy
        var ticker = scene.FindFirst<BusyScene.Ticker>()!;
        // The two repeats alone give about 500 ticks in the 1800 frames, or 6 seconds, of this
        // test. The thresholds sit far below that, yet a ticker that had stalled would miss them.
        Assert.True(ticker.ticks > 100 && ticker.pulse.runs > 50 && ticker.delayed > 20);
        Assert.True(scene.FindFirst<BusyScene.Walker>()!.laps > 50);
        Assert.True(scene.FindFirst<BusyScene.Bobber>()!.rounds > 50);
        Assert.True(scene.FindFirst<BusyScene.Churner>()!.completed > 50);
        Assert.True(scene.FindFirst<BusyScene.Blinker>()!.flips > 100);
        // Each of the 30 bobbers keeps one tween going by itself.
        Assert.True(scene.Tweens.Count >= 30);
    }

    [Fact]
    public void Text_tweens_allocate_nothing_per_frame_in_the_steady_state()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        BusyScene.BuildLabels(scene);
        scene.Frames(600);

        var allocated = FrameAllocations.Of(() => scene.Frames(600));

        Assert.True(allocated.Bytes == 0, allocated.ToString());
        // Rounds of 0.1 come to about 40 in 1200 frames, or 4 seconds, so 30 leaves room for the
        // frame each round may lose.
        foreach (var typer in scene.FindAll<BusyScene.Typer>()) Assert.True(typer.rounds > 30, $"{typer.rounds} rounds");
        var wallet = scene.FindFirst<BusyScene.Wallet>()!;
        Assert.True(wallet.collected > 50);

        // and the player still sees the scramble: fresh digits every frame until the tween settles
        var label = wallet.GetComponent<UiText>()!;
        while (wallet.collected % 8 != 1) scene.Frame(Fixture.Dt);
        // A count of 1 modulo 8 means a scramble has just begun after a settle. The next settle is
        // seven calls, about 63 frames, away, so the eight frames below all fall inside the
        // scramble.
        var seen = new HashSet<string>();
        for (var i = 0; i < 8; i++)
        {
            scene.Frame(Fixture.Dt);
            Assert.Matches("^[$0-9]{4}$", label.text);
            seen.Add(label.text);
        }
        // Random digits may come out the same twice, so six different texts out of eight are
        // enough.
        Assert.True(seen.Count >= 6, string.Join(" ", seen));
    }
}
