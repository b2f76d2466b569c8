using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Lays out the UI of a scene into 2D draws: parents before children, siblings by layer (then build order),
/// panels, images with their fills, sliders, buttons with hover, pressed and disabled looks, labels and the
/// floating joystick while it is held, and a halo round the focused button while a controller is in use.
/// Elements wholly off screen (world labels behind the camera) are skipped, and so are world labels that
/// would lie over the HUD (see <see cref="UiSystem.SpreadWorldLabels"/>). Only the top-level objects that
/// hold UI elements are walked, never the rest of the scene.
/// </summary>
public sealed class UiCollector
{
    /// <summary>The focus halo's colour: warm white that shows on every button colour and on the cream cards.</summary>
    public static readonly Color FocusColor = Color.Rgb(0xFFE9A8);

    private readonly List<List<Transform>> _siblingsByDepth = new();
    private readonly List<Transform> _roots = new();
    private readonly HashSet<Transform> _rootSet = new();
    private int _rectsVersion = -1;
    private float _screenWidth, _screenHeight;
    private bool _showFocus;

    /// <summary>Where the last frame put its draws.</summary>
    public UiDrawList List { get; } = new();

    public void Collect(Scene scene)
    {
        List.Clear();
        var ui = scene.Ui;
        var scale = ui.Scale;
        _screenWidth = ui.ScreenWidth;
        _screenHeight = ui.ScreenHeight;
        ui.SpreadWorldLabels();
        _showFocus = ui.Focus.Visible;
        if (RootsChanged(ui)) FindRoots(scene);
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.parent != null) continue; // put under another since; found again at the next change
            Visit(root, ui, scale, 0);
        }
    }

    /// <summary>An element came or went, or one now sits under a top-level object not walked yet.</summary>
    private bool RootsChanged(UiSystem ui)
    {
        if (ui.RectsVersion != _rectsVersion) return true;
        var rects = ui.Rects;
        for (var i = 0; i < rects.Count; i++)
            if (!_rootSet.Contains(RootOf(rects[i].transform))) return true;
        return false;
    }

    /// <summary>The top-level objects holding the UI, in the scene's order: the only ones walked.</summary>
    private void FindRoots(Scene scene)
    {
        var ui = scene.Ui;
        _rectsVersion = ui.RectsVersion;
        _rootSet.Clear();
        _roots.Clear();
        var rects = ui.Rects;
        for (var i = 0; i < rects.Count; i++) _rootSet.Add(RootOf(rects[i].transform));
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var t = objects[i].transform;
            if (t.parent == null && _rootSet.Contains(t)) _roots.Add(t);
        }
    }

    private static Transform RootOf(Transform t)
    {
        while (t.parent != null) t = t.parent;
        return t;
    }

    private void Visit(Transform t, UiSystem ui, float scale, int depth)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isTemplate || go.isRemoved) return;
        if (go.GetComponent<UiRect>() is { enabled: true } rect)
        {
            if (rect.underHud) return; // a world label tucked under the HUD, with all it holds
            var r = ui.Resolve(rect);
            if (OnScreen(r, ui.ScreenWidth, ui.ScreenHeight)) Emit(go, r, scale);
        }
        var count = t.childCount;
        if (count == 0) return;
        if (count == 1)
        {
            Visit(t.GetChild(0), ui, scale, depth + 1);
            return;
        }
        while (_siblingsByDepth.Count <= depth) _siblingsByDepth.Add(new List<Transform>(8));
        var siblings = _siblingsByDepth[depth];
        siblings.Clear();
        for (var i = 0; i < count; i++) siblings.Add(t.GetChild(i));
        // Stable insertion sort by layer: equal layers keep their build order.
        for (var i = 1; i < siblings.Count; i++)
        {
            var item = siblings[i];
            var layer = LayerOf(item);
            var j = i - 1;
            while (j >= 0 && LayerOf(siblings[j]) > layer)
            {
                siblings[j + 1] = siblings[j];
                j--;
            }
            siblings[j + 1] = item;
        }
        for (var i = 0; i < siblings.Count; i++)
        {
            // The list of this depth is reused by deeper levels only, so it stays intact while we walk it.
            Visit(siblings[i], ui, scale, depth + 1);
        }
        siblings.Clear();
    }

    private static int LayerOf(Transform t) => t.gameObject.GetComponent<UiRect>()?.layer ?? 0;

    private static bool Covers(in ScreenRect r, float w, float h) =>
        r.X <= 0f && r.Y <= 0f && r.X + r.Width >= w && r.Y + r.Height >= h;

    private static bool OnScreen(in ScreenRect r, float w, float h) =>
        r.X + r.Width >= -2f && r.Y + r.Height >= -2f && r.X <= w + 2f && r.Y <= h + 2f;

    private void Emit(GameObject go, in ScreenRect r, float scale)
    {
        if (go.GetComponent<UiPanel>() is { enabled: true } panel && panel.color.A > 0)
        {
            if (panel.color.A < 255 && panel.cornerRadius <= 0f && Covers(r, _screenWidth, _screenHeight))
                List.AddTint(panel.color); // a dimmed screen: no full-screen blend
            else
            {
                ref var c = ref List.Add(panel.cornerRadius > 0f ? UiShapeKind.RoundedRect : UiShapeKind.Rect, panel);
                c.Rect = r;
                c.Color = panel.color;
                c.Radius = MathF.Min(panel.cornerRadius * scale, MathF.Min(r.Width, r.Height) * 0.5f);
            }
        }
        if (go.GetComponent<UiImage>() is { enabled: true } image) EmitImage(image, r);
        if (go.GetComponent<UiSlider>() is { enabled: true } slider) EmitSlider(slider, r);
        if (go.GetComponent<UiButton>() is { enabled: true, invisible: false } button) EmitButton(button, r, scale);
        if (go.GetComponent<Joystick>() is { enabled: true, isActive: true, fromKeys: false } stick) EmitJoystick(stick, scale);
        if (go.GetComponent<UiText>() is { enabled: true } text && text.shownText.Length > 0 && text.color.A > 0)
        {
            ref var c = ref List.Add(UiShapeKind.Text, text);
            c.Rect = r;
            c.Color = text.color;
            c.FontSize = text.fontSize * scale;
            c.Align = text.align;
            c.Text = text;
            c.Outline = text.outline;
            c.OutlineColor = OutlineFor(text.color);
        }
    }

    /// <summary>Light text gets a dark outline, dark text a faint light one.</summary>
    public static Color OutlineFor(Color text)
    {
        var lum = (0.299f * text.R + 0.587f * text.G + 0.114f * text.B) / 255f;
        return lum > 0.45f ? new Color(22, 32, 48, (byte)(text.A * 0.85f)) : new Color(255, 255, 255, (byte)(text.A * 0.35f));
    }

    private void EmitImage(UiImage image, in ScreenRect r)
    {
        if (image.color.A == 0) return;
        var fill = image.fillMethod == FillMethod.None ? 1f : Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var centre = r.Center;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var radial = image.fillMethod == FillMethod.Radial360
            || ((image.shape == ImageShape.Circle || image.shape == ImageShape.Ring) && image.fillMethod != FillMethod.None);
        var whole = fill >= 0.9999f;

        if (image.shape == ImageShape.Ring)
        {
            ref var c = ref List.Add(whole ? UiShapeKind.Ring : UiShapeKind.RingSector, image);
            c.Rect = r;
            c.Center = centre;
            c.Radius = radius;
            c.InnerRadius = radius * (1f - Math.Clamp(image.ringThickness, 0.01f, 1f));
            c.StartAngle = -90f;
            c.EndAngle = -90f + 360f * fill;
            c.Color = image.color;
            return;
        }
        if (radial || image.shape == ImageShape.Circle)
        {
            ref var c = ref List.Add(whole ? UiShapeKind.Circle : UiShapeKind.CircleSector, image);
            c.Rect = r;
            c.Center = centre;
            c.Radius = radius;
            c.StartAngle = -90f;
            c.EndAngle = -90f + 360f * fill;
            c.Color = image.color;
            return;
        }
        var box = r;
        if (image.fillMethod == FillMethod.Horizontal) box = new ScreenRect(r.X, r.Y, r.Width * fill, r.Height);
        else if (image.fillMethod == FillMethod.Vertical) box = new ScreenRect(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill);
        ref var d = ref List.Add(image.shape == ImageShape.RoundedRect ? UiShapeKind.RoundedRect : UiShapeKind.Rect, image);
        d.Rect = box;
        d.Radius = MathF.Min(box.Width, box.Height) * 0.3f;
        d.Color = image.color;
    }

    private void EmitSlider(UiSlider slider, in ScreenRect r)
    {
        ref var back = ref List.Add(UiShapeKind.RoundedRect, slider);
        back.Rect = r;
        back.Radius = r.Height * 0.5f;
        back.Color = slider.backColor;
        var v = slider.normalizedValue;
        if (v <= 0f) return;
        var w = MathF.Max(r.Height, r.Width * v);
        w = MathF.Min(w, r.Width);
        ref var fill = ref List.Add(UiShapeKind.RoundedRect, slider);
        fill.Rect = new ScreenRect(r.X, r.Y, w, r.Height);
        fill.Radius = r.Height * 0.5f;
        fill.Color = slider.fillColor;
    }

    /// <summary>The colour a button shows: grey when disabled, darker when held, lighter under the pointer.</summary>
    public static Color ButtonColor(UiButton b)
    {
        if (!b.interactable) return b.disabledColor;
        if (b.isPressed) return b.normalColor.Scale(0.8f);
        if (b.isHovered) return Color.Lerp(b.normalColor, Color.White, 0.18f);
        return b.normalColor;
    }

    private void EmitButton(UiButton b, in ScreenRect r, float scale)
    {
        var colour = ButtonColor(b);
        var radius = MathF.Min(r.Height * 0.3f, 22f * scale);
        var depth = MathF.Max(2f, 5f * scale);
        var pressed = b.isPressed && b.interactable;
        if (b.isFocused && _showFocus)
        {
            // a ring of dark then light round the whole button, lip included, so it reads on light and dark alike
            var grow = MathF.Max(3f, 6f * scale);
            ref var dark = ref List.Add(UiShapeKind.RoundedRect, b);
            dark.Rect = new ScreenRect(r.X - grow * 1.6f, r.Y - grow * 1.6f, r.Width + grow * 3.2f, r.Height + depth + grow * 3.2f);
            dark.Radius = radius + grow * 1.6f;
            dark.Color = new Color(23, 50, 77, 230);
            ref var halo = ref List.Add(UiShapeKind.RoundedRect, b);
            halo.Rect = new ScreenRect(r.X - grow, r.Y - grow, r.Width + grow * 2f, r.Height + depth + grow * 2f);
            halo.Radius = radius + grow;
            halo.Color = FocusColor;
        }
        // A darker lip under the face makes it read as something to press; pressing sinks the face onto it.
        ref var lip = ref List.Add(UiShapeKind.RoundedRect, b);
        lip.Rect = new ScreenRect(r.X, r.Y + depth, r.Width, r.Height);
        lip.Radius = radius;
        lip.Color = colour.Scale(0.68f);
        ref var face = ref List.Add(UiShapeKind.RoundedRect, b);
        face.Rect = pressed ? new ScreenRect(r.X, r.Y + depth * 0.7f, r.Width, r.Height) : r;
        face.Radius = radius;
        face.Color = colour;
        if (!pressed)
        {
            ref var shine = ref List.Add(UiShapeKind.RoundedRect, b);
            shine.Rect = new ScreenRect(r.X + radius * 0.5f, r.Y + r.Height * 0.1f, MathF.Max(r.Width - radius, 1f), r.Height * 0.32f);
            shine.Radius = MathF.Min(radius, r.Height * 0.16f);
            shine.Color = new Color(255, 255, 255, (byte)(b.interactable ? 46 : 20));
        }
    }

    private void EmitJoystick(Joystick stick, float scale)
    {
        var r = stick.radius * scale;
        var box = new ScreenRect(stick.basePosition.X - r, stick.basePosition.Y - r, r * 2f, r * 2f);
        ref var pad = ref List.Add(UiShapeKind.Circle, stick);
        pad.Rect = box;
        pad.Center = stick.basePosition;
        pad.Radius = r;
        pad.Color = new Color(255, 255, 255, 56);
        ref var rim = ref List.Add(UiShapeKind.Ring, stick);
        rim.Rect = box;
        rim.Center = stick.basePosition;
        rim.Radius = r;
        rim.InnerRadius = r - MathF.Max(2f, 4f * scale);
        rim.Color = new Color(255, 255, 255, 130);
        var kr = r * 0.42f;
        ref var knob = ref List.Add(UiShapeKind.Circle, stick);
        knob.Rect = new ScreenRect(stick.knobPosition.X - kr, stick.knobPosition.Y - kr, kr * 2f, kr * 2f);
        knob.Center = stick.knobPosition;
        knob.Radius = kr;
        knob.Color = new Color(255, 255, 255, 190);
    }
}
