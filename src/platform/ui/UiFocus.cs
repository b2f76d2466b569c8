using System.Numerics;
using Shoreline.Platform.Input;

namespace Shoreline.Platform.UI;

/// <summary>
/// The button focus of a gamepad. The open panel is the topmost active panel with a visible background that
/// blocks the pointer and holds a button (highest layer first, then the one built last); the focus rests on one
/// of its visible, interactable buttons, moves to the nearest one in the direction of a d-pad step, and a
/// submit clicks it. A panel whose only button is invisible (a tap-anywhere screen) is clicked through that one.
/// Panels that do not block the pointer (the in-game HUD) never take the focus, so a stray press cannot restart a game.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly List<UiButton> _buttons;

    internal UiFocus(UiSystem ui, List<UiButton> buttons)
    {
        _ui = ui;
        _buttons = buttons;
    }

    /// <summary>The focused button, or null when no panel is open.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>The open panel the focus lives in.</summary>
    public UiPanel? Panel { get; private set; }

    /// <summary>Whether the focus is drawn; the desktop shows it while a controller is in use.</summary>
    public bool Visible { get; set; }

    internal void Update(InputState input)
    {
        Panel = TopPanel();
        if (Focused != null && (Panel == null || !CanFocus(Focused, Panel))) SetFocused(null);
        if (Focused == null && Panel != null) SetFocused(FirstIn(Panel));
        if (Panel == null) return;
        if (input.FocusStep != Vector2.Zero) Move(input.FocusStep);
        if (input.Submit) (Focused ?? TapAreaOf(Panel))?.Click();
    }

    internal void Prune()
    {
        if (Focused != null && Focused.isRemoved) SetFocused(null);
        if (Panel != null && Panel.isRemoved) Panel = null;
    }

    /// <summary>Moves the focus to the nearest button in a direction (x right, y up the screen); it stays at the edge.</summary>
    public void Move(Vector2 step)
    {
        if (Panel == null || Focused == null) return;
        var from = _ui.CenterOf(Focused);
        var dir = Vector2.Normalize(new Vector2(step.X, -step.Y));
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == Focused || !CanFocus(b, Panel)) continue;
            var d = _ui.CenterOf(b) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across; // prefer what lies straight ahead over what is merely near
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) SetFocused(best);
    }

    /// <summary>Puts the focus on a button of the open panel (ignored for any other).</summary>
    public void Set(UiButton button)
    {
        if (Panel != null && CanFocus(button, Panel)) SetFocused(button);
    }

    private void SetFocused(UiButton? b)
    {
        if (Focused != null) Focused.isFocused = false;
        Focused = b;
        if (b != null) b.isFocused = true;
    }

    private UiPanel? TopPanel()
    {
        UiPanel? top = null;
        foreach (var p in _ui.BlockingPanels())
        {
            if (p.color.A == 0 || !p.isActiveAndEnabled || !HoldsAButton(p)) continue;
            if (top == null || IsAbove(p, top)) top = p;
        }
        return top;
    }

    private static bool IsAbove(UiPanel a, UiPanel b)
    {
        var la = a.rect.Of(a.gameObject)?.layer ?? 0;
        var lb = b.rect.Of(b.gameObject)?.layer ?? 0;
        return la != lb ? la > lb : a.order > b.order;
    }

    private bool HoldsAButton(UiPanel p)
    {
        var now = p.scene.structureChanges;
        if (p.holdsButtonAt == now) return p.holdsButton;
        p.holdsButton = false;
        foreach (var b in _buttons)
            if (b.isActiveAndEnabled && IsUnder(b, p))
            {
                p.holdsButton = true;
                break;
            }
        p.holdsButtonAt = now;
        return p.holdsButton;
    }

    private UiButton? FirstIn(UiPanel p)
    {
        if (p.firstFocus != null && CanFocus(p.firstFocus, p)) return p.firstFocus;
        foreach (var b in _buttons)
            if (CanFocus(b, p)) return b;
        return null;
    }

    private UiButton? TapAreaOf(UiPanel p)
    {
        foreach (var b in _buttons)
            if (b.invisible && b.interactable && b.isActiveAndEnabled && IsUnder(b, p)) return b;
        return null;
    }

    private static bool CanFocus(UiButton b, UiPanel p) =>
        !b.invisible && b.interactable && b.isActiveAndEnabled && b.GetComponent<UiRect>() != null && IsUnder(b, p);

    private static bool IsUnder(Behaviour b, UiPanel p)
    {
        for (var t = b.transform; t != null; t = t.parent)
            if (t == p.transform) return true;
        return false;
    }
}
