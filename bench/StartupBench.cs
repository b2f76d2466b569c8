using System.Diagnostics;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// Time from process start to the first presented frame: the game against an empty raylib window, both
/// started the same way (dotnet Shoreline.dll) as child processes, alternating, median of several runs: on a
/// fresh save (ratio) and on a save with everything bought (fullResortRatio). Then the first minute of a window
/// run on a fresh save with the automatic player: its largest frame after the first against the median frame
/// (firstMinuteMaxFrameRatio). Args: [--runs N] [--minute SECONDS] [--game EXE]: with --game, every child
/// starts from that executable instead (a built package's game/Shoreline).
/// </summary>
public static class StartupBench
{
    public static string Run(string[] args)
    {
        var runs = (int)Number(args, "--runs", 7);
        var dll = Text(args, "--game") is { } exe ? Path.GetFullPath(exe) : Path.Combine(AppContext.BaseDirectory, "Shoreline.dll");
        var temp = Path.Combine(Path.GetTempPath(), "shoreline-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        try
        {
            // The first start of each warms the disk cache; it is not counted.
            Child(dll, temp, "--internal-empty-window");
            Child(dll, temp, "--internal-first-frame", "--mute", "--save-dir", Path.Combine(temp, "save"));
            var game = new List<double>();
            var empty = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                empty.Add(Child(dll, temp, "--internal-empty-window"));
                game.Add(Child(dll, temp, "--internal-first-frame", "--mute", "--save-dir", Path.Combine(temp, "save")));
            }
            var full = Path.Combine(temp, "full");
            using (var store = new Shoreline.Desktop.Storage.SqlitePreferences(full)) FullSave.Fill(store);
            Child(dll, temp, "--internal-first-frame", "--mute", "--save-dir", full);
            var fullGame = new List<double>();
            var fullEmpty = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                fullEmpty.Add(Child(dll, temp, "--internal-empty-window"));
                fullGame.Add(Child(dll, temp, "--internal-first-frame", "--mute", "--save-dir", full));
            }
            var (frames, jit) = FirstMinute(dll, temp, Number(args, "--minute", 60));
            if (game.Contains(-1) || empty.Contains(-1) || fullGame.Contains(-1) || fullEmpty.Contains(-1) || frames.Count < 2)
                return Line("startup").Add("error", "a child did not present a frame (run under xvfb-run)").FinishString();
            // every frame after the first against the median of them all
            var after = frames.GetRange(1, frames.Count - 1);
            var max = after.Max();
            var median = Median(new List<double>(frames));
            var over = after.Count(t => t > 2 * median);
            var jitAfter = jit.GetRange(1, jit.Count - 1);
            var g = Median(game);
            var e = Median(empty);
            var fg = Median(fullGame);
            var fe = Median(fullEmpty);
            return Line("startup").Add("gameMs", F(g, 1)).Add("emptyMs", F(e, 1)).Add("ratio", F(g / e, 3))
                .Add("fullResortGameMs", F(fg, 1)).Add("fullResortEmptyMs", F(fe, 1)).Add("fullResortRatio", F(fg / fe, 3)).Add("runs", runs)
                .Add("firstMinuteFrames", frames.Count).Add("firstMinuteMedianFrameMs", F(median, 3)).Add("firstMinuteMaxFrameMs", F(max, 3))
                .Add("firstMinuteFramesOverTwiceMedian", over).Add("firstMinuteMaxFrameRatio", F(max / median, 3))
                // what of that the main thread spent compiling code first reached (the rest is the machine)
                .Add("firstMinuteJitMs", F(jitAfter.Sum(), 2)).Add("firstMinuteMaxJitFrameMs", F(jitAfter.Max(), 3))
                .Add("firstMinuteFramesCompiling", jitAfter.Count(t => t > 0)).Add("firstMinuteMaxFrameRatioBesideJit", F(jitAfter.Select((j, i) => (after[i] - j) / median).Max(), 3))
                .FinishString();
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// The length of every frame of a window run on a fresh save with the automatic player for the given
    /// seconds (empty if the child printed none).
    /// </summary>
    private static (List<double> Frames, List<double> Jit) FirstMinute(string dll, string temp, double seconds)
    {
        var frames = new List<double>();
        var jit = new List<double>();
        var save = Path.Combine(temp, "minute");
        Child(dll, temp, line =>
        {
            if (!line.StartsWith(Shoreline.Desktop.GameWindow.FrameTimesMarker, StringComparison.Ordinal)) return false;
            var values = line[Shoreline.Desktop.GameWindow.FrameTimesMarker.Length..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i + 1 < values.Length; i += 2)
            {
                frames.Add(double.Parse(values[i], System.Globalization.CultureInfo.InvariantCulture));
                jit.Add(double.Parse(values[i + 1], System.Globalization.CultureInfo.InvariantCulture));
            }
            return true;
        }, "--autoplay", "--mute", "--internal-frame-times", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save-dir", save);
        return (frames, jit);
    }

    /// <summary>Milliseconds until the child reports its first frame, or -1 if it never does.</summary>
    private static double Child(string dll, string temp, params string[] args) =>
        Child(dll, temp, line => line.Trim() == Shoreline.Desktop.GameWindow.FirstFrameMarker, args);

    /// <summary>Milliseconds until the child prints a line <paramref name="done"/> takes, or -1 if it never does.</summary>
    private static double Child(string dll, string temp, Func<string, bool> done, params string[] args)
    {
        var packaged = !dll.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(packaged ? dll : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!packaged) info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config"); // the machine's settings neither read nor written
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double ms = -1;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (done(line))
            {
                ms = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        return ms;
    }
}
