using System.Globalization;
using Raylib_cs;
using Shoreline.Desktop.Audio;
using Shoreline.Desktop.Input;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;

namespace Shoreline.Desktop;

/// <summary>The windowed game: opens the window, runs the frame loop (input, step, render, end of frame) and closes.</summary>
internal static class GameWindow
{
    /// <summary>A longer gap (the window was minimised or dragged) counts as this much time.</summary>
    public const float MaxFrameTime = 0.1f;

    public const string FirstFrameMarker = "first-frame";

    internal static ConfigFlags WindowFlags(bool fullscreen) =>
        ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (fullscreen ? ConfigFlags.FullscreenMode : 0);

    public static int Run(DesktopOptions options, Action<Scene> build, string stateDir)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Engine.Log.Error(DisplayCheck.Message(problem));
            return 1;
        }
        // Opening the window takes a while; the sound, the scene, the font and the first compile of the
        // drawing code are made ready on other threads meanwhile.
        using var sound = new DesktopSound(options.Mute);
        Engine.Sound = sound;
        Engine.ScreenWidth = options.Width;
        Engine.ScreenHeight = options.Height;
        var font = Task.Run(FontAtlas.Rasterise);
        var scene = Task.Run(() => Prepare(build, options.Width, options.Height));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags(options.Fullscreen));
        Raylib.InitWindow(options.Width, options.Height, "Shoreline");
        FrameRenderer? renderer = null;
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Engine.Log.Error(DisplayCheck.Message("the window system refused it"));
                return 1;
            }
            var host = scene.GetAwaiter().GetResult();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            renderer = new FrameRenderer(font.GetAwaiter().GetResult());
            if (!renderer.ShaderValid) Engine.Log.Error("the 3D shader did not compile; the world will not be drawn");
            if (options.Screenshot == null && !options.InternalFirstFrame) ReportSound(sound);
            return Loop(options, host, renderer, sound, stateDir);
        }
        finally
        {
            Engine.Sound = Platform.Services.NullSoundPlayer.Instance;
            renderer?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    private static SceneHost Prepare(Action<Scene> build, float width, float height)
    {
        var host = new SceneHost(build, catchExceptions: true);
        FrameRenderer.Rehearse(host.Scene, width, height);
        return host;
    }

    private static void ReportSound(DesktopSound sound) => Task.Run(() =>
    {
        if (sound.WaitUntilOpened(10_000) && !sound.Ready) Engine.Log.Info("no audio device: playing without sound");
    });

    private static int Loop(DesktopOptions options, SceneHost host, FrameRenderer renderer, DesktopSound sound, string stateDir)
    {
        var input = new DesktopInput();
        var fps = int.MinValue;
        var elapsed = 0.0;
        long frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (Engine.TargetFrameRate != fps)
            {
                fps = Engine.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(fps, 0));
            }
            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            Engine.ScreenWidth = Raylib.GetScreenWidth();
            Engine.ScreenHeight = Raylib.GetScreenHeight();

            string? shot = null;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) DesktopHooks.CloseTopPanel?.Invoke();
            if (Raylib.IsKeyPressed(KeyboardKey.M)) sound.Muted = !sound.Muted;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) renderer.Overlay.Visible = !renderer.Overlay.Visible;
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
                shot = Path.Combine(stateDir, "screenshot-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

            // the automatic player presses and steers by itself; the real mouse would release its press
            if (!options.AutoPlay) input.Poll(Engine.Input);
            renderer.Attach(host.Scene);
            host.Step(dt);
            frames++;

            var last = options.Screenshot != null && frames >= options.Frames;
            if (last) shot = options.Screenshot;
            var saved = renderer.Render(host.Scene, dt, shot);
            if (shot != null)
            {
                if (saved) Engine.Log.Info("screenshot written to " + shot);
                else Engine.Log.Error("could not write the screenshot " + shot);
            }
            host.EndFrame(dt);
            elapsed += dt;

            if (last) return saved ? 0 : 1;
            if (options.InternalFirstFrame)
            {
                Console.Out.WriteLine(FirstFrameMarker);
                Console.Out.Flush();
                return 0;
            }
            if (options.Seconds is { } limit && elapsed >= limit) return 0;
        }
        return 0;
    }

    /// <summary>A bare window that presents one cleared frame: the yardstick of the start-up benchmark.</summary>
    public static int EmptyWindow(DesktopOptions options)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags(options.Fullscreen));
        Raylib.InitWindow(options.Width, options.Height, "Shoreline");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(143, 211, 244, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrameMarker);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
