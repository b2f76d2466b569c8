using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Shoreline.Desktop.Storage;

namespace Shoreline.Bench;

/// <summary>
/// Frame cost of saving progress. Runs a paced 300 Hz frame loop (a small fixed workload per frame)
/// for a few seconds with 1,000 value writes a second going through <see cref="SqlitePreferences"/>,
/// then the same loop without writes, and measures how long each Set waits to be durable.
/// Args: [--seconds N] (default 4 per loop).
/// </summary>
public static class StoreBench
{
    private const double FrameSeconds = 1.0 / 300;
    private const int WritesPerSecond = 1000;
    private static double _sink;

    public static string Run(string[] args)
    {
        double seconds = 4;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds")
                seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        string folder = Path.Combine(Path.GetTempPath(), "shoreline-bench-" + Guid.NewGuid().ToString("N"));
        var latenciesMs = new List<double>();
        try
        {
            using var prefs = new SqlitePreferences(folder);
            string[] keys = Enumerable.Range(0, 256).Select(i => $"Bench/Visitor_{i}/Mood").ToArray();

            // Warm up past tiered-JIT promotion of the writer's code (about 30 commits in), which
            // briefly pauses every thread and would otherwise land in one of the measured loops.
            FrameLoop(prefs, keys, 2.5, writes: true);
            prefs.Flush();

            prefs.CommitObserved = (stamps, committedAt) =>
            {
                lock (latenciesMs)
                {
                    foreach (long s in stamps)
                        latenciesMs.Add(Stopwatch.GetElapsedTime(s, committedAt).TotalMilliseconds);
                }
            };

            GC.Collect();
            double without = FrameLoop(prefs, keys, seconds, writes: false);
            GC.Collect();
            double with = FrameLoop(prefs, keys, seconds, writes: true);
            prefs.Flush();
            prefs.CommitObserved = null;

            double p99;
            lock (latenciesMs)
                p99 = Percentile(latenciesMs, 0.99);

            return BenchArgs.Line("store")
                .Add("maxFrameMicrosWithWrites", BenchArgs.F(with, 1))
                .Add("maxFrameMicrosWithout", BenchArgs.F(without, 1))
                .Add("commitLatencyMsP99", BenchArgs.F(p99))
                .FinishString();
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Returns the longest frame in microseconds (time spent working, not waiting for the next frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double FrameLoop(SqlitePreferences prefs, string[] keys, double seconds, bool writes)
    {
        long frameTicks = (long)(FrameSeconds * Stopwatch.Frequency);
        int frames = (int)(seconds / FrameSeconds);
        long start = Stopwatch.GetTimestamp();
        long longest = 0;
        long written = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            long due = start + frame * frameTicks;
            while (Stopwatch.GetTimestamp() < due)
                Thread.SpinWait(20);

            long t0 = Stopwatch.GetTimestamp();
            if (writes)
            {
                // 1,000 a second at 300 frames a second: three or four a frame.
                long target = (long)((frame + 1) * FrameSeconds * WritesPerSecond);
                for (; written < target; written++)
                    prefs.SetFloat(keys[written % keys.Length], written * 0.25f);
            }
            Workload(frame);
            long spent = Stopwatch.GetTimestamp() - t0;
            if (spent > longest)
                longest = spent;
        }
        return longest * 1_000_000.0 / Stopwatch.Frequency;
    }

    // Stands in for a frame's game logic: same cost with or without saving.
    private static void Workload(int frame)
    {
        double acc = frame;
        for (int i = 0; i < 400; i++)
            acc = Math.Sin(acc) * 0.5 + Math.Cos(i * 0.01);
        _sink += acc;
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        values.Sort();
        int index = (int)Math.Ceiling(p * values.Count) - 1;
        return values[Math.Clamp(index, 0, values.Count - 1)];
    }
}
