using Shoreline.Platform;

/// <summary>
/// When the game last ran, and how long the player has been away since. The time is kept in the progress
/// store as whole seconds since 2025-01-01 UTC (an int lasts until 2093): the store commits it with every
/// change it writes and at quit.
/// </summary>
public static class AwayTime
{
    public const string LastRunKey = "LastRunUtc";

    /// <summary>A longer absence is played out as two hours.</summary>
    public const double MaxSeconds = 2 * 3600;

    private static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The wall clock, given by the desktop (tests give their own). Without one nothing is measured nor
    /// stored, so a scene stepped by tests or benchmarks plays the same however long it takes to run.
    /// </summary>
    public static Func<DateTime>? UtcNow { get; set; }

    /// <summary>A time away stated for the next start instead of the one measured (the command line's option); used once.</summary>
    public static double? Stated { get; set; }

    public static int Stamp(DateTime utc) => (int)Math.Clamp(Math.Floor((utc - Epoch).TotalSeconds), 1, int.MaxValue);

    /// <summary>Seconds from the stamp to now, capped; 0 without a stamp or when the clock went backwards.</summary>
    public static double Since(int stamp, DateTime now) => stamp <= 0 ? 0 : Clamp(Stamp(now) - (double)stamp);

    public static double Clamp(double seconds) => double.IsFinite(seconds) ? Math.Clamp(seconds, 0, MaxSeconds) : 0;

    /// <summary>The time away at this start: the stated one if any (then forgotten), else the one since the stored stamp.</summary>
    public static double TakeTimeAway()
    {
        if (Stated is { } stated)
        {
            Stated = null;
            return Clamp(stated);
        }
        return UtcNow is { } now ? Since(Engine.Preferences.GetInt(LastRunKey, 0), now()) : 0;
    }

    /// <summary>Keeps now as the time the game last ran.</summary>
    public static void StoreNow()
    {
        if (UtcNow is { } now) Engine.Preferences.SetInt(LastRunKey, Stamp(now()));
    }

    /// <summary>"1 h 05 min", "12 min", "40 s".</summary>
    public static string Describe(double seconds)
    {
        var s = (int)Math.Round(seconds);
        if (s < 60) return s + " s";
        var m = s / 60;
        return m < 60 ? m + " min" : m / 60 + " h " + (m % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " min";
    }
}
