using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shoreline.Desktop.Settings;

/// <summary>
/// The player's choices that belong to this machine rather than to the resort: sound, anti-aliasing,
/// pausing when the window is left, full screen, where the window was, the frame rate and the volumes.
/// Kept apart from the progress. The properties have setters rather than init so that reading a file
/// leaves a key it lacks at its default (init-only properties are all assigned by the generated reader,
/// absent ones as zero or false); the game itself only ever makes changed copies with <c>with</c>.
/// </summary>
public sealed record GameSettings
{
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;
    public const int MaxWindowSide = 16384;

    public bool Sound { get; set; } = true;
    /// <summary>Multisampling (4 samples) on or off as the player chose; null until chosen: on where a GPU draws, off under a software renderer.</summary>
    public bool? AntiAliasing { get; set; }
    public bool PauseWhenAway { get; set; } = true;
    public bool FullScreen { get; set; }
    public int WindowWidth { get; set; } = DesktopOptions.DefaultWidth;
    public int WindowHeight { get; set; } = DesktopOptions.DefaultHeight;

    /// <summary>Whether the last window was drawn by a software renderer; null until a window has been open.</summary>
    public bool? SoftwareRenderer { get; set; }

    /// <summary>Whether this run multisamples, under a software renderer or a GPU.</summary>
    public bool AntiAliasingOn(bool softwareRenderer) => AntiAliasing ?? !softwareRenderer;

    /// <summary>Top-left corner of the window on the desktop; null until the game has been closed once.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }

    /// <summary>Frames a second: one of <see cref="FramePacing.Choices"/>; at first the display's own rate.</summary>
    [JsonConverter(typeof(FrameRateJson))]
    public string FrameRate { get; set; } = FramePacing.Display;

    /// <summary>Loudness of the effects and the surf, in percent; "Sound" (M) stays the switch over all of it.</summary>
    public int EffectsVolume { get; set; } = DefaultEffectsVolume;

    /// <summary>Loudness of the tune, in percent.</summary>
    public int MusicVolume { get; set; } = DefaultMusicVolume;

    public const int DefaultEffectsVolume = 80;
    public const int DefaultMusicVolume = 60;

    /// <summary>
    /// Keys this build does not know (a newer build's settings, a hand edit), written back as they were found,
    /// so that one build never throws away another's. A new setting is a new property above, nothing more.
    /// </summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }

    /// <summary>The same settings with values no window can take (a hand-edited file) put back to their defaults.</summary>
    public GameSettings Sanitised()
    {
        var s = this;
        if (WindowWidth is < MinWindowWidth or > MaxWindowSide) s = s with { WindowWidth = DesktopOptions.DefaultWidth };
        if (WindowHeight is < MinWindowHeight or > MaxWindowSide) s = s with { WindowHeight = DesktopOptions.DefaultHeight };
        if (WindowX is < -MaxWindowSide or > MaxWindowSide || WindowY is < -MaxWindowSide or > MaxWindowSide || WindowX.HasValue != WindowY.HasValue)
            s = s with { WindowX = null, WindowY = null };
        if (!FramePacing.IsChoice(FrameRate)) s = s with { FrameRate = FramePacing.Display };
        if (EffectsVolume is < 0 or > 100) s = s with { EffectsVolume = DefaultEffectsVolume };
        if (MusicVolume is < 0 or > 100) s = s with { MusicVolume = DefaultMusicVolume };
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
