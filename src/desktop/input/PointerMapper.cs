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
}

/// <summary>
/// Turns the window's raw input into the engine's pointer and key steering: the left mouse button or the
/// first touch is the pointer, WASD and the arrow keys give the steering axis (x right, y up the screen).
/// The engine then applies the press rules (first key down presses, last key up releases).
/// </summary>
public sealed class PointerMapper
{
    private int _previousTouches;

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
        input.Feed(position, pressed, released, held, KeyAxis(raw), AnyKey(raw));
    }

    public void Reset() => _previousTouches = 0;
}
