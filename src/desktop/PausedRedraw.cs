namespace Shoreline.Desktop;

/// <summary>What the window does in one turn of its loop while the game is paused.</summary>
public enum PausedFrame
{
    /// <summary>Nothing to show: the window only looks at its events, then sleeps a little.</summary>
    None,

    /// <summary>The whole scene with the "Paused" card over it, kept as a picture for the redraws that follow.</summary>
    Scene,

    /// <summary>The kept picture, put back on the screen.</summary>
    Copy,
}

/// <summary>
/// When a paused window draws. The first turn of a pause draws the scene under the "Paused" card once and keeps
/// it; after that the window is redrawn only from that copy, when it comes back into view (restored from the
/// taskbar, shown again) and otherwise once an <see cref="Interval"/>; a new size draws the scene
/// again, since the kept picture no longer fits. Minimised, nothing is drawn at all. Time is given, never read.
/// </summary>
public sealed class PausedRedraw
{
    /// <summary>
    /// The longest a paused, visible window goes without a redraw. raylib tells of no exposure, so this is what
    /// repairs a window that was covered and uncovered on a desktop that keeps no copies of its windows. Each
    /// redraw is a whole present (some 20 to 40 ms of CPU under a software renderer), so not every second.
    /// </summary>
    public const double Interval = 2.0;

    /// <summary>How long the paused loop sleeps between looks at its events: short enough that coming back feels at once.</summary>
    public const int PollMilliseconds = 50;

    private bool _kept;
    private bool _wasMinimised;
    private double _lastDrawn;

    /// <summary>A new pause begins: the next turn that can show anything draws the scene.</summary>
    public void Begin()
    {
        _kept = false;
        _wasMinimised = false;
    }

    /// <summary>What this turn draws, at <paramref name="now"/> seconds of any steady clock.</summary>
    public PausedFrame Next(double now, bool minimised, bool resized, bool exposed = false)
    {
        if (minimised)
        {
            _wasMinimised = true;
            return PausedFrame.None;
        }
        var back = _wasMinimised;
        _wasMinimised = false;
        if (!_kept || resized)
        {
            _kept = true;
            _lastDrawn = now;
            return PausedFrame.Scene;
        }
        if (back || exposed || now - _lastDrawn >= Interval)
        {
            _lastDrawn = now;
            return PausedFrame.Copy;
        }
        return PausedFrame.None;
    }
}
