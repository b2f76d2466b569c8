namespace Shoreline.Desktop;

/// <summary>Places where the game plugs into the desktop without the desktop knowing the game.</summary>
public static class DesktopHooks
{
    /// <summary>Called when Escape is pressed: close the topmost open panel and say whether one was closed. Escape never quits.</summary>
    public static Func<bool>? CloseTopPanel { get; set; }

    /// <summary>A line shown along the bottom of the screen while it is not empty (for example: progress is not being saved).</summary>
    public static Func<string?>? StatusLine { get; set; }

    /// <summary>Called when the player confirmed "Start over": move the progress aside and build the game again on a fresh save.</summary>
    public static Action? StartOver { get; set; }
}
