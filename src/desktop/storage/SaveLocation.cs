namespace Shoreline.Desktop.Storage;

/// <summary>Where the player's save folder lives.</summary>
public static class SaveLocation
{
    /// <summary>
    /// <c>--save-dir</c> if given, else <c>$XDG_DATA_HOME/shoreline</c>, else <c>~/.local/share/shoreline</c>.
    /// Returns an absolute path; the folder itself is created by the store.
    /// </summary>
    public static string Resolve(string? saveDirOption) =>
        Resolve(saveDirOption, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? saveDirOption, Func<string, string?> getEnv, string? home)
    {
        if (!string.IsNullOrWhiteSpace(saveDirOption))
            return Path.GetFullPath(saveDirOption);

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.GetFullPath(Path.Combine(xdg, "shoreline"));

        if (string.IsNullOrWhiteSpace(home))
            home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = AppContext.BaseDirectory;
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "shoreline"));
    }
}
