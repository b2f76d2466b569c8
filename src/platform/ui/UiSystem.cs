using System.Numerics;
using Shoreline.Platform.Input;

namespace Shoreline.Platform.UI;

/// <summary>
/// Lays out the UI, routes presses to buttons (a click is a press and a release on the same button) and
/// feeds the joystick with presses that did not start on the UI. Runs before behaviours update.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly Scene _scene;
    private readonly List<UiButton> _buttons = new();
    private readonly List<UiPanel> _panels = new();

    // The panels that block the pointer, in build order: routing and the focus look only at these at every frame.
    private readonly List<UiPanel> _blocking = new();
    private int _blockingAt = -1;
    private bool _blockingValid;
    private readonly List<Joystick> _joysticks = new();
    private readonly List<UiRect> _rects = new();
    private readonly List<ScreenRect> _placed = new();
    private readonly List<ScreenRect> _hud = new();
    private UiButton? _pressed;
    private bool _pressOnUi;

    /// <summary>Projects a world point to screen pixels; set by the renderer (null: world labels sit off screen).</summary>
    public Func<Vector3, Vector2?>? WorldToScreen;

    internal UiSystem(Scene scene)
    {
        _scene = scene;
        Focus = new UiFocus(this, _buttons);
    }

    /// <summary>Which button of the open panel a gamepad presses, and how the d-pad moves it.</summary>
    public UiFocus Focus { get; }

    public float ScreenWidth => Engine.ScreenWidth;
    public float ScreenHeight => Engine.ScreenHeight;

    /// <summary>Reference pixels to screen pixels: the UI scales with the window's height (and width on narrow windows).</summary>
    public float Scale => MathF.Min(ScreenHeight / ReferenceHeight, ScreenWidth / ReferenceWidth * 1.6f);

    internal void Register(Behaviour b)
    {
        switch (b)
        {
            case UiButton btn: _buttons.Add(btn); break;
            case UiPanel p:
                _panels.Add(p);
                _blockingValid = false;
                break;
            case Joystick j: _joysticks.Add(j); break;
            case UiRect r:
                _rects.Add(r);
                RectsVersion++;
                break;
        }
    }

    /// <summary>Every element of the UI, in build order, and a count that changes when one comes or goes.</summary>
    public IReadOnlyList<UiRect> Rects => _rects;
    public int RectsVersion { get; private set; }

    internal void Prune()
    {
        _buttons.RemoveAll(static b => b.isRemoved);
        if (_panels.RemoveAll(static p => p.isRemoved) > 0) _blockingValid = false;
        _joysticks.RemoveAll(static j => j.isRemoved);
        if (_rects.RemoveAll(static r => r.isRemoved) > 0) RectsVersion++;
        if (_pressed != null && _pressed.isRemoved) _pressed = null;
        Focus.Prune();
    }

    /// <summary>The rectangle of an element on screen, in pixels.</summary>
    public ScreenRect Resolve(UiRect rect)
    {
        var parentRect = rect.parentRect.Of(rect.transform.parent?.gameObject) is { } pr
            ? Resolve(pr)
            : new ScreenRect(0, 0, ScreenWidth, ScreenHeight);
        var s = Scale;
        if (rect.stretch) return parentRect;
        var w = rect.size.X * s;
        var h = rect.size.Y * s;
        Vector2 anchorPoint;
        if (rect.worldTarget != null)
        {
            var p = WorldToScreen?.Invoke(rect.worldTarget.position + rect.worldOffset);
            anchorPoint = p is { } at ? at - new Vector2(0f, rect.lift) : new Vector2(-10000f, -10000f);
        }
        else
        {
            anchorPoint = new Vector2(parentRect.X + rect.anchor.X * parentRect.Width, parentRect.Y + rect.anchor.Y * parentRect.Height);
        }
        anchorPoint += rect.offset * s;
        return new ScreenRect(anchorPoint.X - rect.pivot.X * w, anchorPoint.Y - rect.pivot.Y * h, w, h);
    }

    /// <summary>
    /// Screen rectangles the window draws over the UI by itself (a debug readout, a status line): world labels
    /// keep out of them as they keep out of the HUD. The window sets them before the UI is laid out.
    /// </summary>
    public List<ScreenRect> KeepClear { get; } = new();

    /// <summary>Reference pixels round every HUD element that world labels keep out of: more than a button's lip and its focus halo.</summary>
    public const float HudMargin = 10f;

    /// <summary>
    /// The HUD as laid out now, each rectangle grown by <see cref="HudMargin"/>: every shown screen element that
    /// paints something (a coloured panel, a visible button, an image, a slider, a text) and is not a world label
    /// or part of one, then <see cref="KeepClear"/>.
    /// </summary>
    public IReadOnlyList<ScreenRect> HudRects()
    {
        _hud.Clear();
        var m = HudMargin * Scale;
        for (var i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            if (r.isRemoved || !r.enabled || !r.gameObject.activeInHierarchy || InWorldLabel(r) || !Paints(r.gameObject)) continue;
            var box = Resolve(r);
            if (box.Width > 0f && box.Height > 0f) _hud.Add(new ScreenRect(box.X - m, box.Y - m, box.Width + 2f * m, box.Height + 2f * m));
        }
        for (var i = 0; i < KeepClear.Count; i++)
        {
            var box = KeepClear[i];
            _hud.Add(new ScreenRect(box.X - m, box.Y - m, box.Width + 2f * m, box.Height + 2f * m));
        }
        return _hud;
    }

    private static bool InWorldLabel(UiRect r)
    {
        for (var t = r.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UiRect>() is { worldTarget: not null }) return true;
        return false;
    }

    private static bool Paints(GameObject go) =>
        go.GetComponent<UiPanel>() is { enabled: true } p && p.color.A > 0
        || go.GetComponent<UiButton>() is { enabled: true, invisible: false }
        || go.GetComponent<UiImage>() is { enabled: true } i && i.color.A > 0
        || go.GetComponent<UiSlider>() is { enabled: true }
        || go.GetComponent<UiText>() is { enabled: true } t && t.color.A > 0 && t.shownText.Length > 0;

    /// <summary>
    /// Keeps world labels from covering one another: those <see cref="UiRect.placedFirst"/> first, then the rest,
    /// each in build order; each shown one that would overlap one placed before it is lifted straight up until it
    /// clears them all (with a small gap). One that then lies
    /// over the HUD (<see cref="HudRects"/>) is marked <see cref="UiRect.underHud"/> and not drawn, so a price
    /// never prints over the wallet or a button. The renderer calls it once its camera is set for the frame.
    /// </summary>
    public void SpreadWorldLabels(float gap = 4f)
    {
        var hud = HudRects();
        _placed.Clear();
        for (var i = 0; i < 2 * _rects.Count; i++)
        {
            var first = i < _rects.Count;
            var r = _rects[first ? i : i - _rects.Count];
            if (r.worldTarget == null || r.placedFirst != first) continue;
            r.lift = 0f;
            r.underHud = false;
            if (r.isRemoved || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            var box = Resolve(r);
            if (box.X + box.Width < 0f || box.Y + box.Height < 0f || box.X > ScreenWidth || box.Y > ScreenHeight) continue;
            var lift = 0f;
            for (var moved = true; moved;)
            {
                moved = false;
                for (var j = 0; j < _placed.Count; j++)
                {
                    var p = _placed[j];
                    var top = box.Y - lift;
                    if (box.X >= p.X + p.Width || p.X >= box.X + box.Width || top >= p.Y + p.Height || p.Y >= top + box.Height) continue;
                    lift = box.Y + box.Height - p.Y + gap;
                    moved = true;
                }
            }
            r.lift = lift;
            var placed = new ScreenRect(box.X, box.Y - lift, box.Width, box.Height);
            for (var j = 0; j < hud.Count; j++)
            {
                if (!placed.Overlaps(hud[j])) continue;
                r.underHud = true;
                break;
            }
            // a label under the HUD is not drawn, so the others need not keep clear of it
            if (!r.underHud) _placed.Add(placed);
        }
    }

    internal void Update(InputState input)
    {
        var pos = input.PointerPosition;
        UiButton? hovered = null;
        foreach (var b in _buttons)
        {
            b.isHovered = false;
            if (!b.isActiveAndEnabled || b.rect.Of(b.gameObject) is not { } r) continue;
            if (Resolve(r).Contains(pos) && (hovered == null || Depth(b) >= Depth(hovered))) hovered = b;
        }
        if (hovered != null) hovered.isHovered = input.PointerPressIsMouse || !input.PointerHeld;

        if (input.PointerDown)
        {
            _pressed = input.PointerPressIsMouse ? hovered : null;
            _pressOnUi = _pressed != null || (input.PointerPressIsMouse && OverBlockingPanel(pos));
            if (_pressed != null) _pressed.isPressed = true;
        }

        var scale = Scale;
        foreach (var j in _joysticks)
            if (j.isActiveAndEnabled) j.Track(input, _pressOnUi, scale);

        if (input.PointerUp)
        {
            var p = _pressed;
            _pressed = null;
            if (p != null)
            {
                p.isPressed = false;
                if (p == hovered && p.isActiveAndEnabled) p.Click();
            }
        }

        Focus.Update(input);
    }

    /// <summary>The panels that block the pointer, in build order.</summary>
    internal List<UiPanel> BlockingPanels()
    {
        if (_blockingValid && _blockingAt == UiPanel.BlockingChanges) return _blocking;
        _blocking.Clear();
        foreach (var p in _panels)
            if (p.blocksPointer) _blocking.Add(p);
        _blockingAt = UiPanel.BlockingChanges;
        _blockingValid = true;
        return _blocking;
    }

    private bool OverBlockingPanel(Vector2 pos)
    {
        foreach (var p in BlockingPanels())
        {
            if (p.color.A == 0 || !p.isActiveAndEnabled) continue;
            if (p.rect.Of(p.gameObject) is { } r && Resolve(r).Contains(pos)) return true;
        }
        return false;
    }

    private static int Depth(Behaviour b)
    {
        var d = 0;
        for (var t = b.transform.parent; t != null; t = t.parent) d++;
        return d * 1000 + (b.GetComponent<UiRect>()?.layer ?? 0);
    }

    /// <summary>Test helper: the screen centre of an element.</summary>
    public Vector2 CenterOf(Behaviour element) =>
        element.GetComponent<UiRect>() is { } r ? Resolve(r).Center : Vector2.Zero;
}
