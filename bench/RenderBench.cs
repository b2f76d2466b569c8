using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shoreline.Desktop;
using Shoreline.Desktop.Input;
using Shoreline.Desktop.Rendering;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.UI;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// Rendered frames per second of the demo beach and of the resort, each against an empty clear-and-swap loop
/// in the same 1280x720 window, uncapped. Also the 99th-percentile frame time, the draw calls and the managed
/// bytes allocated per rendered frame after warm-up. Args: [--seconds S] [--warmup S].
/// </summary>
public static class RenderBench
{
    private readonly record struct Result(double Fps, double MedianMs, double P99Ms, int DrawCalls, double BytesPerFrame, int Instances, int Triangles);

    public static string Run(string[] args)
    {
        var seconds = Number(args, "--seconds", 5);
        var warmup = Number(args, "--warmup", 1.5);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(GameWindowFlags());
        Raylib.InitWindow(1280, 720, "Shoreline render bench");
        if (!Raylib.IsWindowReady()) return Line("render").Add("error", "no window (run under xvfb-run)").FinishString();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Engine.Reset();
        Engine.ScreenWidth = Raylib.GetScreenWidth();
        Engine.ScreenHeight = Raylib.GetScreenHeight();
        try
        {
            var empty = Measure(null, warmup, seconds);
            Result demo, resort;
            using (var renderer = new FrameRenderer())
            {
                demo = Measure(new Game(DemoScene.Build, renderer), warmup, seconds);
                Engine.Reset();
                resort = Measure(new Game(ResortScene.Build, renderer), warmup, seconds);
            }
            return Line("render")
                .Add("gameFps", F(demo.Fps, 1)).Add("emptyFps", F(empty.Fps, 1)).Add("ratio", F(demo.Fps / empty.Fps, 3))
                .Add("medianFrameMs", F(demo.MedianMs, 3)).Add("p99FrameMs", F(demo.P99Ms, 3)).Add("drawCalls", demo.DrawCalls)
                .Add("instances", demo.Instances).Add("triangles", demo.Triangles).Add("bytesPerFrame", F(demo.BytesPerFrame, 1))
                .Add("resortFps", F(resort.Fps, 1)).Add("resortRatio", F(resort.Fps / empty.Fps, 3))
                .Add("resortMedianFrameMs", F(resort.MedianMs, 3)).Add("resortP99FrameMs", F(resort.P99Ms, 3))
                .Add("resortDrawCalls", resort.DrawCalls).Add("resortInstances", resort.Instances).Add("resortTriangles", resort.Triangles)
                .Add("resortBytesPerFrame", F(resort.BytesPerFrame, 1))
                .Add("emptyP99FrameMs", F(empty.P99Ms, 3))
                .FinishString();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static ConfigFlags GameWindowFlags() => GameWindow.WindowFlags(false);

    /// <summary>One game frame as the window runs it: input, step, render, end of frame.</summary>
    private sealed class Game
    {
        private readonly SceneHost _host;
        private readonly FrameRenderer _renderer;
        private readonly DesktopInput _input = new();
        private readonly Joystick? _stick;

        public Game(Action<Scene> build, FrameRenderer renderer)
        {
            _renderer = renderer;
            _host = new SceneHost(build, catchExceptions: true);
            _stick = _host.Scene.FindFirst<Joystick>();
        }

        public void Frame(float dt)
        {
            // Walk in a slow circle so bodies, the camera and the figure's gait all have work to do.
            var t = _host.Scene.Clock.Time;
            if (_stick != null) _stick.overrideValue = new Vector2(MathF.Cos(t * 0.7f), MathF.Sin(t * 0.7f)) * 0.6f;
            _input.Poll(Engine.Input);
            _renderer.Attach(_host.Scene);
            _host.Step(dt);
            _renderer.Render(_host.Scene, dt);
            _host.EndFrame(dt);
        }

        public int DrawCalls => _renderer.DrawCalls;
        public int Instances => _renderer.Instances;
        public int Triangles => _renderer.Triangles;
    }

    private static Result Measure(Game? game, double warmup, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < warmup) last = Frame(game, clock, last);

        var times = new double[1 << 20];
        var n = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds - start < seconds && n < times.Length)
        {
            var now = Frame(game, clock, last);
            times[n++] = (now - last) * 1000.0;
            last = now;
        }
        var elapsed = clock.Elapsed.TotalSeconds - start;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times, 0, n);
        return new Result(n / elapsed, times[n / 2], times[Math.Min(n - 1, (int)(n * 0.99))], game?.DrawCalls ?? 0, allocated / (double)Math.Max(n, 1), game?.Instances ?? 0, game?.Triangles ?? 0);
    }

    private static double Frame(Game? game, Stopwatch clock, double last)
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Clamp(now - last, 0.0, 0.1);
        if (game == null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(143, 211, 244, 255));
            Raylib.EndDrawing();
        }
        else
        {
            game.Frame(dt);
        }
        return clock.Elapsed.TotalSeconds;
    }
}
