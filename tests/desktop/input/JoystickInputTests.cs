/*
 * Drives a small scene frame by frame with made-up window input and checks who gets a press: the
 * floating joystick or the button, and whether the walker that reads the joystick moves. Build
 * resets the shared engine, lays out the scene and runs one frame before a test touches it. Press,
 * Hold and Release then pass a RawInput to Frame, which feeds the mapper first and runs the scene
 * second. The mapper writes to the static Engine.Input, so Build has to come first in a test.
 */
using System.Numerics;
using Shoreline.Bench;
using Shoreline.Desktop;
using Shoreline.Desktop.Input;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Desktop.Input;

/// <summary>The window's raw input, through the engine, to the floating joystick and the buttons.</summary>
[Collection("Scene")]
public sealed class JoystickInputTests
{
    /// <summary>
    /// Frame counts turn into time through this step: 30 frames are 0.1 s and 120 frames are 0.4 s.
    /// </summary>
    private const float Dt = 1f / 300f;

    private sealed class Rig
    {
        public Scene Scene = null!;
        public Joystick Stick = null!;
        public UiButton Button = null!;
        public GameObject Walker = null!;
        public int Clicks;
        public readonly PointerMapper Mapper = new();
        /// <summary>
        /// The last place Press or Hold put the pointer. Release lets go there, so releasing adds
        /// no drag of its own.
        /// </summary>
        public Vector2 Mouse;
        public bool Down;

        public void Frame(RawInput raw)
        {
            // The mapper has to run before the scene frame, so that the components react to this
            // input in the same step.
            Mapper.Feed(Engine.Input, raw);
            Scene.Frame(Dt);
        }

        public void Press(Vector2 at)
        {
            Mouse = at;
            Down = true;
            Frame(new RawInput { MousePosition = at, MousePressed = true, MouseDown = true });
        }

        public void Hold(Vector2 at, int frames = 1)
        {
            Mouse = at;
            for (var i = 0; i < frames; i++) Frame(new RawInput { MousePosition = at, MouseDown = true });
        }

        public void Release()
        {
            Down = false;
            // MouseDown stays false here: in the frame that reports the release, the button is
            // already up.
            Frame(new RawInput { MousePosition = Mouse, MouseReleased = true });
        }
    }

    // At 1280x720 one reference pixel is one screen pixel.
    private static Rig Build()
    {
        Engine.Reset();
        var rig = new Rig { Scene = new Scene("Input") };
        var s = rig.Scene;
        var canvas = s.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        var stick = s.Create("Joystick", canvas.transform);
        stick.AddComponent<UiRect>().stretch = true;
        rig.Stick = stick.AddComponent<Joystick>();
        var button = s.Create("Button", canvas.transform);
        var rect = button.AddComponent<UiRect>();
        rect.anchor = rect.pivot = new Vector2(1f, 1f);
        rect.size = new Vector2(200f, 100f); // x 1080..1280, y 620..720
        rig.Button = button.AddComponent<UiButton>();
        rig.Button.onClick += () => rig.Clicks++;

        rig.Walker = s.Create("Walker");
        var walker = rig.Walker.AddComponent<DemoWalker>();
        walker.joystick = rig.Stick;
        walker.body = rig.Walker.AddComponent<KinematicBody>();
        walker.animator = rig.Walker.AddComponent<Animator>();
        // One frame without input, so that the first press of a test meets components that have
        // already run once.
        s.Frame(Dt);
        return rig;
    }

    /// <summary>
    /// The rows fit a radius of 90 pixels: 45 up gives 0.5, and (-54, 72) is exactly 90 long, so it
    /// gives -54/90 = -0.6 and, with y flipped, -0.8.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 1f, 0f)] // far past the rim: clamped to the radius
    [InlineData(0f, -45f, 0f, 0.5f)] // up the screen is +y
    [InlineData(-54f, 72f, -0.6f, -0.8f)]
    [InlineData(5f, 5f, 0f, 0f)] // inside the dead zone
    public void A_drag_on_open_ground_steers_the_floating_joystick(float dx, float dy, float x, float y)
    {
        var rig = Build();
        var at = new Vector2(500f, 400f);
        rig.Press(at);
        Assert.True(rig.Stick.isActive);
        // The base settles where the press lands, so the drag is measured from that point and not
        // from a fixed spot on the screen.
        Assert.Equal(at, rig.Stick.basePosition);
        rig.Hold(at + new Vector2(dx, dy));
        Assert.Equal(x, rig.Stick.Horizontal, 4);
        Assert.Equal(y, rig.Stick.Vertical, 4);
        // The knob stops at the rim even when the pointer is 300 pixels away; the small margin
        // absorbs float rounding.
        Assert.True((rig.Stick.knobPosition - at).Length() <= rig.Stick.radius + 1e-3f);
        rig.Release();
        Assert.False(rig.Stick.isActive);
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_goes_to_the_button_and_moves_nothing()
    {
        var rig = Build();
        var onButton = new Vector2(1180f, 670f);
        rig.Press(onButton);
        Assert.True(rig.Button.isPressed);
        Assert.False(rig.Stick.isActive);

        // Dragging far away and back keeps the joystick out of it: the press belongs to the button.
        rig.Hold(onButton + new Vector2(-400f, -300f), 60);
        Assert.False(rig.Stick.isActive);
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
        // The pointer is back over the button before the release, and the whole trip counts as one
        // click.
        rig.Hold(onButton, 5);
        rig.Release();

        Assert.Equal(1, rig.Clicks);
        Assert.Equal(Vector3.Zero, rig.Walker.transform.position);
    }

    [Fact]
    public void A_drag_on_open_ground_moves_the_body_the_way_it_points()
    {
        var rig = Build();
        rig.Press(new Vector2(500f, 400f));
        rig.Hold(new Vector2(700f, 400f), 120); // 0.4 s to the right
        var p = rig.Walker.transform.position;
        Assert.True(p.X > 1f, $"walked {p}");
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal("Run", rig.Walker.GetComponent<Animator>()!.state);
        rig.Release();
        // Hold stays at the release point and reports no new MousePressed, so there is no drag to
        // steer by, and 0.1 s is enough to reach Idle.
        rig.Hold(rig.Mouse, 30);
        Assert.Equal("Idle", rig.Walker.GetComponent<Animator>()!.state);
        // Taken only once the animator is idle, so the comparison below starts from a walker at
        // rest.
        var stopped = rig.Walker.transform.position;
        rig.Hold(rig.Mouse, 30);
        Assert.Equal(stopped, rig.Walker.transform.position);
    }

    [Fact]
    public void Keys_steer_through_the_same_joystick()
    {
        var rig = Build();
        // The mouse rests inside the button's rectangle for all 90 frames (0.3 s), and the keys'
        // press still has to reach the joystick.
        for (var i = 0; i < 90; i++) rig.Frame(new RawInput { MousePosition = new Vector2(1180f, 670f), Up = true });
        Assert.True(rig.Stick.isActive);
        Assert.True(rig.Stick.fromKeys);
        Assert.Equal(new Vector2(0f, 1f), rig.Stick.Direction);
        Assert.True(rig.Walker.transform.position.Z > 0.5f);
        Assert.Equal(0, rig.Clicks); // the keys' press does not go to a button under the mouse
        rig.Frame(new RawInput { MousePosition = new Vector2(1180f, 670f) });
        Assert.False(rig.Stick.isActive);
    }
}
