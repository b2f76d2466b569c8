using System.Globalization;

namespace Shoreline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 120;
    public const int DefaultMsaa = 4;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size came from --width or --height: it overrides the kept window size for this run only.</summary>
    public bool WindowSizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Anti-aliasing samples for this run: 0 (off, for slow machines), 2 or 4; null keeps the settings' choice.</summary>
    public int? Msaa { get; init; }
    /// <summary>The save folder for progress; null means the default data folder.</summary>
    public string? SaveDir { get; init; }
    public int? Seed { get; init; }
    public bool Mute { get; init; }
    public bool Headless { get; init; }
    /// <summary>Simulated seconds of a headless run, or seconds before a window run quits.</summary>
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = DefaultScreenshotFrames;
    public bool ResetProgress { get; init; }
    public bool PrintProgress { get; init; }
    /// <summary>The automatic player plays (input from the mouse and keys is then ignored).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>The time away to play out at this start instead of the one measured since the last run (capped at two hours).</summary>
    public double? AwaySeconds { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Packaging: write the icon in every size into this folder and exit.</summary>
    public string? WriteIcons { get; init; }

    /// <summary>Benchmark child: open an empty window, present one frame, report it and quit.</summary>
    public bool InternalEmptyWindow { get; init; }
    /// <summary>Benchmark child: start the game as usual, report the first presented frame and quit.</summary>
    public bool InternalFirstFrame { get; init; }
    /// <summary>Benchmark child: when the run ends, print every frame's length in milliseconds on one line.</summary>
    public bool InternalFrameTimes { get; init; }
    /// <summary>Window tests: show the settings panel, the panel as a controller sees it (focus, hints), or the paused screen.</summary>
    public string? InternalShow { get; init; }
    /// <summary>Benchmark child: print the frames presented in each second on stdout.</summary>
    public bool InternalFrameLog { get; init; }
}

/// <summary>The outcome of parsing: options, or the reason they were refused.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>Parses the game's command line. Opens no window and writes nothing; it only looks at whether the paths it is given can work.</summary>
public static class CommandLine
{
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: Shoreline [options]

        A beach resort to run: carry what the shops make to the sun beds, collect the cash, grow the resort.

        Options:
          --width N            window width in pixels for this run (default: as the window was left, first 1280)
          --height N           window height in pixels for this run (default: as the window was left, first 720)
          --fullscreen         start in full screen (this run only; the settings keep the player's choice)
          --msaa 0|2|4         anti-aliasing samples for this run (default: the settings' choice, first 4;
                               0 is much faster on slow machines)
          --save-dir PATH      keep progress in PATH (default $XDG_DATA_HOME/shoreline or ~/.local/share/shoreline)
          --seed N             seed the game's random numbers
          --mute               sound off for this run (M and the settings panel keep the player's choice)
          --headless           run without a window or sound; needs --seconds
          --seconds S          headless: simulate S seconds as fast as possible, print a JSON summary, exit;
                               with a window: quit after S seconds
          --screenshot FILE    render some frames, write the picture (HUD included) to FILE (.png), exit
          --frames N           frames to render before the screenshot (default 120)
          --reset-progress     start over: the old progress is moved aside, not deleted
          --print-progress     print the saved progress and exit
          --autoplay           let the automatic player play (with a window or --headless)
          --away S             this start plays out S seconds away (at most 7200) instead of the time
                               measured since the game last ran
          --version            print the version and exit
          -h, --help           show this help

        Keys: WASD or arrows move, mouse or touch drags the joystick, Esc closes a panel,
              M mutes, F3 shows frame statistics, F12 saves a screenshot in the state folder.
        Gamepad: left stick moves, d-pad picks a button, A presses it, B closes a panel, Start opens the settings.
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? error = null;
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = $"{arg} needs a value";
                return "";
            }

            void Flag()
            {
                if (inline != null) error = $"{arg} takes no value";
            }

            switch (arg)
            {
                case "-h":
                case "--help":
                    Flag();
                    o = o with { Help = true };
                    break;
                case "--version":
                    Flag();
                    o = o with { Version = true };
                    break;
                case "--write-icons":
                    {
                        var v = Value();
                        if (error == null && string.IsNullOrWhiteSpace(v)) error = "--write-icons needs a folder";
                        if (error == null) error = FolderProblem(arg, v);
                        o = o with { WriteIcons = v };
                        break;
                    }
                case "--width":
                    o = o with { Width = Int(Value(), arg, 64, 16384, ref error), WindowSizeGiven = true };
                    break;
                case "--height":
                    o = o with { Height = Int(Value(), arg, 64, 16384, ref error), WindowSizeGiven = true };
                    break;
                case "--fullscreen":
                    Flag();
                    o = o with { Fullscreen = true };
                    break;
                case "--msaa":
                    {
                        var samples = Int(Value(), arg, 0, 4, ref error);
                        if (error == null && samples is not (0 or 2 or 4)) error = "--msaa takes 0, 2 or 4";
                        o = o with { Msaa = samples };
                        break;
                    }
                case "--save-dir":
                    {
                        var v = Value();
                        if (error == null && string.IsNullOrWhiteSpace(v)) error = "--save-dir needs a folder";
                        if (error == null) error = SaveDirProblem(v);
                        o = o with { SaveDir = v };
                        break;
                    }
                case "--seed":
                    o = o with { Seed = Int(Value(), arg, int.MinValue, int.MaxValue, ref error) };
                    break;
                case "--mute":
                    Flag();
                    o = o with { Mute = true };
                    break;
                case "--headless":
                    Flag();
                    o = o with { Headless = true };
                    break;
                case "--seconds":
                    o = o with { Seconds = Seconds(Value(), ref error) };
                    break;
                case "--screenshot":
                    {
                        var v = Value();
                        if (error == null && string.IsNullOrWhiteSpace(v)) error = "--screenshot needs a file name";
                        if (error == null) error = ScreenshotProblem(v);
                        o = o with { Screenshot = v };
                        break;
                    }
                case "--frames":
                    o = o with { Frames = Int(Value(), arg, 1, 1_000_000, ref error) };
                    framesGiven = true;
                    break;
                case "--reset-progress":
                    Flag();
                    o = o with { ResetProgress = true };
                    break;
                case "--print-progress":
                    Flag();
                    o = o with { PrintProgress = true };
                    break;
                case "--autoplay":
                    Flag();
                    o = o with { AutoPlay = true };
                    break;
                case "--away":
                    o = o with { AwaySeconds = Away(Value(), ref error) };
                    break;
                case "--internal-empty-window":
                    Flag();
                    o = o with { InternalEmptyWindow = true };
                    break;
                case "--internal-first-frame":
                    Flag();
                    o = o with { InternalFirstFrame = true };
                    break;
                case "--internal-frame-times":
                    Flag();
                    o = o with { InternalFrameTimes = true };
                    break;
                case "--internal-frame-log":
                    Flag();
                    o = o with { InternalFrameLog = true };
                    break;
                case "--internal-show":
                    {
                        var v = Value();
                        if (error == null && v is not ("settings" or "controller" or "paused" or "start-over")) error = "--internal-show takes settings, controller, paused or start-over";
                        o = o with { InternalShow = v };
                        break;
                    }
                default:
                    error = arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}";
                    break;
            }
            if (error != null) return new ParseResult(null, error);
        }

        if (o.Help || o.Version) return new ParseResult(o, null);
        if (o.Headless && o.Seconds == null) return new ParseResult(null, "--headless needs --seconds S (the run must end)");
        if (o.Headless && o.Screenshot != null) return new ParseResult(null, "--screenshot needs a window; it cannot be combined with --headless");
        if (framesGiven && o.Screenshot == null) return new ParseResult(null, "--frames only goes with --screenshot");
        return new ParseResult(o, null);
    }

    /// <summary>Why progress could never be kept in <paramref name="dir"/>, or null when it can be tried.</summary>
    internal static string? SaveDirProblem(string dir) => FolderProblem("--save-dir", dir);

    /// <summary>Why <paramref name="dir"/> could never be a folder to write in, or null when it can be tried.</summary>
    private static string? FolderProblem(string option, string dir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} {dir} is not a usable path";
        }
        // The folder, or the nearest part of the path that exists, must be a folder.
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (Path.Exists(p) || IsLink(p))
                return p == full
                    ? $"{option} {dir} is not a folder"
                    : $"{option} {dir} cannot be made: {p} is not a folder";
        }
        return null;
    }

    /// <summary>Why a picture could never be written to <paramref name="file"/>, or null.</summary>
    internal static string? ScreenshotProblem(string file)
    {
        // Pictures are PNG; a name that says otherwise would mislead whoever opens it.
        if (!string.Equals(Path.GetExtension(file), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG: the file name must end in .png, not '{file}'";
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot {file} is not a usable path";
        }
        if (Directory.Exists(full)) return $"--screenshot {file} is a folder";
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
            return Path.Exists(folder) ? $"--screenshot {file}: {folder} is not a folder" : $"--screenshot {file}: the folder {folder} does not exist";
        return null;
    }

    /// <summary>The game's version, as --version prints it.</summary>
    public static string VersionText
    {
        get
        {
            var v = typeof(CommandLine).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown";
            return "Shoreline " + v;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int Int(string text, string name, int min, int max, ref string? error)
    {
        if (error != null) return 0;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            error = $"{name} needs a whole number, not '{text}'";
            return 0;
        }
        if (v < min || v > max)
        {
            error = $"{name} must be between {min} and {max}";
            return 0;
        }
        return v;
    }

    private static double Away(string text, ref string? error)
    {
        if (error != null) return 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            error = $"--away needs a number of seconds, not '{text}'";
            return 0;
        }
        if (v < 0)
        {
            error = "--away cannot be negative";
            return 0;
        }
        return v;
    }

    private static double Seconds(string text, ref string? error)
    {
        if (error != null) return 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            error = $"--seconds needs a number, not '{text}'";
            return 0;
        }
        if (v <= 0 || v > 10_000_000)
        {
            error = "--seconds must be more than 0";
            return 0;
        }
        return v;
    }
}
