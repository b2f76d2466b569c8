using System.Diagnostics;
using Shoreline.Desktop.Diagnostics;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;

namespace Shoreline.Desktop;

/// <summary>A run without window or sound: simulate some seconds at 1/300 s a frame as fast as possible, then report.</summary>
internal static class HeadlessRun
{
    public static int Run(DesktopOptions options, Action<Scene> build, TextWriter output)
    {
        Engine.Sound = Platform.Services.NullSoundPlayer.Instance;
        var clock = Stopwatch.StartNew();
        var host = new SceneHost(build, catchExceptions: true);
        // a quit signal ends the run early, with the summary of what was played
        host.RunUntil(static () => QuitSignals.Requested, options.Seconds ?? 0);
        clock.Stop();
        output.WriteLine(Summary(host.Frames, host.SimSeconds, clock.Elapsed.TotalSeconds, GameStats.Read(host.Scene)));
        output.Flush();
        return 0;
    }

    /// <summary>The one JSON line a headless run ends with.</summary>
    public static string Summary(long frames, double simSeconds, double wallSeconds, GameStats s) =>
        new JsonLine().Start()
            .Add("frames", frames)
            .Add("simSeconds", Math.Round(simSeconds, 6))
            .Add("wallSeconds", Math.Round(wallSeconds, 4))
            .Add("wallet", s.Wallet)
            .Add("shopsBought", s.ShopsBought)
            .Add("bedsBought", s.BedsBought)
            .Add("umbrellasBought", s.UmbrellasBought)
            .Add("customersLying", s.CustomersLying)
            .Add("carried", s.Carried)
            .Add("itemsWaiting", s.ItemsWaiting)
            .Add("cashOnPiles", s.CashOnPiles)
            .Add("itemsOnTables", s.ItemsOnTables)
            .Add("cashOnTables", s.CashOnTables)
            .StartObject("upgradeLevels")
            .Add("capacity", s.CapacityLevel)
            .Add("speed", s.SpeedLevel)
            .Add("collecting", s.CollectingLevel)
            .EndObject()
            .Add("tutorialDone", s.TutorialDone)
            .Add("awaySeconds", Math.Round(s.AwaySeconds, 3))
            .Add("earnedAway", s.EarnedAway)
            .Add("staffHired", s.StaffHired)
            .FinishString();
}
