using System.Globalization;
using Shoreline.Desktop.Diagnostics;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Bench;

/// <summary>
/// How the game paces: the automatic player plays a fresh install headless for an hour of play time on each
/// seed, and the line tells when each purchase was made, the wallet curve and how the attendant spent its
/// time; a PNG plot shows the wallets and the purchases over time.
/// Args: [--minutes N] (default 60), [--seeds A-B] (default 1-5), [--plot FILE.png] (default in the temp folder),
/// [--trace] (every change of the automatic player's goal on stderr).
/// </summary>
public static class PaceBench
{
    private const float Dt = SceneHost.DefaultDt;

    /// <summary>What one seed's play came to.</summary>
    public sealed record SeedRun(int Seed, PaceLog Log, double PlaySeconds);

    public static string Run(string[] args)
    {
        var minutes = BenchArgs.Number(args, "--minutes", 60);
        var (first, last) = Seeds(args);
        var plot = Text(args, "--plot") ?? Path.Combine(Path.GetTempPath(), "shoreline-pace.png");
        var trace = args.Contains("--trace");

        var runs = new List<SeedRun>();
        for (var seed = first; seed <= last; seed++) runs.Add(Play(seed, minutes * 60, trace));
        plot = Path.GetFullPath(plot);
        PacePlot.Write(runs, plot);

        var line = BenchArgs.Line("pace").Add("plot", plot).Add("minutes", minutes).StartArray("seeds");
        foreach (var r in runs) Write(line, r);
        return line.EndArray().FinishString();
    }

    /// <summary>Plays a fresh install on one seed for <paramref name="seconds"/> of play time.</summary>
    public static SeedRun Play(int seed, double seconds, bool trace = false)
    {
        Engine.Reset(seed, new MemoryPreferences());
        Engine.Sound = Shoreline.Platform.Services.NullSoundPlayer.Instance;
        var host = new SceneHost(scene =>
        {
            AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan);
        });
        var log = new PaceLog(ResortPlan.Shipped);
        var frames = (long)Math.Round(seconds / Dt);
        string? lastGoal = null;
        var idleBy = new Dictionary<string, double>();
        for (long f = 1; f <= frames; f++)
        {
            var idleBefore = log.IdleSeconds;
            host.Frame(Dt);
            var now = f * (double)Dt;
            log.Sample(host.Scene, now, Dt);
            if (!trace) continue;
            var player = host.Scene.FindFirst<AutoPlayer>();
            var goal = player is { HasTarget: true } ? $"{player.Target.Goal.GetType().Name} {player.Target.Subject}" : "none";
            if (log.IdleSeconds > idleBefore)
            {
                var key = player is { HasTarget: true } ? player.Target.Goal.GetType().Name + (player.TimeAtTarget > 0 ? " there" : " on the way") : "none";
                idleBy[key] = idleBy.GetValueOrDefault(key) + Dt;
            }
            if (goal == lastGoal) continue;
            lastGoal = goal;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seed} {now,8:0.00} {goal}"));
        }
        foreach (var (k, v) in idleBy.OrderByDescending(p => p.Value))
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seed} idle {v,8:0.0} s {k}"));
        return new SeedRun(seed, log, seconds);
    }

    private static void Write(JsonLine line, SeedRun r)
    {
        var log = r.Log;
        var total = Math.Max(1e-9, log.WalkingSeconds + log.HeldSeconds + log.IdleSeconds);
        line.StartItem()
            .Add("seed", r.Seed)
            .Add("firstBedSeconds", Round(log.FirstBedSeconds))
            .Add("everythingSeconds", Round(log.EverythingSeconds))
            .Add("meanGapSeconds20", Round(log.MeanGap(20 * 60)))
            .Add("bought", log.Milestones.Count)
            .Add("of", log.EverythingCount)
            .Add("walking", BenchArgs.F(log.WalkingSeconds / total, 3))
            .Add("held", BenchArgs.F(log.HeldSeconds / total, 3))
            .Add("idle", BenchArgs.F(log.IdleSeconds / total, 3))
            .Add("longestIdleSeconds", BenchArgs.F(log.LongestIdleSeconds, 2))
            .StartArray("milestones");
        foreach (var m in log.Milestones) line.StartItem().Add("name", m.Name).Add("seconds", BenchArgs.F(m.Seconds, 1)).EndObject();
        // each hire, and the cash coming into the wallet in the five minutes before and after it
        line.EndArray().StartArray("hires");
        foreach (var m in log.Milestones)
        {
            if (!m.Name.StartsWith(PaceLog.HireName(""), StringComparison.Ordinal)) continue;
            line.StartItem().Add("name", m.Name).Add("seconds", BenchArgs.F(m.Seconds, 1))
                .Add("incomePerMinuteBefore", Round(log.IncomePerMinute(m.Seconds, -HireWindow)))
                .Add("incomePerMinuteAfter", Round(log.IncomePerMinute(m.Seconds, HireWindow))).EndObject();
        }
        line.EndArray().Add("walletEvery", log.walletEvery).StartArray("wallet");
        foreach (var (_, w) in log.Wallet) line.Item(w);
        line.EndArray().EndObject();
    }

    /// <summary>Seconds before and after a hire over which its income is measured.</summary>
    private const double HireWindow = 300;

    private static double? Round(double? v) => v is { } x ? BenchArgs.F(x, 1) : null;

    private static (int, int) Seeds(string[] args)
    {
        var text = Text(args, "--seeds") ?? "1-5";
        var parts = text.Split('-', 2);
        var a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
    }

    private static string? Text(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}
