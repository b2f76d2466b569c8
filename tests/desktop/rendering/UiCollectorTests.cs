/*
 * Checks how UiCollector turns a scene's UI elements into an ordered UiDrawList of shapes, texts
 * and a screen tint. Tests build elements with Element, run a frame so the scene is up to date,
 * then call Collect and find commands by the component that made them. Several collect again after
 * a change with no frame between, which works because layout is worked out during Collect. Sizes
 * are in units of a 1280 by 720 screen, with Y growing downwards. Tests with pointer or keys feed
 * the static Engine.Input, which is why NewScene resets Engine first.
 */
using System.Numerics;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Desktop.Rendering;

[Collection("Scene")]
public sealed class UiCollectorTests
{
    private static Scene NewScene()
    {
        Engine.Reset();
        return new Scene("Ui");
    }

    /// <summary>
    /// The anchor is a fraction of the parent's area, or of the screen without a parent: (0.5, 0.5)
    /// is the middle and y = 0 the top. A 400 by 80 element in the middle therefore starts at (440,
    /// 320).
    /// </summary>
    private static GameObject Element(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 size, int layer = 0)
    {
        var go = scene.Create(name, parent);
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.size = size;
        r.layer = layer;
        return go;
    }

    /// <summary>
    /// A new collector and list are used on each call, but results such as a rect's lift are
    /// written back to the scene's components and can be read after the call.
    /// </summary>
    private static UiDrawList Collect(Scene scene)
    {
        var ui = new UiCollector();
        ui.Collect(scene);
        return ui.List;
    }

    [Theory]
    [InlineData(true, 0f, true)] // a see-through panel over the whole screen dims by mixing
    [InlineData(false, 0f, false)] // one that leaves a strip uncovered is drawn
    [InlineData(true, 12f, false)] // rounded corners show the world beside them: drawn
    public void A_see_through_full_screen_panel_becomes_a_tint_mixed_into_what_lies_below(bool covers, float corner, bool tinted)
    {
        var scene = NewScene();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        var below = Element(scene, "Below", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 40f));
        below.AddComponent<UiPanel>().color = new Color(200, 100, 0, 255);
        // At a height of 700 the centred panel leaves 10 units free above and below. Layer 1 puts
        // it after "Below", whatever the build order.
        var dim = Element(scene, "Dim", canvas.transform, new Vector2(0.5f, 0.5f), covers ? new Vector2(1280f, 720f) : new Vector2(1280f, 700f), layer: 1);
        var panel = dim.AddComponent<UiPanel>();
        panel.color = new Color(0, 0, 100, 64);
        panel.cornerRadius = corner;
        var above = Element(scene, "Above", dim.transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 40f));
        above.AddComponent<UiPanel>().color = new Color(10, 20, 30, 255);
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        // As a tint the panel has no command of its own, hence -1. When drawn it is at index 1,
        // straight after "Below", since the canvas itself draws nothing.
        Assert.Equal(tinted ? -1 : 1, list.IndexOf(panel));
        Assert.Equal(tinted ? 64 : 0, list.Tint.A);
        var t = 64 / 255f;
        var under = list[list.IndexOf(below.GetComponent<UiPanel>()!)].Color;
        // The tint is mixed into colours already in the list. At 64/255, about a quarter, (200,
        // 100, 0) becomes roughly (150, 75, 25).
        Assert.Equal(tinted ? UiDrawList.MixRgb(new Color(200, 100, 0, 255), new Color(0, 0, 100), t) : new Color(200, 100, 0, 255), under);
        Assert.Equal(new Color(10, 20, 30, 255), list[list.IndexOf(above.GetComponent<UiPanel>()!)].Color); // drawn after it: untouched
    }

    [Fact]
    public void World_labels_never_cover_one_another_a_later_one_is_lifted_clear()
    {
        var scene = NewScene();
        var camera = new RenderCamera();
        camera.Set(new Vector3(0f, 5f, -10f), MathUtil.FromEuler(20f, 0f, 0f), 50f, 1280f, 720f);
        // The UI projects world targets through this function, so it has to be set before labels
        // are collected.
        scene.Ui.WorldToScreen = camera.WorldToScreen;
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        // Makes a white panel tied to a world target. The panel is needed because a rect alone
        // adds no command, and the test reads the final rectangles from the list.
        UiRect Label(string name, Vector3 at, Vector2 size)
        {
            var target = scene.Create(name + " target");
            target.transform.localPosition = at;
            var go = Element(scene, name, canvas.transform, Vector2.Zero, size);
            go.AddComponent<UiPanel>().color = Color.White;
            var r = go.GetComponent<UiRect>()!;
            r.worldTarget = target.transform;
            return r;
        }
        // The first three targets are at most 0.2 apart, so their labels would overlap on screen.
        // The fourth is far enough to the side to touch none of them.
        var first = Label("First", new Vector3(0f, 0f, 4f), new Vector2(60f, 60f));
        var second = Label("Second", new Vector3(0.2f, 0f, 4f), new Vector2(50f, 50f));
        var third = Label("Third", new Vector3(0.1f, 0f, 4f), new Vector2(40f, 40f));
        var apart = Label("Apart", new Vector3(6f, 0f, 4f), new Vector2(60f, 60f));
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        var rects = new[] { first, second, third, apart }.Select(r => list[list.IndexOf(r.GetComponent<UiPanel>()!)].Rect).ToArray();
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so labels that just touch are accepted.
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{i} covers {j}");
            }
        Assert.Equal(0f, first.lift);
        // Labels are placed in build order and each gives way to those before it, so the third has
        // to clear the second as well as the first.
        Assert.True(second.lift > 0f && third.lift > second.lift);
        Assert.Equal(0f, apart.lift);

        // one placed first (the count riding on the attendant) stays on its target, built last or not
        third.placedFirst = true;
        // Lifts are worked out afresh on each Collect. The third falls back to 0 and the other two
        // now stack above it in build order.
        Collect(scene);
        Assert.Equal(0f, third.lift);
        Assert.True(first.lift > 0f && second.lift > first.lift);

        // one that is hidden pushes nothing
        third.placedFirst = false;
        // With the first hidden and the third back in its normal turn, the second is the earliest
        // of the group and needs no lift.
        first.gameObject.SetActive(false);
        Collect(scene);
        Assert.Equal(0f, second.lift);
    }

    [Fact]
    public void Two_tints_make_the_one_mixing_the_same_picture()
    {
        // Tints are merged as they are added, and the order counts: the later one lies on top. Two
        // of alpha 128 let about a quarter of the colour below through, so the merged alpha is
        // near 192.
        var list = new UiDrawList();
        list.AddTint(new Color(0, 0, 255, 128));
        list.AddTint(new Color(255, 0, 0, 128));
        var x = new Color(0, 255, 0);
        var twice = UiDrawList.MixRgb(UiDrawList.MixRgb(x, new Color(0, 0, 255), 128 / 255f), new Color(255, 0, 0), 128 / 255f);
        var once = UiDrawList.MixRgb(x, list.Tint, list.Tint.A / 255f);
        // Both ways round to whole bytes at different points, so a difference of up to 2 in a
        // channel is accepted.
        Assert.InRange(Math.Abs(twice.R - once.R), 0, 2);
        Assert.InRange(Math.Abs(twice.G - once.G), 0, 2);
        Assert.InRange(Math.Abs(twice.B - once.B), 0, 2);
    }

    [Fact]
    public void World_labels_follow_their_object_through_the_camera_and_hide_behind_it()
    {
        var scene = NewScene();
        var camera = new RenderCamera();
        camera.Set(new Vector3(0f, 5f, -10f), MathUtil.FromEuler(20f, 0f, 0f), 50f, 1280f, 720f);
        scene.Ui.WorldToScreen = camera.WorldToScreen;
        var target = scene.Create("Zone");
        target.transform.localPosition = new Vector3(3f, 0f, 4f);
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        var bubble = Element(scene, "Bubble", canvas.transform, Vector2.Zero, new Vector2(80f, 40f));
        var rect = bubble.GetComponent<UiRect>()!;
        rect.worldTarget = target.transform;
        // The offset is added in world space before projection, so the label is centred on the
        // projection of (3, 1, 4) and not on the target's own position.
        rect.worldOffset = new Vector3(0f, 1f, 0f);
        var label = bubble.AddComponent<UiText>();
        label.text = "$50";
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        var at = list.IndexOf(label, UiShapeKind.Text);
        Assert.True(at >= 0);
        var expected = camera.WorldToScreen(new Vector3(3f, 1f, 4f))!.Value;
        Assert.Equal(expected.X, list[at].Rect.Center.X, 2);
        Assert.Equal(expected.Y, list[at].Rect.Center.Y, 2);

        // It moves with its object.
        target.transform.localPosition = new Vector3(-2f, 0f, 6f);
        // No frame runs between the move and this call, so the target's position must be read
        // while collecting, or the label would trail its object.
        list = Collect(scene);
        expected = camera.WorldToScreen(new Vector3(-2f, 1f, 6f))!.Value;
        Assert.Equal(expected.X, list[list.IndexOf(label)].Rect.Center.X, 2);

        // Behind the camera it is not drawn at all.
        target.transform.localPosition = new Vector3(0f, 0f, -30f);
        Assert.Equal(-1, Collect(scene).IndexOf(label));
    }

    [Fact]
    public void Parents_paint_before_children_and_siblings_by_layer_then_build_order()
    {
        var scene = NewScene();
        var panel = Element(scene, "Panel", null, new Vector2(0.5f, 0.5f), new Vector2(400f, 300f));
        panel.AddComponent<UiPanel>().color = Color.Rgb(0xFFFFFF);
        // Made before its siblings on purpose: only layer 5 can bring it to the end of the list.
        var top = Element(scene, "Top", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), layer: 5);
        top.AddComponent<UiImage>();
        var first = Element(scene, "First", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        first.AddComponent<UiImage>();
        var second = Element(scene, "Second", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        second.AddComponent<UiImage>();
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        // One command for each element, so the indexes below are the paint order itself.
        Assert.Equal(4, list.Count);
        Assert.Same(panel.GetComponent<UiPanel>(), list[0].Source);
        Assert.Same(first.GetComponent<UiImage>(), list[1].Source);
        Assert.Same(second.GetComponent<UiImage>(), list[2].Source);
        Assert.Same(top.GetComponent<UiImage>(), list[3].Source);
        Assert.Equal(UiShapeKind.RoundedRect, list[0].Kind);
    }

    [Fact]
    public void Hidden_and_clear_elements_draw_nothing()
    {
        var scene = NewScene();
        var hidden = Element(scene, "Hidden", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        hidden.AddComponent<UiPanel>().color = Color.White;
        // The child is active itself and is left out only because its parent is hidden.
        Element(scene, "Child Of Hidden", hidden.transform, new Vector2(0.5f, 0.5f), new Vector2(10f, 10f)).AddComponent<UiImage>();
        hidden.SetActive(false);
        // The panel's colour is left at its default, which is clear, so there is nothing to draw.
        Element(scene, "Clear Panel", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).AddComponent<UiPanel>();
        var empty = Element(scene, "Empty Text", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).AddComponent<UiText>();
        empty.text = "";
        // An invisible button is still a live component; it just adds neither lip nor face.
        var invisible = Element(scene, "Tap Area", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).AddComponent<UiButton>();
        invisible.invisible = true;
        scene.Frame(1f / 300f);
        Assert.Equal(0, Collect(scene).Count);
    }

    /// <summary>
    /// The negative values are not colours. They choose a comparison with the button's normal
    /// colour in the switch below: -1 asks for a brighter face and -2 for a darker one.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0xFFB000)]
    [InlineData(true, true, false, -1)] // hovered: lighter
    [InlineData(true, true, true, -2)] // pressed: darker
    [InlineData(false, true, true, 0x9A9A9A)] // disabled: grey whatever the pointer does
    public void Buttons_show_hover_pressed_and_disabled(bool interactable, bool hover, bool press, int expected)
    {
        var scene = NewScene();
        var go = Element(scene, "Buy", null, new Vector2(0.5f, 0.5f), new Vector2(200f, 60f));
        var button = go.AddComponent<UiButton>();
        button.interactable = interactable;
        scene.Frame(1f / 300f);
        var centre = new Vector2(640f, 360f);
        // The button covers 200 by 60 around the centre, so (5, 5) is well outside it.
        Engine.Input.Feed(hover ? centre : new Vector2(5f, 5f), false, false, false, Vector2.Zero, false);
        if (press) Engine.Input.Press(centre);
        // Runs Step here and EndFrame at the end in place of one Frame call, so that the face
        // colour and the list are read before the frame is closed.
        scene.Step(1f / 300f);

        var face = UiCollector.ButtonColor(button);
        var normal = button.normalColor;
        switch (expected)
        {
            case -1:
                Assert.True(face.R + face.G + face.B > normal.R + normal.G + normal.B);
                break;
            case -2:
                Assert.True(face.R + face.G + face.B < normal.R + normal.G + normal.B);
                break;
            default:
                Assert.Equal(Color.Rgb(expected), face);
                break;
        }
        var list = Collect(scene);
        Assert.True(list.CountOf(button) >= 2); // a lip under a face
        // Ties the colour from ButtonColor to what is really drawn: at least one command must use
        // it.
        Assert.Contains(Enumerable.Range(0, list.Count), i => list[i].Color == face);
        scene.EndFrame();
    }

    /// <summary>
    /// A quarter of 400 is 100 and a quarter of 80 is 20. The vertical fill keeps its bottom edge
    /// at 400, so its top moves from 320 down by 60 to 380.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 100f, 80f, 0f)]
    [InlineData(FillMethod.Vertical, 0.25f, 400f, 20f, 60f)]
    [InlineData(FillMethod.None, 0.25f, 400f, 80f, 0f)] // no fill method: whole
    public void Linear_fills_shrink_the_image_from_its_start(FillMethod method, float amount, float width, float height, float dropY)
    {
        var scene = NewScene();
        var go = Element(scene, "Bar", null, new Vector2(0.5f, 0.5f), new Vector2(400f, 80f));
        var image = go.AddComponent<UiImage>();
        image.fillMethod = method;
        image.fillAmount = amount;
        scene.Frame(1f / 300f);
        var list = Collect(scene);
        var r = list[list.IndexOf(image)].Rect;
        Assert.Equal(440f, r.X, 2); // starts at the left
        Assert.Equal(width, r.Width, 2);
        Assert.Equal(height, r.Height, 2);
        Assert.Equal(320f + dropY, r.Y, 2); // vertical fills grow up from the bottom
    }

    /// <summary>
    /// The end angle is -90 plus 360 times the amount: 0.25 ends at 0, 0.5 at 90 and 0.75 at 180.
    /// Angles grow clockwise because Y points down. A full ring becomes a plain Ring, and a Rect
    /// image is swept as a circle sector too.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Ring, 0.5f, UiShapeKind.RingSector, 90f)]
    [InlineData(ImageShape.Ring, 1f, UiShapeKind.Ring, 270f)]
    [InlineData(ImageShape.Circle, 0.25f, UiShapeKind.CircleSector, 0f)]
    [InlineData(ImageShape.Rect, 0.75f, UiShapeKind.CircleSector, 180f)]
    public void Radial_fills_sweep_clockwise_from_the_top(ImageShape shape, float amount, UiShapeKind kind, float end)
    {
        var scene = NewScene();
        var go = Element(scene, "Ring", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        var image = go.AddComponent<UiImage>();
        image.shape = shape;
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = amount;
        image.ringThickness = 0.2f;
        scene.Frame(1f / 300f);
        var list = Collect(scene);
        var c = list[list.IndexOf(image)];
        Assert.Equal(kind, c.Kind);
        Assert.Equal(-90f, c.StartAngle);
        Assert.Equal(end, c.EndAngle, 3);
        // The radius is half of the 100 wide element. A ring thickness of 0.2 is a share of that
        // radius, so the inner radius is 50 - 10 = 40.
        Assert.Equal(50f, c.Radius, 3);
        if (shape == ImageShape.Ring) Assert.Equal(40f, c.InnerRadius, 3);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_slider_fills_to_its_value()
    {
        var scene = NewScene();
        var ring = Element(scene, "Ring", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).AddComponent<UiImage>();
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0f;
        var slider = Element(scene, "Slider", null, new Vector2(0.5f, 0.8f), new Vector2(300f, 20f)).AddComponent<UiSlider>();
        // The minimum is not zero, so the value must be measured from it: (15 - 10) / (20 - 10) is
        // half of 300. Dividing 15 by 20 would give 225.
        slider.minValue = 10f;
        slider.maxValue = 20f;
        slider.value = 15f;
        scene.Frame(1f / 300f);
        var list = Collect(scene);
        Assert.Equal(0, list.CountOf(ring));
        Assert.Equal(2, list.CountOf(slider));
        var back = list[list.IndexOf(slider)];
        // The fill follows the back directly in the list, so it is painted over it.
        var fill = list[list.IndexOf(slider) + 1];
        Assert.Equal(300f, back.Rect.Width, 2);
        Assert.Equal(150f, fill.Rect.Width, 2);
        Assert.Equal(slider.fillColor, fill.Color);
    }

    [Fact]
    public void The_joystick_shows_only_while_a_press_holds_it()
    {
        var scene = NewScene();
        var go = scene.Create("Joystick");
        // Stretched over the screen, so a press at any point can take hold of the stick.
        go.AddComponent<UiRect>().stretch = true;
        var stick = go.AddComponent<Joystick>();
        scene.Frame(1f / 300f);
        Assert.Equal(0, Collect(scene).CountOf(stick));

        Engine.Input.Press(new Vector2(300f, 400f));
        scene.Frame(1f / 300f);
        // The drag goes 200 to the right, beyond the stick's radius, so the knob must stop at the
        // rim while the pad stays where the press began.
        Engine.Input.Drag(new Vector2(500f, 400f));
        scene.Frame(1f / 300f);
        var list = Collect(scene);
        Assert.Equal(3, list.CountOf(stick)); // pad, rim, knob
        var pad = list[list.IndexOf(stick)];
        Assert.Equal(new Vector2(300f, 400f), pad.Center);
        Assert.Equal(stick.radius, pad.Radius, 3);
        var knob = list[list.IndexOf(stick) + 2];
        Assert.Equal(300f + stick.radius, knob.Center.X, 2); // clamped to the rim

        Engine.Input.Release();
        scene.Frame(1f / 300f);
        Assert.Equal(0, Collect(scene).CountOf(stick));

        // Steering with keys moves the joystick but shows no pad under the mouse.
        Engine.Input.Keys(new Vector2(1f, 0f), true);
        scene.Frame(1f / 300f);
        // isActive is true for keys as well, so it cannot decide alone whether the pad is drawn.
        Assert.True(stick.isActive);
        Assert.Equal(0, Collect(scene).CountOf(stick));
    }

    [Fact]
    public void Labels_carry_their_size_scaled_with_the_window_and_an_outline_that_contrasts()
    {
        var scene = NewScene();
        // Set after NewScene, which resets Engine, and before the frame. Twice 1280 by 720 gives a
        // scale of 2, so the font goes from 40 to 80 and the width from 300 to 600.
        Engine.ScreenWidth = 2560f;
        Engine.ScreenHeight = 1440f;
        var light = Element(scene, "Light", null, new Vector2(0.5f, 0.3f), new Vector2(300f, 60f)).AddComponent<UiText>();
        light.text = "$1,250";
        light.fontSize = 40f;
        var dark = Element(scene, "Dark", null, new Vector2(0.5f, 0.6f), new Vector2(300f, 60f)).AddComponent<UiText>();
        dark.text = "UPGRADES";
        dark.color = Color.Rgb(0x17324D);
        scene.Frame(1f / 300f);
        var list = Collect(scene);
        var l = list[list.IndexOf(light)];
        Assert.Equal(80f, l.FontSize, 3);
        Assert.Equal(600f, l.Rect.Width, 3);
        Assert.True(l.OutlineColor.R < 100); // light text, dark outline
        Assert.True(list[list.IndexOf(dark)].OutlineColor.R > 200); // dark text, light outline
    }

    [Theory]
    [InlineData(640f, 360f, false, false)]  // on screen: the arrow on the sand is enough
    [InlineData(640f, 2000f, false, true)]  // below the screen: a pin at the bottom edge
    [InlineData(640f, -2000f, false, true)] // above it, with the top clear
    [InlineData(640f, -2000f, true, false)] // above it, where the wallet sits: it waits under the HUD
    public void The_edge_pointer_shows_only_for_a_target_off_screen_and_keeps_out_of_the_HUD(float x, float y, bool walletAtTop, bool drawn)
    {
        var scene = NewScene();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        // Anchored to the middle of the top edge, just where a pin for a target straight above, at
        // x = 640, would go.
        if (walletAtTop) Element(scene, "Wallet", canvas.transform, new Vector2(0.5f, 0f), new Vector2(250f, 130f)).AddComponent<UiPanel>().color = new Color(20, 40, 60, 255);
        var pointer = Element(scene, "Pointer", canvas.transform, Vector2.Zero, Vector2.Zero);
        pointer.GetComponent<UiRect>()!.stretch = true;
        var edge = pointer.AddComponent<UiEdgePointer>();
        edge.show = true;
        edge.target = new Vector3(x, y, 0f);
        // World X and Y are passed on as screen positions, so the test data can be given directly
        // in pixels.
        scene.Ui.WorldToScreen = p => new Vector2(p.X, p.Y);
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        Assert.Equal(drawn, list.IndexOf(edge) >= 0);
        // Switching the pointer off must hide it even for a target that is off screen, and at the
        // next Collect, without another frame.
        edge.show = false;
        Assert.Equal(-1, Collect(scene).IndexOf(edge));
    }
}
