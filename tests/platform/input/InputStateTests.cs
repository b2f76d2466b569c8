using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Input;

namespace Shoreline.Tests.Platform.Input;

[Collection("Scene")]
public sealed class InputStateTests
{
    public enum Held { Nothing, Mouse, Keys, Both }

    private static InputState After(Held held)
    {
        var input = new InputState();
        var mouse = held is Held.Mouse or Held.Both;
        var keys = held is Held.Keys or Held.Both;
        if (mouse) input.Feed(Vector2.Zero, true, false, true, Vector2.Zero, false);
        if (keys) input.Feed(Vector2.Zero, false, false, mouse, Vector2.UnitX, true);
        input.EndFrame();
        return input;
    }

    [Theory]
    // before        mouse: pressed released held   keys held  → down   up
    [InlineData(Held.Nothing, false, false, false, true, true, false)] // the first key down is a press
    [InlineData(Held.Keys, false, false, false, true, false, false)] // another key: no new press
    [InlineData(Held.Keys, false, false, false, false, false, true)] // the last key up is the release
    [InlineData(Held.Nothing, true, false, true, false, true, false)] // mouse press
    [InlineData(Held.Mouse, false, false, true, false, false, false)] // held: no edge
    [InlineData(Held.Mouse, false, true, false, false, false, true)] // mouse release
    [InlineData(Held.Nothing, true, true, false, false, true, true)] // a quick click within one frame: both edges
    [InlineData(Held.Keys, true, false, true, true, false, false)] // mouse press while keys are held: no second press
    [InlineData(Held.Both, false, true, false, true, false, false)] // mouse up, keys still held: no release
    [InlineData(Held.Both, false, false, true, false, false, false)] // keys up, mouse still held: no release
    [InlineData(Held.Nothing, false, false, false, false, false, false)]
    public void Feed_turns_mouse_and_keys_into_one_press(Held before, bool pressed, bool released, bool mouseHeld, bool keysHeld, bool down, bool up)
    {
        Engine.Reset();
        var input = After(before);
        input.Feed(new Vector2(10f, 20f), pressed, released, mouseHeld, new Vector2(0f, 1f), keysHeld);
        Assert.Equal(down, input.PointerDown);
        Assert.Equal(up, input.PointerUp);
        Assert.Equal(mouseHeld || keysHeld, input.PointerHeld);
        Assert.Equal(new Vector2(10f, 20f), input.PointerPosition);
        Assert.Equal(keysHeld ? new Vector2(0f, 1f) : Vector2.Zero, input.KeyAxis);
    }

    [Fact]
    public void A_press_remembers_whether_it_came_from_the_mouse()
    {
        Engine.Reset();
        var input = new InputState();
        input.Keys(Vector2.UnitX, true);
        Assert.True(input.PointerDown);
        Assert.False(input.PointerPressIsMouse);
        input.EndFrame();
        input.Keys(Vector2.Zero, false);
        input.EndFrame();
        input.Press(new Vector2(3f, 4f));
        Assert.True(input.PointerPressIsMouse);
    }

    [Fact]
    public void Edges_last_one_frame()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Frame(Fixture.Dt);
        Engine.Input.Press(new Vector2(5f, 5f));
        scene.Frame(Fixture.Dt);
        Assert.False(Engine.Input.PointerDown);
        Assert.True(Engine.Input.PointerHeld);
        Engine.Input.Release();
        Assert.True(Engine.Input.PointerUp);
        scene.Frame(Fixture.Dt);
        Assert.False(Engine.Input.PointerUp);
        Assert.False(Engine.Input.PointerHeld);
    }
}
