/*
 * Drives a floating joystick and a button with simulated pointer and key input, and checks which
 * of them takes a press and what the stick then reads. Build puts both into a scene and counts the
 * button's clicks. Press, Drag and Release hand over one input and run one frame, so an assertion
 * after them sees that input handled; a drag only means something between a press and its release.
 * Positions are screen pixels.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Platform.UI;

[Collection("Scene")]
public sealed class JoystickTests
{
    private const float Dt = Fixture.Dt;
    private const float Tol = 1e-5f;

    private sealed class Ui
    {
        public Scene scene = null!;
        public Joystick stick = null!;
        public UiButton button = null!;
        public int clicks;
    }

    // 1280×720: one reference pixel is one screen pixel
    private static Ui Build()
    {
        var ui = new Ui { scene = Fixture.NewScene() };
        ui.stick = ui.scene.Add<Joystick>("Joystick");
        var b = ui.scene.Create("Button");
        var rect = b.AddComponent<UiRect>();
        rect.anchor = new Vector2(1f, 1f);
        rect.pivot = new Vector2(1f, 1f);
        rect.size = new Vector2(200f, 100f); // x 1080..1280, y 620..720
        ui.button = b.AddComponent<UiButton>();
        ui.button.onClick += () => ui.clicks++;
        ui.scene.Frame(Dt);
        return ui;
    }

    private static void Press(Ui ui, Vector2 at)
    {
        Engine.Input.Press(at);
        ui.scene.Frame(Dt);
    }

    private static void Drag(Ui ui, Vector2 to)
    {
        Engine.Input.Drag(to);
        ui.scene.Frame(Dt);
    }

    private static void Release(Ui ui)
    {
        Engine.Input.Release();
        ui.scene.Frame(Dt);
    }

    /// <summary>
    /// With a radius of 90, a drag of 45 px reads 0.5. Clamping goes by length and not by axis:
    /// (-300, -400) is 500 long and reads (-0.6, 0.8). The drag (6, -6) is about 8.5 long, so it
    /// stays in the dead zone. Just outside, 10 px reads 10 / 90 and is not rescaled from the
    /// zone's edge.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 0.5f, 0f)]
    [InlineData(0f, -45f, 0f, 0.5f)] // screen y is down; the value's y is up
    [InlineData(-90f, 0f, -1f, 0f)]
    [InlineData(300f, 0f, 1f, 0f)] // clamped to the radius
    [InlineData(0f, 400f, 0f, -1f)]
    [InlineData(-300f, -400f, -0.6f, 0.8f)]
    [InlineData(8f, 0f, 0f, 0f)] // inside the dead zone (9 px)
    [InlineData(6f, -6f, 0f, 0f)]
    [InlineData(10f, 0f, 10f / 90f, 0f)]
    public void The_joystick_floats_at_the_press_and_reads_the_drag(float dx, float dy, float x, float y)
    {
        Engine.Reset();
        var ui = Build();
        var at = new Vector2(400f, 300f);
        Press(ui, at);
        Assert.True(ui.stick.isActive);
        Assert.Equal(at, ui.stick.basePosition);
        Assert.Equal(Vector2.Zero, ui.stick.Direction);

        Drag(ui, at + new Vector2(dx, dy));
        Assert.Equal(x, ui.stick.Horizontal, Tol);
        Assert.Equal(y, ui.stick.Vertical, Tol);
        var knob = ui.stick.knobPosition - at;
        Assert.True(knob.Length() <= 90f + 1e-3f);
        // The base stays at the press even when the drag goes far beyond the radius.
        Assert.Equal(at, ui.stick.basePosition);

        Release(ui);
        Assert.False(ui.stick.isActive);
        Assert.Equal(Vector2.Zero, ui.stick.Direction);
        Assert.Equal(0, ui.clicks);
    }

    [Fact]
    public void A_new_press_moves_the_base()
    {
        Engine.Reset();
        var ui = Build();
        Press(ui, new Vector2(100f, 100f));
        Release(ui);
        Press(ui, new Vector2(700f, 500f));
        Assert.Equal(new Vector2(700f, 500f), ui.stick.basePosition);
        // 45 px from the new base reads 0.5. Measured from the old base at (100, 100), it would
        // read about 0.85.
        Drag(ui, new Vector2(745f, 500f));
        Assert.Equal(0.5f, ui.stick.Horizontal, Tol);
    }

    [Fact]
    public void A_press_on_a_button_goes_to_the_button_not_the_joystick()
    {
        Engine.Reset();
        var ui = Build();
        var center = ui.scene.Ui.CenterOf(ui.button);
        Assert.Equal(new Vector2(1180f, 670f), center);

        Press(ui, center);
        Assert.False(ui.stick.isActive);
        Assert.True(ui.button.isPressed);
        // Ends at x 1120, still on the button, so the release counts as a click. The movement must
        // not reach the stick, which did not get the press.
        Drag(ui, center + new Vector2(-60f, 0f));
        Assert.Equal(Vector2.Zero, ui.stick.Direction);
        Assert.Equal(0, ui.clicks);
        Release(ui);
        Assert.Equal(1, ui.clicks);
        Assert.False(ui.button.isPressed);
    }

    [Theory]
    [InlineData(true, false, 0)] // pressed on it, released off it
    [InlineData(false, true, 0)] // pressed off it, released on it
    [InlineData(true, true, 1)]
    public void A_click_is_a_press_and_a_release_on_the_same_button(bool pressOn, bool releaseOn, int clicks)
    {
        Engine.Reset();
        var ui = Build();
        var on = ui.scene.Ui.CenterOf(ui.button);
        var off = new Vector2(300f, 300f);
        Press(ui, pressOn ? on : off);
        Drag(ui, releaseOn ? on : off);
        Release(ui);
        Assert.Equal(clicks, ui.clicks);
    }

    [Fact]
    public void A_quick_click_within_one_frame_clicks_once()
    {
        Engine.Reset();
        var ui = Build();
        var on = ui.scene.Ui.CenterOf(ui.button);
        // The Press and Release helpers run a frame each, so a click that falls within a single
        // frame has to be fed directly.
        Engine.Input.Feed(on, true, true, false, Vector2.Zero, false);
        ui.scene.Frame(Dt);
        Assert.Equal(1, ui.clicks);
        // Further frames would show a click that is counted again.
        ui.scene.Frames(3);
        Assert.Equal(1, ui.clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_press_but_does_not_click()
    {
        Engine.Reset();
        var ui = Build();
        ui.button.interactable = false;
        var on = ui.scene.Ui.CenterOf(ui.button);
        Press(ui, on);
        // The button still keeps the press from the joystick behind it, even though it will not
        // click.
        Assert.False(ui.stick.isActive);
        Release(ui);
        Assert.Equal(0, ui.clicks);
    }

    [Fact]
    public void Keys_steer_the_joystick_through_the_same_press()
    {
        Engine.Reset();
        var ui = Build();
        // The keys ask for (1, 1), which is longer than 1. The stick reads about 0.707 on each
        // axis, so a diagonal steers no harder than a single direction.
        Engine.Input.Keys(new Vector2(1f, 1f), true);
        ui.scene.Frame(Dt);
        Assert.True(ui.stick.isActive);
        Assert.True(ui.stick.fromKeys);
        Assert.Equal(MathF.Sqrt(0.5f), ui.stick.Horizontal, Tol);
        Assert.Equal(MathF.Sqrt(0.5f), ui.stick.Vertical, Tol);

        Engine.Input.Keys(Vector2.Zero, false);
        ui.scene.Frame(Dt);
        Assert.False(ui.stick.isActive);
        Assert.Equal(Vector2.Zero, ui.stick.Direction);
    }

    [Fact]
    public void A_joystick_hidden_mid_drag_stops_steering()
    {
        Engine.Reset();
        var ui = Build();
        Press(ui, new Vector2(400f, 300f));
        Drag(ui, new Vector2(490f, 300f));
        Assert.Equal(1f, ui.stick.Horizontal, Tol);

        ui.stick.gameObject.SetActive(false);
        Drag(ui, new Vector2(490f, 200f));
        Assert.False(ui.stick.isActive);
        Assert.Equal(Vector2.Zero, ui.stick.Direction);

        // shown again while still held: it waits for a new press
        ui.stick.gameObject.SetActive(true);
        // From the old base at (400, 300) this drag would read 1 upwards. Zero shows that hiding
        // the stick ended its hold on the press.
        Drag(ui, new Vector2(400f, 200f));
        Assert.Equal(Vector2.Zero, ui.stick.Direction);
        Release(ui);
        Press(ui, new Vector2(600f, 300f));
        Drag(ui, new Vector2(600f, 345f));
        Assert.Equal(-0.5f, ui.stick.Vertical, Tol);
    }
}
