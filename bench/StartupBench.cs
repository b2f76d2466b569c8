using System.Diagnostics;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// Time from process start to the first presented frame: the game against an empty raylib window, both
/// started the same way (dotnet Shoreline.dll) as child processes, alternating, median of several runs.
/// Args: [--runs N].
/// </summary>
public static class StartupBench
{
    public static string Run(string[] args)
    {
        var runs = (int)Number(args, "--runs", 7);
        var dll = Path.Combine(AppContext.BaseDirectory, "Shoreline.dll");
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
            if (game.Contains(-1) || empty.Contains(-1)) return Line("startup").Add("error", "a child did not present a frame (run under xvfb-run)").FinishString();
            var g = Median(game);
            var e = Median(empty);
            return Line("startup").Add("gameMs", F(g, 1)).Add("emptyMs", F(e, 1)).Add("ratio", F(g / e, 3)).Add("runs", runs).FinishString();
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
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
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
