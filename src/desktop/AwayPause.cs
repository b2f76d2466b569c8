using Shoreline.Platform;

namespace Shoreline.Desktop;

/// <summary>
/// Pauses the game while its window is away: minimised, or no longer focused after it once was (a window that
/// never had the focus, as under a bare X server, plays on). While paused the game's clock runs at time scale 0
/// and the window does not step the scene at all: the game's calls on unscaled time (the attendant's release
/// after a pickup, an item's removal) would otherwise go on without the rest, so a pause would change the game.
/// </summary>
public sealed class AwayPause
{
    private bool _hadFocus;
    private float _scaleBefore = 1f;

    /// <summary>The player's "pause when away" setting; switching it off while paused resumes at once.</summary>
    public bool Enabled { get; set; } = true;

    public bool Paused { get; private set; }

    /// <summary>Looks at the window once a frame, before the game would step; true while the game is paused.</summary>
    public bool Watch(Scene scene, bool focused, bool minimised)
    {
        if (focused) _hadFocus = true;
        var away = Enabled && (minimised || (_hadFocus && !focused));
        if (away && !Paused)
        {
            _scaleBefore = scene.Clock.TimeScale;
            scene.Clock.TimeScale = 0f;
            Paused = true;
        }
        else if (!away && Paused)
        {
            scene.Clock.TimeScale = _scaleBefore;
            Paused = false;
        }
        return Paused;
    }
}
