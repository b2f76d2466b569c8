using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shoreline.Desktop;
using Shoreline.Desktop.Diagnostics;
using Shoreline.Desktop.Input;
using Shoreline.Desktop.Rendering;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.UI;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// Rendered frames per second against an empty clear-and-swap loop in the same 1280x720 window, uncapped: the
/// demo beach, the resort's tap-to-play screen on a fresh save, the full resort (everything bought through the
/// progress keys, the automatic player at work after a simulated warm-up) and a stress resort (the full one with
/// ten times its shops, beds and customers). The empty loop is measured before and after, and the ratios are
/// taken against the mean of the two. Also the median and 99th-percentile frame times, the draw calls and the
/// managed bytes allocated per rendered frame after warm-up, and how long collecting what to draw took. The
/// full resort is also set against its own frame frozen into one static mesh ("just the triangles"), in this
/// window and, measured first, in one without multisampling; the stress against the full resort. Each window's
/// samples per pixel are printed (samples, noMsaaSamples). Args: [--seconds S] [--warmup S] [--msaa 0|2|4]
/// [--shots FOLDER] (each scene's last frame written there as PNG).
/// </summary>
public static class RenderBench
{
    private readonly record struct Result(double Fps, double MedianMs, double P99Ms, int DrawCalls, double BytesPerFrame, int Instances, int Triangles, double EmptyFps, double EmptyMedianMs,
        double CollectMs, double UiCollectMs, double BareFps, int BareTriangles);

    /// <summary>The measured time is cut into this many rounds, each an empty-loop block then a block of the scene.</summary>
    private const int Rounds = 6;

    public static string Run(string[] args)
    {
        var seconds = Number(args, "--seconds", 5);
        var warmup = Number(args, "--warmup", 1.5);
        var shots = Text(args, "--shots"); // a folder: each scene's last frame is also written there as PNG
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = (int)Number(args, "--msaa", DesktopOptions.DefaultMsaa);
        Result demo, tap, full, stress, fullNoMsaa = default, fullSmooth = default;
        string? plainWindow = null;
        int? plainSamples = null;
        if (msaa > 0)
        {
            // raylib only ever adds window hints (a window opened after a multisampled one is multisampled
            // too), so the window without multisampling comes first: the same resort and its bare mesh
            if (!Open(false))
            {
                plainWindow = "no window without multisampling";
            }
            else
            {
                try
                {
                    plainSamples = RendererKind.Samples();
                    using var renderer = new FrameRenderer();
                    if (shots != null)
                    {
                        Still(renderer, Shot(shots, "aa-none"));
                        renderer.SmoothEdges = true;
                        Still(renderer, Shot(shots, "aa-smooth"));
                        renderer.SmoothEdges = false;
                    }
                    Engine.Reset();
                    var game = FullResort(renderer, 1);
                    (fullNoMsaa, fullSmooth) = MeasureSmoothing(game, warmup, seconds, bare: true);
                }
                finally
                {
                    Raylib.CloseWindow();
                }
                if (plainSamples > 1) plainWindow = $"the window without multisampling has {plainSamples} samples";
            }
        }
        if (!Open(msaa > 0)) return Line("render").Add("error", "no window (run under xvfb-run)").FinishString();
        int? samples;
        try
        {
            samples = RendererKind.Samples();
            using var renderer = new FrameRenderer();
            if (shots != null && msaa > 0) Still(renderer, Shot(shots, "aa-msaa4"));
            demo = Measure(new Game(DemoScene.Build, renderer), warmup, seconds, Shot(shots, "demo"));
            Engine.Reset();
            tap = Measure(new Game(ResortScene.Build, renderer), warmup, seconds, Shot(shots, "tap"));
            Engine.Reset();
            full = Measure(FullResort(renderer, 1), warmup, seconds, Shot(shots, "full"), bare: true);
            Engine.Reset();
            stress = Measure(FullResort(renderer, 10), warmup, seconds, Shot(shots, "stress"));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        if (msaa == 0)
        {
            fullNoMsaa = full;
            fullSmooth = full;
            plainSamples = samples;
        }
        var emptyFps = (demo.EmptyFps + tap.EmptyFps + full.EmptyFps + stress.EmptyFps) / 4;
        var line = Line("render").Add("msaa", msaa).Add("samples", samples ?? -1).Add("noMsaaSamples", plainSamples ?? -1);
        if (plainWindow != null) line.Add("error", plainWindow);
        line.Add("emptyFps", F(emptyFps, 1)).Add("emptyMedianFrameMs", F(demo.EmptyMedianMs, 3));
        Scene(line, "demo", demo);
        Scene(line, "tapScreen", tap);
        Scene(line, "fullResort", full);
        Scene(line, "stress", stress);
        // game frame over bare-mesh frame, each against its own alternating blocks
        line.Add("trianglesFps", F(full.BareFps, 1)).Add("trianglesCount", full.BareTriangles)
            .Add("fullResortVsTriangles", F(full.BareFps / full.Fps, 3))
            .Add("noMsaaEmptyFps", F(fullNoMsaa.EmptyFps, 1)).Add("noMsaaFullResortFps", F(fullNoMsaa.Fps, 1)).Add("noMsaaTrianglesFps", F(fullNoMsaa.BareFps, 1))
            .Add("fullResortVsTrianglesNoMsaa", F(fullNoMsaa.BareFps / fullNoMsaa.Fps, 3))
            .Add("noMsaaFullResortRatio", F(fullNoMsaa.Fps / fullNoMsaa.EmptyFps, 3)).Add("noMsaaFullResortMedianFrameMs", F(fullNoMsaa.MedianMs, 3))
            // the edge-smoothing pass in the window without multisampling, against that window's empty loop
            .Add("smoothFullResortFps", F(fullSmooth.Fps, 1)).Add("smoothEmptyFps", F(fullSmooth.EmptyFps, 1))
            .Add("smoothFullResortRatio", F(fullSmooth.Fps / fullSmooth.EmptyFps, 3)).Add("smoothFullResortMedianFrameMs", F(fullSmooth.MedianMs, 3))
            .Add("smoothFullResortP99FrameMs", F(fullSmooth.P99Ms, 3)).Add("smoothFullResortBytesPerFrame", F(fullSmooth.BytesPerFrame, 1))
            // both against their own empty loop, so a machine busier in one than the other still compares
            .Add("stressFrameGrowth", F(full.Fps / full.EmptyFps / (stress.Fps / stress.EmptyFps), 3))
            .Add("stressCollectGrowth", F((stress.CollectMs + stress.UiCollectMs) / (full.CollectMs + full.UiCollectMs), 3))
            .Add("stressSceneCollectGrowth", F(stress.CollectMs / full.CollectMs, 3))
            .Add("stressUiCollectGrowth", F(stress.UiCollectMs / full.UiCollectMs, 3));
        return line.FinishString();
    }

    /// <summary>The full resort straight after its simulated warm-up (the same picture in every window), written to a file.</summary>
    private static void Still(FrameRenderer renderer, string? path)
    {
        Engine.Reset();
        var game = FullResort(renderer, 1);
        game.Frame(0f);
        game.Frame(0f, path);
    }

    private static bool Open(bool antiAliasing)
    {
        Raylib.SetConfigFlags(GameWindow.WindowFlags(false, antiAliasing));
        Raylib.InitWindow(1280, 720, "Shoreline render bench");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Engine.Reset();
        Engine.ScreenWidth = Raylib.GetScreenWidth();
        Engine.ScreenHeight = Raylib.GetScreenHeight();
        return true;
    }

    private static void Scene(JsonLine line, string name, Result r) =>
        line.Add(name + "Fps", F(r.Fps, 1)).Add(name + "Ratio", F(r.Fps / r.EmptyFps, 3)).Add(name + "MedianFrameMs", F(r.MedianMs, 3))
            .Add(name + "P99FrameMs", F(r.P99Ms, 3)).Add(name + "DrawCalls", r.DrawCalls).Add(name + "Instances", r.Instances)
            .Add(name + "Triangles", r.Triangles).Add(name + "BytesPerFrame", F(r.BytesPerFrame, 1))
            .Add(name + "CollectMs", F(r.CollectMs, 3)).Add(name + "UiCollectMs", F(r.UiCollectMs, 3));

    /// <summary>
    /// The resort late in the game: a fresh save with every shop, bed and umbrella bought, the automatic player
    /// attached, and a simulated warm-up so customers lie on their loungers and tables and piles fill. With a
    /// scale above one, copies of the shops, beds and customers stand on a grid around it (drawn, posed from
    /// the originals' controllers, doing no game work of their own).
    /// </summary>
    private static Game FullResort(FrameRenderer renderer, int scale)
    {
        FullSave.Fill(Engine.Preferences);
        var game = new Game(Shoreline.Desktop.Program.BuildAutoPlayScene, renderer, autoPlay: true);
        game.Simulate(90);
        if (scale > 1) SceneEchoes.Add(game.Scene, scale);
        return game;
    }

    /// <summary>One game frame as the window runs it: input, step, render, end of frame.</summary>
    private sealed class Game
    {
        private readonly SceneHost _host;
        private readonly FrameRenderer _renderer;
        private readonly DesktopInput _input = new();
        private readonly Joystick? _stick;
        private readonly bool _autoPlay;

        public Game(Action<Scene> build, FrameRenderer renderer, bool autoPlay = false)
        {
            _renderer = renderer;
            _autoPlay = autoPlay;
            _host = new SceneHost(build, catchExceptions: true);
            _stick = autoPlay ? null : _host.Scene.FindFirst<Joystick>();
        }

        public Scene Scene => _host.Scene;

        /// <summary>Plays on without drawing, at 1/300 s a frame.</summary>
        public void Simulate(double seconds) => _host.RunSeconds(seconds);

        public void Frame(float dt, string? screenshot = null)
        {
            // Walk in a slow circle so bodies, the camera and the figure's gait all have work to do.
            var t = _host.Scene.Clock.Time;
            if (_stick != null) _stick.overrideValue = new Vector2(MathF.Cos(t * 0.7f), MathF.Sin(t * 0.7f)) * 0.6f;
            // the automatic player presses and steers by itself, as in the window
            if (!_autoPlay) _input.Poll(Engine.Input);
            _renderer.Attach(_host.Scene);
            _host.Step(dt);
            _renderer.Render(_host.Scene, dt, screenshot);
            _host.EndFrame(dt);
        }

        public FrameRenderer Renderer => _renderer;
        public int DrawCalls => _renderer.DrawCalls;
        public int Instances => _renderer.Instances;
        public int Triangles => _renderer.Triangles;
    }

    private static string? Shot(string? folder, string name) => folder == null ? null : Path.Combine(folder, name + ".png");

    /// <summary>
    /// The scene with its edges as drawn and smoothed in one pass, in alternating blocks with the empty loop (and
    /// the bare mesh), so the two are compared on the same machine load.
    /// </summary>
    private static (Result Plain, Result Smooth) MeasureSmoothing(Game game, double warmup, double seconds, bool bare)
    {
        game.Renderer.SmoothEdges = true;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < warmup) last = Frame(game, null, clock, last);
        game.Renderer.SmoothEdges = false;
        var plain = Measure(game, warmup, seconds, bare: bare, smoothBlocks: true);
        return (plain, plain with { Fps = _smoothFps, MedianMs = _smoothMedian, P99Ms = _smoothP99, BytesPerFrame = _smoothBytes });
    }

    private static double _smoothFps, _smoothMedian, _smoothP99, _smoothBytes;

    /// <summary>
    /// Warms the scene up, then alternates blocks of the empty loop and of the scene (and, with
    /// <paramref name="bare"/>, of its frame frozen into one static mesh), so that all see the same machine
    /// however its load drifts (other work on it); the ratios are taken between them.
    /// </summary>
    private static Result Measure(Game game, double warmup, double seconds, string? shot = null, bool bare = false, bool smoothBlocks = false)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < warmup) last = Frame(game, null, clock, last);
        using var mesh = bare ? new BareMesh(game.Renderer) : null;

        var times = new double[1 << 20];
        var emptyTimes = new double[1 << 20];
        var bareTimes = new double[1 << 20];
        var collect = new double[1 << 20];
        var uiCollect = new double[1 << 20];
        var smoothTimes = smoothBlocks ? new double[1 << 20] : null;
        var scratch = smoothBlocks ? new double[1 << 20] : null;
        int n = 0, m = 0, b = 0, k = 0;
        double gameSeconds = 0, emptySeconds = 0, bareSeconds = 0, smoothSeconds = 0;
        long allocated = 0, smoothAllocated = 0;
        var block = seconds / Rounds;
        for (var round = 0; round < Rounds; round++)
        {
            emptySeconds += Block(null, null, clock, block, emptyTimes, ref m);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var from = n;
            gameSeconds += Block(game, null, clock, block, times, ref n, collect, uiCollect);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (mesh != null) bareSeconds += Block(null, mesh, clock, block, bareTimes, ref b);
            if (smoothTimes != null && scratch != null)
            {
                game.Renderer.SmoothEdges = true;
                var before = GC.GetAllocatedBytesForCurrentThread();
                smoothSeconds += Block(game, null, clock, block, smoothTimes, ref k, scratch, scratch);
                smoothAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                game.Renderer.SmoothEdges = false;
            }
        }
        if (smoothTimes != null)
        {
            Array.Sort(smoothTimes, 0, k);
            _smoothFps = k / smoothSeconds;
            _smoothMedian = smoothTimes[k / 2];
            _smoothP99 = smoothTimes[Math.Min(k - 1, (int)(k * 0.99))];
            _smoothBytes = smoothAllocated / (double)Math.Max(k, 1);
        }
        Array.Sort(times, 0, n);
        Array.Sort(emptyTimes, 0, m);
        Array.Sort(collect, 0, n);
        Array.Sort(uiCollect, 0, n);
        if (shot != null) game.Frame(1f / 60f, shot);
        return new Result(n / gameSeconds, times[n / 2], times[Math.Min(n - 1, (int)(n * 0.99))], game.DrawCalls, allocated / (double)Math.Max(n, 1),
            game.Instances, game.Triangles, m / emptySeconds, emptyTimes[m / 2], collect[n / 2], uiCollect[n / 2],
            mesh == null ? 0 : b / bareSeconds, mesh?.Triangles ?? 0);
    }

    private static double Block(Game? game, BareMesh? mesh, Stopwatch clock, double seconds, double[] times, ref int n,
        double[]? collect = null, double[]? uiCollect = null)
    {
        var start = clock.Elapsed.TotalSeconds;
        var last = start;
        while (last - start < seconds && n < times.Length)
        {
            var now = Frame(game, mesh, clock, last);
            if (game != null && collect != null && uiCollect != null)
            {
                collect[n] = game.Renderer.CollectSeconds * 1000.0;
                uiCollect[n] = game.Renderer.UiCollectSeconds * 1000.0;
            }
            times[n++] = (now - last) * 1000.0;
            last = now;
        }
        return last - start;
    }

    private static readonly Raylib_cs.Color EmptyColor = new(143, 211, 244, 255);

    private static double Frame(Game? game, BareMesh? mesh, Stopwatch clock, double last)
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Clamp(now - last, 0.0, 0.1);
        if (game != null)
        {
            game.Frame(dt);
        }
        else if (mesh != null)
        {
            mesh.Frame();
        }
        else
        {
            // cleared as the game clears: colour, depth and stencil at once
            Raylib.BeginDrawing();
            ScreenClear.Clear(EmptyColor);
            Raylib.EndDrawing();
        }
        return clock.Elapsed.TotalSeconds;
    }
}
