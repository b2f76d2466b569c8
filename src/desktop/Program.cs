using Shoreline.Desktop.Diagnostics;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Desktop;

public static class Program
{
    /// <summary>The scene the game shows.</summary>
    internal static readonly Action<Scene> BuildScene = ResortScene.Build;

    /// <summary>The resort with the automatic player in it (added again after every restart).</summary>
    internal static readonly Action<Scene> BuildAutoPlayScene = scene =>
    {
        AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan);
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--internal-store-child") return Shoreline.Desktop.Storage.StoreChildProcess.Run(args[1..]);
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("shoreline: " + parsed.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(CommandLine.VersionText);
            return 0;
        }
        if (options.WriteIcons is { } icons) return Rendering.GameIcon.WriteAll(icons, Console.Out, Console.Error);
        if (options.InternalEmptyWindow) return GameWindow.EmptyWindow(options);
        return Run(options, options.AutoPlay ? BuildAutoPlayScene : BuildScene);
    }

    /// <summary>Sets up the process-wide services (log, analytics, random) and runs the game headless or in a window.</summary>
    internal static int Run(DesktopOptions options, Action<Scene> build)
    {
        // Asking the display takes a while the first time; it goes on beside the log and progress set-up.
        var display = options.Headless ? null : Task.Run(DisplayCheck.Refusal);
        var stateDir = StateFolder.Current();
        using var log = new FileLog(Path.Combine(stateDir, StateFolder.LogFile));
        using var analytics = new FileAnalytics(Path.Combine(stateDir, StateFolder.AnalyticsFile));
        Engine.Log = new Log();
        Engine.Log.AddSink(log.Write);
        Engine.Log.AddSink(ToConsole, LogLevel.Warning); // the game's chatter stays in the file
        Engine.Analytics = analytics;
        if (options.Seed is { } seed) Engine.Random = new GameRandom(seed);
        AwayTime.UtcNow = static () => DateTime.UtcNow;
        AwayTime.Stated = options.AwaySeconds;
        // from here on a quit signal closes the game as its window would, saving what is pending
        using var signals = QuitSignals.Listen(Engine.Log.Warn); // on stderr too: whoever sent it sees the game heard it

        // The player's progress: refused here when another copy runs on the same save folder.
        if (ProgressSetup.Open(options, Console.Out, Console.Error, out var progress) is { } exitCode) return exitCode;
        using var progressScope = progress!;
        var game = build;
        build = scene =>
        {
            progressScope.TakeStartOver(); // between the old scene and the new one, if the player asked
            Engine.Preferences = progressScope.Store; // ready by now, or the scene waits for it here
            game(scene);
        };
        DesktopHooks.StatusLine = () => progressScope.Banner;
        DesktopHooks.StartOver = () =>
        {
            progressScope.AskStartOver();
            Engine.RequestSceneReload();
        };
        DesktopHooks.CloseTopPanel = static () => Scene.Current is { } current && ResortScene.CloseTopPanel(current);

        void Crash(object? sender, UnhandledExceptionEventArgs e)
        {
            Engine.Log.Fatal(e.ExceptionObject.ToString() ?? "");
            progressScope.Store.Flush(); // keep what was earned even when the game dies
        }
        AppDomain.CurrentDomain.UnhandledException += Crash;
        try
        {
            return options.Headless
                ? HeadlessRun.Run(options, build, Console.Out)
                : GameWindow.Run(options, build, stateDir, display!);
        }
        catch (Exception ex)
        {
            Engine.Log.Error("the game stopped", ex);
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= Crash;
        }
    }

    private static void ToConsole(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // the terminal went away (it hung up, say): the log file still has the line
        }
    }
}
