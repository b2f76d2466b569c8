namespace Shoreline.Desktop.Diagnostics;

/// <summary>Where the game keeps its logs, analytics and screenshots: $XDG_STATE_HOME/shoreline, else ~/.local/state/shoreline.</summary>
public static class StateFolder
{
    public const string LogFile = "shoreline.log";
    public const string AnalyticsFile = "analytics.jsonl";

    /// <summary>The folder for the given environment values (relative XDG paths are ignored, as the XDG rules say).</summary>
    public static string Resolve(string? xdgStateHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgStateHome) && Path.IsPathRooted(xdgStateHome))
            return Path.Combine(xdgStateHome, "shoreline");
        var h = string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        if (string.IsNullOrEmpty(h)) h = Path.GetTempPath();
        return Path.Combine(h, ".local", "state", "shoreline");
    }

    public static string Current() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetEnvironmentVariable("HOME"));
}
