using System.Text.Json.Serialization;

namespace Shoreline.Desktop.Settings;

/// <summary>
/// The player's choices that belong to this machine rather than to the resort: sound, anti-aliasing,
/// pausing when the window is left, full screen, and where the window was. Kept apart from the progress.
/// </summary>
public sealed record GameSettings
{
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;
    public const int MaxWindowSide = 16384;

    public bool Sound { get; init; } = true;
    /// <summary>Multisampling (4 samples) on or off as the player chose; null until chosen: on where a GPU draws, off under a software renderer.</summary>
    public bool? AntiAliasing { get; init; }
    public bool PauseWhenAway { get; init; } = true;
    public bool FullScreen { get; init; }
    public int WindowWidth { get; init; } = DesktopOptions.DefaultWidth;
    public int WindowHeight { get; init; } = DesktopOptions.DefaultHeight;

    /// <summary>Whether the last window was drawn by a software renderer; null until a window has been open.</summary>
    public bool? SoftwareRenderer { get; init; }

    /// <summary>Whether this run multisamples, under a software renderer or a GPU.</summary>
    public bool AntiAliasingOn(bool softwareRenderer) => AntiAliasing ?? !softwareRenderer;

    /// <summary>Top-left corner of the window on the desktop; null until the game has been closed once.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    /// <summary>The same settings with values no window can take (a hand-edited file) put back to their defaults.</summary>
    public GameSettings Sanitised()
    {
        var s = this;
        if (WindowWidth is < MinWindowWidth or > MaxWindowSide) s = s with { WindowWidth = DesktopOptions.DefaultWidth };
        if (WindowHeight is < MinWindowHeight or > MaxWindowSide) s = s with { WindowHeight = DesktopOptions.DefaultHeight };
        if (WindowX is < -MaxWindowSide or > MaxWindowSide || WindowY is < -MaxWindowSide or > MaxWindowSide || WindowX.HasValue != WindowY.HasValue)
            s = s with { WindowX = null, WindowY = null };
        return s;
    }

    /// <summary>What this run uses: the kept settings with the command line's options on top (the file is not changed).</summary>
    public GameSettings For(DesktopOptions options)
    {
        var s = this;
        if (options.WindowSizeGiven) s = s with { WindowWidth = options.Width, WindowHeight = options.Height };
        if (options.Fullscreen) s = s with { FullScreen = true };
        if (options.Mute) s = s with { Sound = false };
        if (options.Msaa is { } samples) s = s with { AntiAliasing = samples > 0 };
        return s;
    }
}

/// <summary>The file's JSON shape, generated at build time so reading it costs the start-up nothing.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
