/*
 * Checks how raw window input becomes one pointer with a press, a hold and a release, whether it
 * comes from the mouse, a touch or the steering keys. The tests feed hand-made RawInput values to
 * a PointerMapper and read the flags it leaves on an InputState, with no scene involved. The
 * mapper remembers the previous frame, so the order of the Feed calls within a test matters. Step
 * wraps one whole frame: feed, read the flags, end the frame.
 */
using System.Numerics;
using Shoreline.Desktop.Input;
using Shoreline.Platform;
using Shoreline.Platform.Input;

namespace Shoreline.Tests.Desktop.Input;

/// <summary>
/// Sharing this collection keeps xUnit from running the class in parallel with the others in it,
/// which matters because Engine.Reset changes static state.
/// </summary>
[Collection("Scene")]
public sealed class PointerMapperTests
{
    /// <summary>
    /// The axis is a plain sum and is not normalised: right and up together give (1, 1), longer
    /// than 1. AnyKey is checked separately because a zero axis does not mean that no key is down.
    /// </summary>
    [Theory]
    // left right up down → axis x, y (y up the screen), any key held
    [InlineData(false, false, false, false, 0f, 0f, false)]
    [InlineData(false, true, false, false, 1f, 0f, true)]
    [InlineData(true, false, false, false, -1f, 0f, true)]
    [InlineData(false, false, true, false, 0f, 1f, true)]
    [InlineData(false, false, false, true, 0f, -1f, true)]
    [InlineData(false, true, true, false, 1f, 1f, true)]
    [InlineData(true, true, false, false, 0f, 0f, true)] // opposite keys cancel but still hold the press
    public void Steering_keys_give_the_axis(bool left, bool right, bool up, bool down, float x, float y, bool held)
    {
        var raw = new RawInput { Left = left, Right = right, Up = up, Down = down };
        Assert.Equal(new Vector2(x, y), PointerMapper.KeyAxis(raw));
        Assert.Equal(held, PointerMapper.AnyKey(raw));
    }

    private static (bool Down, bool Up, bool Held) Step(PointerMapper mapper, InputState input, RawInput raw)
    {
        mapper.Feed(input, raw);
        // The flags are copied before EndFrame, so the tuple shows what game code would see during
        // the frame.
        var result = (input.PointerDown, input.PointerUp, input.PointerHeld);
        input.EndFrame();
        return result;
    }

    [Fact]
    public void The_first_key_down_presses_and_the_last_key_up_releases()
    {
        Engine.Reset();
        var input = new InputState();
        var mapper = new PointerMapper();
        Assert.Equal((true, false, true), Step(mapper, input, new RawInput { Up = true }));
        Assert.Equal((false, false, true), Step(mapper, input, new RawInput { Up = true, Right = true }));
        // The axis is still readable after Step has ended the frame.
        Assert.Equal(new Vector2(1f, 1f), input.KeyAxis);
        // Letting go of Up while Right stays down must not release: the press belongs to the keys
        // as a group.
        Assert.Equal((false, false, true), Step(mapper, input, new RawInput { Right = true }));
        Assert.Equal((false, true, false), Step(mapper, input, new RawInput()));
        // The release is reported for one frame only; a second frame without keys is plain rest.
        Assert.Equal((false, false, false), Step(mapper, input, new RawInput()));
    }

    [Fact]
    public void A_click_within_one_frame_is_a_press_and_a_release()
    {
        var input = new InputState();
        var mapper = new PointerMapper();
        // MouseDown is false because the button is already up again when the frame is read. Both
        // edges must still arrive, or a quick click would be lost.
        mapper.Feed(input, new RawInput { MousePosition = new Vector2(50f, 60f), MousePressed = true, MouseReleased = true });
        Assert.True(input.PointerDown);
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
        Assert.Equal(new Vector2(50f, 60f), input.PointerPosition);
        Assert.True(input.PointerPressIsMouse);
    }

    [Fact]
    public void The_first_touch_is_the_pointer()
    {
        var input = new InputState();
        var mapper = new PointerMapper();
        // The mouse is put far from the touch, so the position check shows that the touch wins
        // while a finger is down.
        mapper.Feed(input, new RawInput { MousePosition = new Vector2(1f, 1f), TouchCount = 2, TouchPosition = new Vector2(300f, 200f) });
        Assert.True(input.PointerDown);
        Assert.Equal(new Vector2(300f, 200f), input.PointerPosition);
        Assert.True(input.PointerPressIsMouse); // a touch presses like the mouse, not like the keys
        // No EndFrame comes between these feeds, so Feed itself has to drop the press flag when
        // the touch merely goes on.
        mapper.Feed(input, new RawInput { TouchCount = 1, TouchPosition = new Vector2(320f, 210f) });
        Assert.False(input.PointerDown);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(320f, 210f), input.PointerPosition);
        // A touch count of zero after a touch is what ends the press; no mouse release is
        // reported.
        mapper.Feed(input, new RawInput { MousePosition = new Vector2(320f, 210f) });
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void A_mouse_press_that_the_window_also_reports_as_a_touch_is_one_press()
    {
        // raylib on the desktop mirrors the left button as touch point 0.
        var input = new InputState();
        var mapper = new PointerMapper();
        var at = new Vector2(10f, 10f);
        mapper.Feed(input, new RawInput { MousePosition = at, MousePressed = true, MouseDown = true, TouchCount = 1, TouchPosition = at });
        Assert.True(input.PointerDown);
        input.EndFrame();
        // Mouse and touch both carry on from the frame before, so neither may start a second
        // press.
        mapper.Feed(input, new RawInput { MousePosition = at, MouseDown = true, TouchCount = 1, TouchPosition = at });
        Assert.False(input.PointerDown);
        mapper.Feed(input, new RawInput { MousePosition = at, MouseReleased = true });
        Assert.True(input.PointerUp);
    }
}
