using System.Diagnostics;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// Time from process start to the first presented frame: the game against an empty raylib window, both
/// started the same way (dotnet Shoreline.dll) as child processes, alternating, median of several runs: on a
/// fresh save (ratio) and on a save with everything bought (fullResortRatio). Args: [--runs N] [--game EXE]:
/// with --game, both start from that executable instead (a built package's game/Shoreline).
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
            if (game.Contains(-1) || empty.Contains(-1) || fullGame.Contains(-1) || fullEmpty.Contains(-1))
                return Line("startup").Add("error", "a child did not present a frame (run under xvfb-run)").FinishString();
            var g = Median(game);
            var e = Median(empty);
            var fg = Median(fullGame);
            var fe = Median(fullEmpty);
            return Line("startup").Add("gameMs", F(g, 1)).Add("emptyMs", F(e, 1)).Add("ratio", F(g / e, 3))
                .Add("fullResortGameMs", F(fg, 1)).Add("fullResortEmptyMs", F(fe, 1)).Add("fullResortRatio", F(fg / fe, 3)).Add("runs", runs).FinishString();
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

    /// <summary>Milliseconds until the child reports its first frame, or -1 if it never does.</summary>
    private static double Child(string dll, string temp, params string[] args)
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
            if (line.Trim() == "first-frame")
            {
                ms = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return ms;
    }
}
