using Raylib_cs;
using Shoreline.Platform.Input;

namespace Shoreline.Desktop.Input;

/// <summary>Reads the mouse, the first touch point and the steering keys from raylib once a frame.</summary>
internal sealed class DesktopInput
{
    private readonly PointerMapper _mapper = new();

    public static RawInput Read()
    {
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
        };
    }

    public void Poll(InputState input)
    {
        var raw = Read();
        _mapper.Feed(input, raw);
    }
}
