using System.Diagnostics;
using Shoreline.Desktop.Storage;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// How fast the headless game plays the full resort (a save with everything bought, the automatic player at
/// work) at 1/300 s a frame, as <c>--headless --autoplay</c> runs it: the progress store is the real one, in a
/// folder of its own. A first resort is played for a while so the runtime has compiled the hot paths; then a
/// fresh one plays a simulated warm-up (customers on their loungers, tables and piles filling) and the measured
/// stretch. Prints simulated ÷ wall seconds (fullResortRealtimeFactor), the managed bytes allocated per frame
/// on the game's thread, and the median and 99th-percentile frame time.
/// Args: [--minutes N] measured simulated minutes (default 10); [--warmup S] simulated seconds before them (default 90);
/// [--seed N] (default 2).
/// </summary>
public static class HeadlessBench
{
    private const float Dt = SceneHost.DefaultDt;
    private const double JitSeconds = 900;

    public static string Run(string[] args)
    {
        var minutes = Number(args, "--minutes", 10);
        var warmup = Number(args, "--warmup", 90);
        var seed = (int)Number(args, "--seed", 2);
        var folder = Path.Combine(Path.GetTempPath(), "shoreline-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            // the runtime's tiers: long enough for the hot paths to be compiled at full optimisation; a fixed
            // stretch of play, so what it leaves in the game's process-wide state is the same on every run
            using (var first = Open(Path.Combine(folder, "jit"), seed, out var host))
            {
                host.RunSeconds(JitSeconds);
                host.Scene.Unload(); // as a reload does: nothing of it hears the measured scene's events
            }

            using var store = Open(Path.Combine(folder, "run"), seed, out var run);
            run.RunSeconds(warmup);
            var frames = (int)Math.Round(minutes * 60 / Dt);
            var ticks = new long[frames];
            // a collection in the measured stretch would count the unused rest of the thread's allocation
            // area as allocated: start it with the heap collected
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            // one clock reading a frame: each frame's time runs from the end of the one before
            var start = Stopwatch.GetTimestamp();
            var last = start;
            for (var i = 0; i < frames; i++)
            {
                run.Frame(Dt);
                var now = Stopwatch.GetTimestamp();
                ticks[i] = now - last;
                last = now;
            }
            var wall = Stopwatch.GetElapsedTime(start, last).TotalSeconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var simulated = frames * (double)Dt;
            Array.Sort(ticks);
            return Line("headless")
                .Add("seed", seed)
                .Add("simSeconds", F(simulated, 1))
                .Add("wallSeconds", F(wall, 3))
                .Add("fullResortRealtimeFactor", F(simulated / wall, 1))
                .Add("fullResortBytesPerFrame", F(bytes / (double)frames, 3))
                .Add("medianFrameMicros", F(Micros(ticks[frames / 2])))
                .Add("p99FrameMicros", F(Micros(ticks[Math.Min(frames - 1, (int)(frames * 0.99))])))
                .Add("maxFrameMicros", F(Micros(ticks[frames - 1])))
                .Add("objects", run.Scene.Objects.Count)
                .Add("behaviours", run.Scene.BehaviourCount)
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
                // a leftover temporary folder is harmless
            }
        }
    }

    private static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>Fresh services on a store with everything bought, and the resort with its automatic player.</summary>
    private static SqlitePreferences Open(string folder, int seed, out SceneHost host)
    {
        Directory.CreateDirectory(folder);
        var store = new SqlitePreferences(folder);
        Engine.Reset(seed, store);
        FullSave.Fill(store);
        host = new SceneHost(Shoreline.Desktop.Program.BuildAutoPlayScene, catchExceptions: true);
        return store;
    }
}
