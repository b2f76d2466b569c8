using System.Diagnostics;
using Shoreline.Desktop.Storage;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// How fast the headless game plays the full resort (a save with everything bought, the automatic player at
/// work) at 1/300 s a frame, as <c>--headless --autoplay</c> runs it: the progress store is the real one, in a
/// folder of its own. A first resort is played until the runtime has stopped compiling (its tiers promote hot
/// code to full optimisation in the background, which takes seconds of wall time, far more than a few hundred
/// simulated seconds); then a fresh one plays a simulated warm-up (customers on their loungers, tables and piles
/// filling) and the measured stretch. Prints simulated ÷ wall seconds (fullResortRealtimeFactor), the managed
/// bytes allocated per frame on the game's thread, the median and 99th-percentile frame time, and how long the
/// runtime took to settle.
/// Args: [--minutes N] measured simulated minutes (default 10); [--warmup S] simulated seconds before them (default 90);
/// [--seed N] (default 2).
/// </summary>
public static class HeadlessBench
{
    private const float Dt = SceneHost.DefaultDt;

    /// <summary>The runtime counts as settled once it has compiled nothing for this long (wall seconds) of play.</summary>
    private const double QuietSeconds = 1.5;

    /// <summary>Simulated seconds played at least, and at most, before the measured resort.</summary>
    private const double JitMinSeconds = 900, JitMaxSeconds = 30000;

    public static string Run(string[] args)
    {
        var minutes = Number(args, "--minutes", 10);
        var warmup = Number(args, "--warmup", 90);
        var seed = (int)Number(args, "--seed", 2);
        var folder = Path.Combine(Path.GetTempPath(), "shoreline-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            // the runtime's tiers: play until the hot paths are compiled at full optimisation; nothing of this
            // resort reaches the measured one (that starts from its own reset and store), so how long it
            // played does not change what is measured (the measured resort's state is printed to show it)
            double settleWall, settleSimulated;
            using (var first = Open(Path.Combine(folder, "jit"), seed, out var host))
            {
                (settleSimulated, settleWall) = Settle(host);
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
                .Add("settleSimSeconds", F(settleSimulated, 0))
                .Add("settleWallSeconds", F(settleWall, 2))
                .Add("wallet", Shoreline.Game.AutoPlay.GameStats.Read(run.Scene).Wallet)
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

    /// <summary>
    /// Plays until no method has been compiled for <see cref="QuietSeconds"/> of wall time (at least
    /// <see cref="JitMinSeconds"/>, at most <see cref="JitMaxSeconds"/> simulated): simulated and wall seconds played.
    /// </summary>
    private static (double Simulated, double Wall) Settle(SceneHost host)
    {
        var clock = Stopwatch.StartNew();
        var simulated = 0.0;
        var count = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = 0.0;
        while (simulated < JitMaxSeconds)
        {
            host.RunSeconds(10);
            simulated += 10;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                quietSince = clock.Elapsed.TotalSeconds;
            }
            else if (simulated >= JitMinSeconds && clock.Elapsed.TotalSeconds - quietSince >= QuietSeconds)
            {
                break;
            }
        }
        return (simulated, clock.Elapsed.TotalSeconds);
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
