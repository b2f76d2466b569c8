using Shoreline.Platform.Input;
using Shoreline.Platform.Services;
using Shoreline.Platform.Storage;

namespace Shoreline.Platform;

/// <summary>
/// Process-wide services that outlive a scene reload: preferences, random, log, analytics, sound,
/// input, screen size and the target frame rate. Hosts set them up; tests reset them.
/// </summary>
public static class Engine
{
    public static IPreferences Preferences { get; set; } = new MemoryPreferences();
    public static GameRandom Random { get; set; } = new(12345);
    public static Log Log { get; set; } = new();
    public static IAnalytics Analytics { get; set; } = new MemoryAnalytics();
    public static ISoundPlayer Sound { get; set; } = NullSoundPlayer.Instance;
    public static InputState Input { get; } = new();

    /// <summary>The frame rate the game asks for; the desktop honours it.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static float ScreenWidth { get; set; } = 1280f;
    public static float ScreenHeight { get; set; } = 720f;

    /// <summary>Set when the game asks for its scene to be built again; the host acts on it after the frame.</summary>
    public static bool ReloadRequested { get; internal set; }

    public static void RequestSceneReload() => ReloadRequested = true;

    /// <summary>Fresh services for a test or a benchmark run.</summary>
    public static void Reset(int seed = 12345, IPreferences? preferences = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Random = new GameRandom(seed);
        Log = new Log();
        Analytics = new MemoryAnalytics();
        Sound = NullSoundPlayer.Instance;
        Input.Reset();
        TargetFrameRate = 60;
        ScreenWidth = 1280f;
        ScreenHeight = 720f;
        ReloadRequested = false;
    }
}
