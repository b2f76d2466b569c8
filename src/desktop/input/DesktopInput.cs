/*
 * Samples raylib's device state into one RawInput and passes it to a PointerMapper, which turns it
 * into pointer, steering and focus input for the engine's InputState. Poll runs the whole path:
 * Read takes the snapshot, ReadPad fills its gamepad part, and the mapper compares it with the
 * previous one to find new touches and button presses. The mapper and the last pad slot carry over
 * between frames.
 */
using Raylib_cs;
using Shoreline.Platform;
using Shoreline.Platform.Input;

namespace Shoreline.Desktop.Input;

/// <summary>Reads the mouse, the first touch point, the steering keys and the first gamepad from raylib once a frame.</summary>
internal sealed class DesktopInput
{
    // raylib keeps this many gamepad slots
    private const int GamepadSlots = 4;

    private readonly PointerMapper _mapper = new();
    /// <summary>
    /// Slot found by the last read, -1 for none; kept so that only a change is logged.
    /// </summary>
    private int _pad = -1;

    public PointerMapper Mapper => _mapper;

    public RawInput Read()
    {
        // Read once so that count and position agree; at zero the mapper uses the mouse position
        // instead.
        var touches = Raylib.GetTouchPointCount();
        return new RawInput
        {
            MousePosition = Raylib.GetMousePosition(),
            MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            TouchCount = touches,
            TouchPosition = touches > 0 ? Raylib.GetTouchPosition(0) : default,
            Left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            Right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            Up = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up),
            Down = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
            Pad = ReadPad(),
        };
    }

    /// <summary>The first gamepad plugged in; raylib notices one plugged in or pulled out while the game runs.</summary>
    private RawGamepad ReadPad()
    {
        var slot = -1;
        for (var i = 0; i < GamepadSlots && slot < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) slot = i;
        // Moving straight from slot 0 to slot 1 logs only a connection, and starting without a pad
        // logs nothing.
        if (slot != _pad)
        {
            if (slot >= 0) Engine.Log.Info("controller connected: " + Raylib.GetGamepadName_(slot));
            else Engine.Log.Info("controller disconnected");
            _pad = slot;
        }
        // Connected stays false here, which makes GamepadMapper forget held buttons.
        if (slot < 0) return default;
        // Buttons are passed as held, not as pressed; GamepadMapper finds the presses and flips
        // the stick's y.
        return new RawGamepad
        {
            Connected = true,
            LeftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY)),
            A = Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceDown),
            B = Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceRight),
            Start = Raylib.IsGamepadButtonDown(slot, GamepadButton.MiddleRight),
            Up = Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceUp),
            Down = Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceDown),
            Left = Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceLeft),
            Right = Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceRight),
        };
    }

    /// <summary>
    /// Call once a frame: a second call would overwrite the mapper's Pad after its button presses
    /// were used up.
    /// </summary>
    public void Poll(InputState input) => _mapper.Feed(input, Read());
}
