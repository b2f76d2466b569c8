using System.Numerics;

namespace Shoreline.Desktop.Input;

/// <summary>One gamepad as the window reports it this frame (raylib's layout: A is the bottom face button).</summary>
public struct RawGamepad
{
    public bool Connected;

    /// <summary>The left stick, each axis in [-1, 1], x right and y down as the driver reports it.</summary>
    public Vector2 LeftStick;

    public bool A, B, Start;
    public bool Up, Down, Left, Right;
}

/// <summary>What a gamepad asks of the game this frame.</summary>
public readonly record struct GamepadActions(Vector2 Steer, Vector2 FocusStep, bool Submit, bool Back, bool Settings)
{
    /// <summary>The pad was touched this frame (a button went down or the stick is out of its dead zone).</summary>
    public bool Used => Steer != Vector2.Zero || FocusStep != Vector2.Zero || Submit || Back || Settings;
}

/// <summary>
/// Turns a gamepad's state into steering and button presses: the left stick steers like the keys (a dead zone
/// round the centre, full speed from nearly full tilt), the d-pad steps the focus, A presses, B goes back,
/// Start opens the settings. Buttons act when they go down, once.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>Stick travel read as rest: worn sticks do not come back to zero.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Travel read as full tilt: few sticks reach 1 on every side.</summary>
    public const float FullTilt = 0.9f;

    private RawGamepad _previous;

    /// <summary>The steering of a stick position (y up the screen), rescaled so it starts at zero at the dead zone's edge.</summary>
    public static Vector2 Steering(Vector2 stick)
    {
        var length = stick.Length();
        if (!(length > DeadZone)) return Vector2.Zero; // also NaN
        var amount = MathF.Min(1f, (length - DeadZone) / (FullTilt - DeadZone));
        var dir = stick / length;
        return new Vector2(dir.X, -dir.Y) * amount;
    }

    public GamepadActions Read(in RawGamepad pad)
    {
        var was = _previous;
        _previous = pad.Connected ? pad : default;
        if (!pad.Connected) return default;
        var step = Vector2.Zero;
        if (pad.Up && !was.Up) step.Y += 1f;
        if (pad.Down && !was.Down) step.Y -= 1f;
        if (pad.Right && !was.Right) step.X += 1f;
        if (pad.Left && !was.Left) step.X -= 1f;
        return new GamepadActions(Steering(pad.LeftStick), step, pad.A && !was.A, pad.B && !was.B, pad.Start && !was.Start);
    }

    public void Reset() => _previous = default;
}
