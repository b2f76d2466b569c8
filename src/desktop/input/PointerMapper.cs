using System.Numerics;
using Shoreline.Platform.Input;

namespace Shoreline.Desktop.Input;

/// <summary>The raw input of one frame as the window reports it.</summary>
public struct RawInput
{
    public Vector2 MousePosition;
    public bool MousePressed;
    public bool MouseReleased;
    public bool MouseDown;
    /// <summary>Touch points down now; the first one is the pointer.</summary>
    public int TouchCount;
    public Vector2 TouchPosition;
    public bool Left, Right, Up, Down;

    /// <summary>The controller in use, if one is plugged in.</summary>
    public RawGamepad Pad;
}

/// <summary>
/// Turns the window's raw input into the engine's pointer and key steering: the left mouse button or the
/// first touch is the pointer, WASD and the arrow keys give the steering axis (x right, y up the screen),
/// and a gamepad's left stick adds to it the same way. The engine then applies the press rules (first key
/// down presses, last key up releases); the pad's d-pad and A go to the button focus.
/// </summary>
public sealed class PointerMapper
{
    // The mouse has to travel this far (pixels) to count as the player's hand leaving the controller.
    private const float MouseTravel = 4f;

    private readonly GamepadMapper _pad = new();
    private int _previousTouches;
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>What the gamepad asked for in the last frame fed (Back and Settings are the desktop's to act on).</summary>
    public GamepadActions Pad { get; private set; }

    /// <summary>The player's hands are on the controller: the last input came from it and it is still plugged in.</summary>
    public bool ControllerInUse { get; private set; }

    public static Vector2 KeyAxis(in RawInput raw) =>
        new((raw.Right ? 1f : 0f) - (raw.Left ? 1f : 0f), (raw.Up ? 1f : 0f) - (raw.Down ? 1f : 0f));

    public static bool AnyKey(in RawInput raw) => raw.Left || raw.Right || raw.Up || raw.Down;

    public void Feed(InputState input, in RawInput raw)
    {
        var touching = raw.TouchCount > 0;
        var touchPressed = touching && _previousTouches == 0;
        var touchReleased = !touching && _previousTouches > 0;
        _previousTouches = raw.TouchCount;

        var position = touching ? raw.TouchPosition : raw.MousePosition;
        var pressed = raw.MousePressed || touchPressed;
        var released = raw.MouseReleased || touchReleased;
        var held = raw.MouseDown || touching;

        Pad = _pad.Read(raw.Pad);
        var steering = Pad.Steer != Vector2.Zero;
        var keys = AnyKey(raw);
        input.Feed(position, pressed, released, held, KeyAxis(raw) + Pad.Steer, keys || steering);
        input.FeedFocus(Pad.FocusStep, Pad.Submit);

        var mouseMoved = !float.IsNaN(_lastMouse.X) && Vector2.Distance(_lastMouse, raw.MousePosition) > MouseTravel;
        _lastMouse = raw.MousePosition;
        if (!raw.Pad.Connected || pressed || touching || keys || mouseMoved) ControllerInUse = false;
        if (raw.Pad.Connected && Pad.Used) ControllerInUse = true;
    }

    public void Reset()
    {
        _previousTouches = 0;
        _pad.Reset();
        Pad = default;
    }
}
