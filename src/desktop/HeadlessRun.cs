using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shoreline.Desktop.Diagnostics;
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
        host.RunSeconds(options.Seconds ?? 0);
        clock.Stop();
        output.WriteLine(Summary(host.Frames, host.SimSeconds, clock.Elapsed.TotalSeconds, GameStats.Read(host.Scene)));
        output.Flush();
        return 0;
    }

    /// <summary>The one JSON line a headless run ends with.</summary>
    public static string Summary(long frames, double simSeconds, double wallSeconds, GameStats s)
    {
        var sb = new StringBuilder(256);
        sb.Append("{\"frames\":").Append(frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"simSeconds\":");
        Json.AppendNumber(sb, Math.Round(simSeconds, 6));
        sb.Append(",\"wallSeconds\":");
        Json.AppendNumber(sb, Math.Round(wallSeconds, 4));
        sb.Append(",\"wallet\":");
        Json.AppendNumber(sb, s.Wallet);
        Field(sb, "shopsBought", s.ShopsBought);
        Field(sb, "bedsBought", s.BedsBought);
        Field(sb, "umbrellasBought", s.UmbrellasBought);
        Field(sb, "customersLying", s.CustomersLying);
        Field(sb, "carried", s.Carried);
        Field(sb, "itemsWaiting", s.ItemsWaiting);
        Field(sb, "cashOnPiles", s.CashOnPiles);
        sb.Append(",\"upgradeLevels\":{\"capacity\":").Append(s.CapacityLevel.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"speed\":").Append(s.SpeedLevel.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"collecting\":").Append(s.CollectingLevel.ToString(CultureInfo.InvariantCulture)).Append('}');
        sb.Append(",\"tutorialDone\":").Append(s.TutorialDone ? "true" : "false");
        sb.Append('}');
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, int value) =>
        sb.Append(",\"").Append(name).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
}
