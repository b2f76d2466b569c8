using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Shoreline.Desktop.Audio;
using Shoreline.Desktop.Input;
using Shoreline.Desktop.Rendering;
using Shoreline.Desktop.Settings;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;

namespace Shoreline.Desktop;

/// <summary>The windowed game: opens the window, runs the frame loop (input, step, render, end of frame) and closes.</summary>
internal static class GameWindow
{
    /// <summary>A longer gap (the window was minimised or dragged) counts as this much time.</summary>
    public const float MaxFrameTime = 0.1f;

    public const string FirstFrameMarker = "first-frame";

    /// <summary>Starts the line of frame lengths (each with the milliseconds of it spent compiling) that --internal-frame-times prints.</summary>
    public const string FrameTimesMarker = "frame-times:";

    /// <summary>
    /// The window's flags. Raylib 5.5 asks for multisampling with one fixed count (4), so anti-aliasing on (or
    /// --msaa 2) opens a 4-sample window; off (--msaa 0) opens one without, which saves the resolve of every
    /// frame on a software renderer.
    /// </summary>
    internal static ConfigFlags WindowFlags(bool fullscreen, bool antiAliasing = true) =>
        ConfigFlags.ResizableWindow | (antiAliasing ? ConfigFlags.Msaa4xHint : 0) | (fullscreen ? ConfigFlags.FullscreenMode : 0);

    /// <summary>Runs the game in a window; <paramref name="display"/> is the display check, started early.</summary>
    public static int Run(DesktopOptions options, Action<Scene> build, string stateDir, Task<string?> display)
    {
        if (display.GetAwaiter().GetResult() is { } refusal)
        {
            Engine.Log.Error(refusal);
            return 1;
        }

        // The window starts the way the player left it, with the command line's options on top for this run.
        var keeper = new SettingsKeeper(SettingsFile.Current(Engine.Log.Warn), options);
        var settings = keeper.Current;
        // what drew the last window, or a guess; the window opens with the anti-aliasing that suits it
        var software = settings.SoftwareRenderer ?? RendererKind.Guess();
        var panel = new SettingsPanel(keeper, software);
        var game = build;
        build = scene =>
        {
            game(scene);
            panel.Build(scene);
        };

        // Opening the window takes a while; the sound, the scene, the font and the first compile of the
        // drawing code are made ready on other threads meanwhile.
        using var sound = new DesktopSound(!settings.Sound);
        SetVolumes(settings, sound);
        Engine.Sound = sound;
        Engine.ScreenWidth = settings.WindowWidth;
        Engine.ScreenHeight = settings.WindowHeight;
        var font = Task.Run(FontAtlas.Rasterise);
        var scene = Task.Run(() => Prepare(build, settings.WindowWidth, settings.WindowHeight));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags(settings.FullScreen, settings.AntiAliasingOn(software)));
        // full screen from the settings takes the monitor's size (0 x 0); a size on the command line is a mode asked for
        var monitorSize = settings.FullScreen && !options.WindowSizeGiven;
        var icon = Task.Run(() => GameIcon.Make(GameIcon.WindowSize));
        Raylib.InitWindow(monitorSize ? 0 : settings.WindowWidth, monitorSize ? 0 : settings.WindowHeight, "Shoreline");
        FrameRenderer? renderer = null;
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Engine.Log.Error(DisplayCheck.Message("the window system refused it"));
                return 1;
            }
            GameIcon.ShowOnWindow(icon.GetAwaiter().GetResult());
            LearnRenderer(keeper, software);
            var host = scene.GetAwaiter().GetResult();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
            if (!settings.FullScreen) PlaceWindow(settings);
            renderer = new FrameRenderer(font.GetAwaiter().GetResult());
            if (!renderer.ShaderValid) Engine.Log.Error("the 3D shader did not compile; the world will not be drawn");
            if (options.Screenshot == null && !options.InternalFirstFrame) ReportSound(sound);
            panel.Changed += s => Apply(s, sound);
            var frameTimes = options.InternalFrameTimes ? new List<float>(1 << 17) : null;
            var code = Loop(options, host, renderer, sound, panel, stateDir, frameTimes);
            if (frameTimes != null)
            {
                // pairs: the frame's length, then how much of it this thread spent compiling code
                Console.Out.WriteLine(FrameTimesMarker + string.Join(",", frameTimes.ConvertAll(t => t.ToString("0.###", CultureInfo.InvariantCulture))));
                Console.Out.Flush();
            }
            // a picture taken for a test or a benchmark's child is not the player's window
            if (options.Screenshot == null && !options.InternalFirstFrame) RememberWindow(keeper);
            return code;
        }
        finally
        {
            keeper.Flush();
            Engine.Sound = Platform.Services.NullSoundPlayer.Instance;
            renderer?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Reads what draws the window; when it is not what the window was opened for, the next start opens the
    /// right one (this run keeps the anti-aliasing it has).
    /// </summary>
    private static void LearnRenderer(SettingsKeeper keeper, bool believed)
    {
        if (RendererKind.Name() is not { } name) return;
        var software = RendererKind.IsSoftware(name);
        Engine.Log.Info("drawn by " + name + (software ? " (software)" : ""));
        if (software != believed || keeper.Kept.SoftwareRenderer != software) keeper.RememberRenderer(software);
    }

    /// <summary>Puts the window back where it was, if that place is still on a monitor.</summary>
    private static void PlaceWindow(GameSettings s)
    {
        if (s.WindowX is not { } x || s.WindowY is not { } y) return;
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            // the title bar's left end must be on the monitor for the player to reach it
            if (x + 40 >= at.X && x + 40 < at.X + Raylib.GetMonitorWidth(m) && y + 10 >= at.Y && y + 10 < at.Y + Raylib.GetMonitorHeight(m))
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    private static void RememberWindow(SettingsKeeper keeper)
    {
        var at = Raylib.GetWindowPosition();
        keeper.RememberWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, Raylib.IsWindowFullscreen());
    }

    private static void SetVolumes(GameSettings s, DesktopSound sound)
    {
        sound.EffectsVolume = s.EffectsVolume / 100f;
        sound.MusicVolume = s.MusicVolume / 100f;
    }

    /// <summary>
    /// Applies what the player changed in the settings: sound and full screen at once, anti-aliasing at the
    /// next start (the frame rate is read by the loop every frame).
    /// </summary>
    private static void Apply(GameSettings s, DesktopSound sound)
    {
        sound.Muted = !s.Sound;
        SetVolumes(s, sound);
        if (s.FullScreen == Raylib.IsWindowFullscreen()) return;
        if (s.FullScreen)
        {
            // full screen at the monitor's own size, so its resolution does not change
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(s.WindowWidth, s.WindowHeight);
        }
    }

    private static SceneHost Prepare(Action<Scene> build, float width, float height)
    {
        var host = new SceneHost(build, catchExceptions: true);
        // the start hooks run here too, while the window opens, rather than in the first frame
        host.Scene.StartPending();
        FrameRenderer.Rehearse(host.Scene, width, height);
        return host;
    }

    private static void ReportSound(DesktopSound sound) => Task.Run(() =>
    {
        if (sound.WaitUntilOpened(10_000) && !sound.Ready) Engine.Log.Warn("no audio device: playing without sound");
    });

    private static int Loop(DesktopOptions options, SceneHost host, FrameRenderer renderer, DesktopSound sound, SettingsPanel panel, string stateDir, List<float>? frameTimes)
    {
        var frameClock = frameTimes != null ? System.Diagnostics.Stopwatch.StartNew() : null;
        var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var input = new DesktopInput();
        var pause = new AwayPause();
        var redraw = new PausedRedraw();
        using var kept = new KeptFrame();
        var wall = Stopwatch.StartNew();
        var pacing = new Pacing(renderer.Overlay);
        var frameLog = options.InternalFrameLog ? new FrameLog(wall) : null;
        long frames = 0, shown = 0;
        while (!Raylib.WindowShouldClose() && !QuitSignals.Requested)
        {
            pause.Enabled = panel.Current.PauseWhenAway;
            var wasPaused = pause.Paused;
            var minimised = Raylib.IsWindowMinimized();
            var away = minimised || (options.InternalShow == "paused" && shown >= options.Frames / 2);
            var paused = pause.Watch(host.Scene, Raylib.IsWindowFocused(), away);
            if (paused != wasPaused)
            {
                panel.ShowPaused(paused);
                sound.Suspended = paused;
                Engine.Log.Info(paused ? "paused: the window is away" : "resumed");
                if (paused) redraw.Begin();
                else kept.Forget();
            }
            pacing.Apply(panel.Current.FrameRate, Engine.TargetFrameRate, Raylib.IsWindowResized());
            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            Engine.ScreenWidth = Raylib.GetScreenWidth();
            Engine.ScreenHeight = Raylib.GetScreenHeight();

            string? shot = null;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) renderer.Overlay.Visible = !renderer.Overlay.Visible;
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
                shot = Path.Combine(stateDir, "screenshot-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

            if (!paused)
            {
                // the automatic player presses and steers by itself; the real mouse, keys and stick would undo its press
                if (!options.AutoPlay) input.Poll(Engine.Input);
                panel.Act(input.Mapper.Pad, Raylib.IsKeyPressed(KeyboardKey.Escape), Raylib.IsKeyPressed(KeyboardKey.M));
                if (frames == 1 && options.InternalShow is "settings" or "controller" or "start-over") panel.Open();
                if (frames == 1 && options.InternalShow == "start-over") panel.AskStartOver();
                renderer.Attach(host.Scene);
                host.Step(dt);
                frames++;
                var controller = input.Mapper.ControllerInUse || options.InternalShow == "controller";
                host.Scene.Ui.Focus.Visible = controller;
                panel.ShowHints(controller, host.Scene.Ui.Focus);
            }
            sound.Update(panel.IsOpen || host.Scene.Ui.Focus.Focused != null);

            // Paused, the scene is drawn once under the card and then only shown again from that copy; a
            // picture asked for (F12, a test's screenshot) is always drawn whole.
            var draw = !paused || shot != null || options.Screenshot != null
                ? PausedFrame.Scene
                : redraw.Next(wall.Elapsed.TotalSeconds, minimised, Raylib.IsWindowResized());
            var last = false;
            var saved = true;
            if (draw == PausedFrame.None)
            {
                Raylib.PollInputEvents();
                Thread.Sleep(PausedRedraw.PollMilliseconds);
            }
            else if (draw == PausedFrame.Copy)
            {
                kept.Show();
                frameLog?.Shown();
            }
            else
            {
                shown++;
                last = options.Screenshot != null && shown >= options.Frames;
                if (last) shot = options.Screenshot;
                // paused, the picture stands still: no time passes for the particles and the rigs either
                saved = renderer.Render(host.Scene, paused ? 0f : dt, shot, paused ? kept : null);
                frameLog?.Shown();
                if (shot != null)
                {
                    if (saved) Engine.Log.Info("screenshot written to " + shot);
                    else Engine.Log.Error("could not write the screenshot " + shot);
                }
            }
            if (!paused) host.EndFrame(dt);
            if (frameClock != null)
            {
                frameTimes!.Add((float)frameClock.Elapsed.TotalMilliseconds);
                frameClock.Restart();
                var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                frameTimes.Add((float)(compiled - compiling).TotalMilliseconds);
                compiling = compiled;
            }
            frameLog?.Tick(pacing.Cap);

            if (last) return saved ? 0 : 1;
            if (options.InternalFirstFrame)
            {
                Console.Out.WriteLine(FirstFrameMarker);
                Console.Out.Flush();
                return 0;
            }
            if (options.Seconds is { } limit && wall.Elapsed.TotalSeconds >= limit) return 0;
        }
        return 0;
    }

    /// <summary>Holds the window to the frame-rate setting: the timer's cap, vertical sync, and the cap F3 shows.</summary>
    private sealed class Pacing(DebugOverlay overlay)
    {
        private int _cap = int.MinValue;
        private bool? _vsync;
        private int _displayRate = -1;

        public int Cap => _cap;

        public void Apply(string setting, int gameRequest, bool resized)
        {
            // a new size may be a move to another monitor, or full screen on one
            if (_displayRate < 0 || resized) _displayRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            var cap = FramePacing.Cap(setting, _displayRate, gameRequest);
            if (cap != _cap)
            {
                _cap = cap;
                Raylib.SetTargetFPS(cap);
                overlay.Cap = cap;
            }
            var vsync = FramePacing.VSync(setting);
            if (vsync == _vsync) return;
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Benchmark child: each second, the frames presented in it, the seconds it took and the cap, on stdout ("frames N S CAP").</summary>
    private sealed class FrameLog(Stopwatch wall)
    {
        private double _since;
        private int _count;

        public void Shown() => _count++;

        public void Tick(int cap)
        {
            var now = wall.Elapsed.TotalSeconds;
            if (now - _since < 1.0) return;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {_count} {now - _since:F4} {cap}"));
            _since = now;
            Console.Out.Flush();
            _count = 0;
        }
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
        Raylib.SetConfigFlags(WindowFlags(options.Fullscreen, (options.Msaa ?? (RendererKind.Guess() ? 0 : DesktopOptions.DefaultMsaa)) > 0));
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
