/*
 * Plays the resort twice from one seed, two simulated hours each time, and compares the outcomes.
 * Play builds a fresh engine, store and scene, steps them frame by frame while PaceLog samples the
 * progress, and returns the results as a Soak record. The test checks the first run against fixed
 * limits and then requires the second to match it.
 */
using Shoreline.Desktop;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;
using Xunit.Abstractions;

namespace Shoreline.Tests.Resort;

/// <summary>Two hours of play time headless, as `--headless --autoplay` plays them: the game is won, and keeps running lean and alike.</summary>
[Collection("Scene")]
[Trait("Speed", "Long")]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Seed = 4;
    private const double Hour = 3600;

    /// <summary>
    /// EverythingSeconds is null if the run never got everything; the test turns that into
    /// infinity, which falls outside the allowed range.
    /// </summary>
    private sealed record Soak(string Summary, double? EverythingSeconds, long HeapAfterFirstHour, long HeapAfterSecondHour, int Errors);

    private static Soak Play()
    {
        Engine.Reset(Seed, new MemoryPreferences());
        var errors = 0;
        Engine.Log.AddSink(line => { if (line.StartsWith("ERROR", StringComparison.Ordinal)) errors++; });
        var host = new SceneHost(scene =>
        {
            AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan);
        }, catchExceptions: true);
        var pace = new PaceLog(ResortPlan.Shipped);
        void PlayFor(double seconds)
        {
            // The length is turned into a whole number of frames up front, so no rounding error
            // builds up from adding the time step.
            var frames = (long)Math.Round(seconds / SceneHost.DefaultDt);
            for (long f = 0; f < frames; f++)
            {
                host.Frame();
                pace.Sample(host.Scene, host.SimSeconds, SceneHost.DefaultDt);
            }
        }

        PlayFor(Hour);
        // A full collection comes first, so the figure reflects objects still reachable and not
        // garbage waiting to be freed.
        var first = GC.GetTotalMemory(forceFullCollection: true);
        PlayFor(Hour);
        var second = GC.GetTotalMemory(forceFullCollection: true);
        // The stats are read from the live scene, so this has to come before Unload.
        var summary = HeadlessRun.Summary(host.Frames, host.SimSeconds, 0, GameStats.Read(host.Scene));
        host.Scene.Unload();
        return new Soak(summary, pace.EverythingSeconds, first, second, errors);
    }

    [Fact]
    public void Two_hours_of_automatic_play_buy_everything_log_no_error_keep_the_heap_flat_and_play_alike_twice()
    {
        var a = Play();
        var b = Play();
        output.WriteLine($"everything at {a.EverythingSeconds:0.0} s; heap {a.HeapAfterFirstHour / 1e6:0.00} MB after the first hour, {a.HeapAfterSecondHour / 1e6:0.00} MB after the second; {a.Summary}");

        // bought at the pace the game is tuned to: everything, the staff included, within 35 to 60 minutes of play
        Assert.InRange(a.EverythingSeconds ?? double.PositiveInfinity, 35 * 60, 60 * 60);
        Assert.Contains("\"shopsBought\":3,\"bedsBought\":8,\"umbrellasBought\":8,\"customersLying\":8", a.Summary);
        Assert.Contains("\"upgradeLevels\":{\"capacity\":3,\"speed\":3,\"collecting\":3},\"tutorialDone\":true", a.Summary);
        Assert.Equal(0, a.Errors);
        // The second hour may differ by a tenth either way: 20 MB after the first allows 18 to 22
        // MB.
        Assert.InRange(a.HeapAfterSecondHour, a.HeapAfterFirstHour * 0.9, a.HeapAfterFirstHour * 1.1);
        Assert.Equal(a.Summary, b.Summary);
        Assert.Equal(a.EverythingSeconds, b.EverythingSeconds);
    }
}
