using System.Numerics;

namespace Shoreline.Platform.Input;

/// <summary>
/// The primary pointer and keyboard steering of this frame. The desktop fills it before each step;
/// tests set it directly. Keys steer through the same press path: the first key down is a press,
/// the release of the last key is the release.
/// </summary>
public sealed class InputState
{
    private bool _mouseHeld;
    private bool _keysHeld;

    /// <summary>The pointer (or the first steering key) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer (or the last steering key) went up this frame.</summary>
    public bool PointerUp { get; private set; }

    public bool PointerHeld => _mouseHeld || _keysHeld;

    /// <summary>Pointer position in screen pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Steering from the keys (or a gamepad's stick), each axis in [-1, 1], y pointing up the screen; zero when none is held.</summary>
    public Vector2 KeyAxis { get; private set; }

    public bool KeysHeld => _keysHeld;

    /// <summary>A step of the button focus asked for this frame (a gamepad's d-pad): x right, y up; zero when none.</summary>
    public Vector2 FocusStep { get; private set; }

    /// <summary>The focused button is to be pressed this frame (a gamepad's A).</summary>
    public bool Submit { get; private set; }

    /// <summary>True when the current press came from the mouse or a touch (not from keys).</summary>
    public bool PointerPressIsMouse { get; private set; }

    /// <summary>
    /// Feeds one frame. <paramref name="mousePressed"/> and <paramref name="mouseReleased"/> are the mouse's
    /// own edges this frame (both may be true for a quick click).
    /// </summary>
    public void Feed(Vector2 mousePosition, bool mousePressed, bool mouseReleased, bool mouseHeld, Vector2 keyAxis, bool keysHeld)
    {
        var wasHeld = PointerHeld;
        var nowHeld = mouseHeld || keysHeld;
        PointerPosition = mousePosition;
        _mouseHeld = mouseHeld;
        _keysHeld = keysHeld;
        KeyAxis = keysHeld ? keyAxis : Vector2.Zero;
        // A quick click (down and up within one frame) is both edges at once.
        var down = !wasHeld && (nowHeld || mousePressed);
        var up = (wasHeld && !nowHeld) || (down && !nowHeld);
        if (down) PointerPressIsMouse = mousePressed || mouseHeld;
        PointerDown = down;
        PointerUp = up;
    }

    /// <summary>Feeds this frame's focus moves and presses; like the pointer's edges they last one frame.</summary>
    public void FeedFocus(Vector2 step, bool submit)
    {
        FocusStep = step;
        Submit = submit;
    }

    /// <summary>Test helper: a press at a screen point this frame.</summary>
    public void Press(Vector2 position) => Feed(position, true, false, true, Vector2.Zero, _keysHeld);

    /// <summary>Test helper: the pointer moves while held (no edge).</summary>
    public void Drag(Vector2 position) => Feed(position, false, false, _mouseHeld, KeyAxis, _keysHeld);

    /// <summary>Test helper: the pointer is released this frame.</summary>
    public void Release() => Feed(PointerPosition, false, true, false, KeyAxis, _keysHeld);

    /// <summary>Test helper: keys steering in a direction (zero with held false releases them).</summary>
    public void Keys(Vector2 axis, bool held) => Feed(PointerPosition, false, false, _mouseHeld, axis, held);

    /// <summary>Clears this frame's edges; the scene calls it at the end of every frame.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        FocusStep = Vector2.Zero;
        Submit = false;
    }

    public void Reset()
    {
        _mouseHeld = false;
        _keysHeld = false;
        PointerDown = PointerUp = false;
        KeyAxis = Vector2.Zero;
        PointerPressIsMouse = false;
        FocusStep = Vector2.Zero;
        Submit = false;
    }
}
