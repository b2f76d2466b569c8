using System.Numerics;
using Shoreline.Bench;
using Shoreline.Desktop;
using Shoreline.Desktop.Input;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Desktop.Input;

/// <summary>A simulated gamepad through the window's input path to the joystick, the walker and the button focus.</summary>
[Collection("Scene")]
public sealed class GamepadInputTests
{
    private const float Dt = 1f / 300f;

    [Theory]
    // stick x, y (driver: y down)   steering x, y (y up)
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0.1f, 0f, 0f)] // a worn stick's drift stays in the dead zone
    [InlineData(0.2f, 0f, 0f, 0f)]    // the dead zone's edge is still rest
    [InlineData(0.55f, 0f, 0.5f, 0f)] // halfway between the dead zone and full tilt is half speed
    [InlineData(0.9f, 0f, 1f, 0f)]    // nearly full tilt is full speed
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]     // pushed away from the player: up the screen
    [InlineData(0.8f, 0.8f, 0.70711f, -0.70711f)] // a corner past full tilt: full speed, the stick's direction
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void The_stick_has_a_dead_zone_and_full_speed_at_full_tilt(float sx, float sy, float x, float y)
    {
        var v = GamepadMapper.Steering(new Vector2(sx, sy));
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    [Fact]
    public void Buttons_act_once_when_they_go_down()
    {
        var m = new GamepadMapper();
        var a = m.Read(new RawGamepad { Connected = true, A = true, Down = true });
        Assert.True(a.Submit);
        Assert.Equal(new Vector2(0f, -1f), a.FocusStep);
        var held = m.Read(new RawGamepad { Connected = true, A = true, Down = true });
        Assert.False(held.Submit);
        Assert.Equal(Vector2.Zero, held.FocusStep);
        var b = m.Read(new RawGamepad { Connected = true, B = true, Start = true, Right = true });
        Assert.True(b.Back && b.Settings && !b.Submit);
        Assert.Equal(new Vector2(1f, 0f), b.FocusStep);
        // unplugged with buttons down, plugged in again with them still down: a fresh press
        Assert.False(m.Read(new RawGamepad { B = true }).Used);
        Assert.True(m.Read(new RawGamepad { Connected = true, B = true }).Back);
    }

    private sealed class Rig
    {
        public Scene Scene = null!;
        public Joystick Stick = null!;
        public UiButton Button = null!;
        public GameObject Walker = null!;
        public int Clicks;
        public readonly PointerMapper Mapper = new();

        public void Frame(RawInput raw)
        {
            Mapper.Feed(Engine.Input, raw);
            Scene.Frame(Dt);
        }

        public void Frames(RawInput raw, int count)
        {
            for (var i = 0; i < count; i++) Frame(raw);
        }
    }

    private static readonly Vector2 OverButton = new(1180f, 670f);

    private static RawInput Pad(Vector2 stick, bool connected = true) =>
        new() { MousePosition = OverButton, Pad = new RawGamepad { Connected = connected, LeftStick = stick } };

    private static Rig Build()
    {
        Engine.Reset();
        var rig = new Rig { Scene = new Scene("Pad") };
        var s = rig.Scene;
        var canvas = s.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        var stick = s.Create("Joystick", canvas.transform);
        stick.AddComponent<UiRect>().stretch = true;
        rig.Stick = stick.AddComponent<Joystick>();
        var button = s.Create("Button", canvas.transform);
        var rect = button.AddComponent<UiRect>();
        rect.anchor = rect.pivot = new Vector2(1f, 1f);
        rect.size = new Vector2(200f, 100f);
        rig.Button = button.AddComponent<UiButton>();
        rig.Button.onClick += () => rig.Clicks++;
        rig.Walker = s.Create("Walker");
        var walker = rig.Walker.AddComponent<DemoWalker>();
        walker.joystick = rig.Stick;
        walker.body = rig.Walker.AddComponent<KinematicBody>();
        walker.animator = rig.Walker.AddComponent<Animator>();
        s.Frame(Dt);
        return rig;
    }

    [Fact]
    public void The_left_stick_steers_through_the_joystick_like_the_keys()
    {
        var rig = Build();
        rig.Frames(Pad(new Vector2(0f, -1f)), 90); // pushed away: up the screen, into the world's +z
        Assert.True(rig.Stick.isActive);
        Assert.True(rig.Stick.fromKeys);
        Assert.Equal(new Vector2(0f, 1f), rig.Stick.Direction);
        Assert.True(rig.Walker.transform.position.Z > 0.5f);
        Assert.Equal("Run", rig.Walker.GetComponent<Animator>()!.state);
        Assert.Equal(0, rig.Clicks); // the stick's press does not go to the button under the mouse
        Assert.True(rig.Mapper.ControllerInUse);

        // back to rest: the press ends and the walker stops
        rig.Frame(Pad(new Vector2(0.05f, 0f)));
        Assert.False(rig.Stick.isActive);
        var stopped = rig.Walker.transform.position;
        rig.Frames(Pad(Vector2.Zero), 30);
        Assert.Equal(stopped, rig.Walker.transform.position);
    }

    [Fact]
    public void A_gentle_tilt_walks_slower_than_full_tilt()
    {
        var gentle = Build();
        gentle.Frames(Pad(new Vector2(0.4f, 0f)), 120);
        var slow = gentle.Walker.transform.position.X;
        Assert.Equal("Walk", gentle.Walker.GetComponent<Animator>()!.state);

        var full = Build();
        full.Frames(Pad(new Vector2(1f, 0f)), 120);
        Assert.True(slow > 0.1f && full.Walker.transform.position.X > slow * 3f, $"gentle {slow}, full {full.Walker.transform.position.X}");
    }

    [Fact]
    public void A_controller_pulled_out_mid_walk_lets_go()
    {
        var rig = Build();
        rig.Frames(Pad(new Vector2(1f, 0f)), 30);
        Assert.True(rig.Stick.isActive);
        rig.Frame(Pad(new Vector2(1f, 0f), connected: false));
        Assert.False(rig.Stick.isActive);
        Assert.False(rig.Mapper.ControllerInUse);
        // plugged back in, still tilted: it steers again
        rig.Frames(Pad(new Vector2(1f, 0f)), 3);
        Assert.True(rig.Stick.isActive);
    }

    [Fact]
    public void The_hands_leave_the_controller_when_the_mouse_or_the_keys_are_used()
    {
        var rig = Build();
        rig.Frame(Pad(new Vector2(1f, 0f)));
        Assert.True(rig.Mapper.ControllerInUse);
        rig.Frame(Pad(Vector2.Zero));
        Assert.True(rig.Mapper.ControllerInUse); // a pad at rest is still the one in use

        rig.Frame(new RawInput { MousePosition = OverButton + new Vector2(-40f, 0f), Pad = new RawGamepad { Connected = true } });
        Assert.False(rig.Mapper.ControllerInUse);
        rig.Frame(new RawInput { MousePosition = OverButton, Pad = new RawGamepad { Connected = true, A = true } });
        Assert.True(rig.Mapper.ControllerInUse);
        rig.Frame(new RawInput { MousePosition = OverButton, Up = true, Pad = new RawGamepad { Connected = true } });
        Assert.False(rig.Mapper.ControllerInUse);
    }
}
