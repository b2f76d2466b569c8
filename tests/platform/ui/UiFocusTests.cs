/*
 * Stacks panels that fill the screen, feeds d-pad steps and submits, and checks where the focus
 * goes. To hold the focus, a panel must be shown, block the pointer and have a shown button under
 * it; among such panels the higher layer wins, then the one built later. Tests build through the
 * nested Ui helper, whose Frame feeds the input and then runs a frame. The result is read from
 * Scene.Ui.Focus, and presses from the Clicked log. A change to the scene is read back only after
 * a further Frame call.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Services;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Platform.UI;

/// <summary>Which panel holds the focus, where the d-pad moves it and what a submit presses.</summary>
[Collection("Scene")]
public sealed class UiFocusTests
{
    private const float Dt = Fixture.Dt;

    private sealed class Ui
    {
        public Scene Scene = null!;
        public readonly List<string> Clicked = new();
        public UiFocus Focus => Scene.Ui.Focus;

        /// <summary>
        /// Stretched panels overlap fully, so layer and build order decide which is on top, not
        /// their place. The result has no button yet, and without one it cannot take the focus.
        /// </summary>
        public GameObject Panel(string name, int layer = 0, bool blocks = true, Color? color = null)
        {
            var go = Scene.Create(name);
            var r = go.AddComponent<UiRect>();
            r.stretch = true;
            r.layer = layer;
            var p = go.AddComponent<UiPanel>();
            p.color = color ?? Color.Rgb(0x202020, 200);
            p.blocksPointer = blocks;
            return go;
        }

        /// <summary>
        /// Being a child of the panel is what makes the button count as that panel's. The anchor is
        /// a fraction of the panel, with y growing downwards. A press is logged under the button's
        /// name.
        /// </summary>
        public UiButton Button(GameObject panel, string name, Vector2 anchor, bool invisible = false)
        {
            var go = Scene.Create(name, panel.transform);
            var r = go.AddComponent<UiRect>();
            r.anchor = anchor;
            r.size = new Vector2(120f, 60f);
            var b = go.AddComponent<UiButton>();
            b.invisible = invisible;
            b.onClick += () => Clicked.Add(name);
            return b;
        }

        /// <summary>
        /// Feeds the input afresh before the frame runs. Called without arguments it feeds no step
        /// and no submit, so a step from one call does not carry over into the next.
        /// </summary>
        public void Frame(Vector2 step = default, bool submit = false)
        {
            Engine.Input.FeedFocus(step, submit);
            Scene.Frame(Dt);
        }
    }

    private static Ui Build()
    {
        var ui = new Ui { Scene = Fixture.NewScene() };
        return ui;
    }

    /// <summary>
    /// Steps have y up while anchors grow downwards, so Down leads from a button at 0.3 to one at
    /// 0.6.
    /// </summary>
    private static readonly Vector2 Up = new(0f, 1f), Down = new(0f, -1f), Left = new(-1f, 0f), Right = new(1f, 0f);

    [Fact]
    public void The_d_pad_moves_to_the_nearest_button_that_way_and_stops_at_the_edge()
    {
        var ui = Build();
        var grid = ui.Panel("Grid");
        // a 2 x 2 grid and a wide button under it
        var tl = ui.Button(grid, "top left", new Vector2(0.3f, 0.3f));
        var tr = ui.Button(grid, "top right", new Vector2(0.7f, 0.3f));
        var bl = ui.Button(grid, "bottom left", new Vector2(0.3f, 0.6f));
        var br = ui.Button(grid, "bottom right", new Vector2(0.7f, 0.6f));
        var bottom = ui.Button(grid, "bottom", new Vector2(0.55f, 0.9f));
        ui.Frame();
        Assert.Same(tl, ui.Focus.Focused); // the first built

        // Left from "bottom right" must reach "bottom left", 0.4 across, although "bottom" is
        // nearer in a straight line at 0.15 across and 0.3 down, so plain distance does not
        // decide. Up from "bottom" goes to "bottom right", 0.15 to the side, rather than "bottom
        // left" at 0.25. Where no button lies that way, the focus stays.
        var path = new (Vector2 Step, UiButton To)[]
        {
            (Right, tr), (Right, tr), (Down, br), (Left, bl), (Down, bottom), (Down, bottom), (Up, br), (Up, tr), (Up, tr), (Left, tl),
        };
        foreach (var (step, to) in path)
        {
            ui.Frame(step);
            Assert.Same(to, ui.Focus.Focused);
        }
        // Moving the focus has to clear the flag on the button it leaves, or several would show as
        // focused.
        Assert.Equal(1, new[] { tl, tr, bl, br, bottom }.Count(b => b.isFocused));

        ui.Frame(submit: true);
        Assert.Equal(new[] { "top left" }, ui.Clicked);
    }

    [Fact]
    public void A_panel_that_starts_or_stops_blocking_the_pointer_takes_or_gives_up_the_focus()
    {
        var ui = Build();
        var hud = ui.Panel("Hud", blocks: false);
        var play = ui.Button(hud, "play", new Vector2(0.5f, 0.5f));
        var menu = ui.Panel("Menu", layer: 1);
        var close = ui.Button(menu, "close", new Vector2(0.5f, 0.5f));
        ui.Frame();
        Assert.Same(close, ui.Focus.Focused);

        // No object is added, hidden or moved here, so the focus has to follow the flag itself.
        // The menu is still on the higher layer but no longer counts.
        menu.GetComponent<UiPanel>()!.blocksPointer = false;
        ui.Frame();
        Assert.Null(ui.Focus.Focused); // a panel that lets presses through never takes the focus

        hud.GetComponent<UiPanel>()!.blocksPointer = true;
        ui.Frame();
        Assert.Same(play, ui.Focus.Focused);
        Assert.Same(hud.GetComponent<UiPanel>(), ui.Focus.Panel);
    }

    [Fact]
    public void The_topmost_open_panel_holds_the_focus()
    {
        var ui = Build();
        var hud = ui.Panel("HUD", blocks: false);
        ui.Button(hud, "restart", new Vector2(0.9f, 0.1f));
        var card = ui.Panel("Card");
        var first = ui.Button(card, "card button", new Vector2(0.5f, 0.5f));
        var overlay = ui.Panel("Overlay", layer: -5); // built later but on a lower layer
        ui.Button(overlay, "overlay button", new Vector2(0.5f, 0.5f));
        var note = ui.Panel("Note", layer: 10); // on top, but with no button to press
        _ = note;
        ui.Frame();
        // Note is passed over for want of a button, the HUD because it lets presses through, and
        // Overlay for its lower layer.
        Assert.Same(card.GetComponent<UiPanel>(), ui.Focus.Panel);
        Assert.Same(first, ui.Focus.Focused);

        // On the same layer as Card, so being built later is what puts it on top.
        var dialog = ui.Panel("Dialog");
        var ok = ui.Button(dialog, "ok", new Vector2(0.5f, 0.8f));
        var cancel = ui.Button(dialog, "cancel", new Vector2(0.2f, 0.8f));
        dialog.GetComponent<UiPanel>()!.firstFocus = cancel;
        ui.Frame();
        Assert.Same(cancel, ui.Focus.Focused); // the newest panel, on the button it names
        Assert.False(first.isFocused);
        ok.interactable = false;
        ui.Frame(Right);
        Assert.Same(cancel, ui.Focus.Focused); // a disabled button is passed over

        dialog.SetActive(false);
        // The focus returns to Card before the submit of the same frame is handled, so the submit
        // presses Card's button.
        ui.Frame(submit: true);
        Assert.Same(first, ui.Focus.Focused); // back to the panel below
        Assert.Equal(new[] { "card button" }, ui.Clicked);

        card.SetActive(false);
        // Overlay blocks the pointer and has a button, so it would take the focus once Card is
        // gone.
        overlay.SetActive(false);
        ui.Frame(submit: true);
        Assert.Null(ui.Focus.Panel); // only the HUD: nothing takes the focus, nothing is pressed
        Assert.Null(ui.Focus.Focused);
        Assert.Single(ui.Clicked);
    }

    [Theory]
    [InlineData("a button put under it", true)]
    [InlineData("its button switched off", false)]
    [InlineData("its button's object hidden", false)]
    [InlineData("its button moved out from under it", false)]
    [InlineData("its button removed", false)]
    [InlineData("a button spawned and put under it", true)]
    [InlineData("its button switched off and on again", true)]
    public void The_top_panel_holds_the_focus_only_while_a_shown_button_sits_under_it(string change, bool topHolds)
    {
        Engine.Reset();
        var ui = Build();
        var below = ui.Panel("Below");
        ui.Button(below, "Stay", new Vector2(0.5f, 0.5f));
        var top = ui.Panel("Top", layer: 1);
        // In these two cases the top panel starts without a button, so the panel below holds the
        // focus until the change.
        var starts = change is not ("a button put under it" or "a button spawned and put under it");
        var own = starts ? ui.Button(top, "Own", new Vector2(0.3f, 0.3f)) : null;
        var template = ui.Scene.CreateTemplate("Template");
        template.AddComponent<UiRect>().size = new Vector2(80f, 40f);
        template.AddComponent<UiButton>();
        ui.Frame();
        Assert.Equal(starts ? top : below, ui.Focus.Panel?.gameObject); // as it was worked out before the change

        switch (change)
        {
            case "a button put under it": ui.Button(top, "New", new Vector2(0.7f, 0.7f)); break;
            case "its button switched off": own!.enabled = false; break;
            case "its button's object hidden": own!.gameObject.SetActive(false); break;
            // The button stays shown and enabled, but outside the panel it no longer counts as the
            // panel's.
            case "its button moved out from under it": own!.transform.SetParent(null); break;
            case "its button removed": own!.gameObject.Remove(); break;
            case "a button spawned and put under it":
                // The copy is spawned outside the panel and moved under it afterwards, so a change
                // of parent must be noticed as well as a new button.
                ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity).transform.SetParent(top.transform, false);
                break;
            case "its button switched off and on again":
                own!.enabled = false;
                // A frame has to run while the button is off. Otherwise switching it off and on
                // would cancel out unseen.
                ui.Frame();
                Assert.Equal(below, ui.Focus.Panel?.gameObject);
                own.enabled = true;
                break;
        }
        ui.Frame();
        ui.Frame(); // a removal takes effect at the end of the frame it was asked in
        Assert.Equal(topHolds ? top : below, ui.Focus.Panel?.gameObject);
    }

    [Fact]
    public void A_panel_with_only_a_tap_area_is_pressed_through_it()
    {
        var ui = Build();
        var tap = ui.Panel("Tap To Play", color: Color.Rgb(0x000000, 40));
        var area = ui.Button(tap, "tap area", new Vector2(0.5f, 0.5f), invisible: true);
        ui.Frame();
        Assert.Same(tap.GetComponent<UiPanel>(), ui.Focus.Panel);
        // An invisible button lets its panel hold the focus but is not focused itself. A step has
        // nowhere to go, and a submit still presses it.
        Assert.Null(ui.Focus.Focused);
        Assert.False(area.isFocused);
        ui.Frame(Down);
        ui.Frame(submit: true);
        Assert.Equal(new[] { "tap area" }, ui.Clicked);
    }

    [Fact]
    public void A_focused_button_that_goes_away_hands_the_focus_on()
    {
        var ui = Build();
        var panel = ui.Panel("Panel");
        var a = ui.Button(panel, "a", new Vector2(0.3f, 0.5f));
        var b = ui.Button(panel, "b", new Vector2(0.7f, 0.5f));
        // One frame both puts the focus on "a", the first built, and applies the step, so "b" has
        // it straight away.
        ui.Frame(Right);
        Assert.Same(b, ui.Focus.Focused);
        GameObject.Destroy(b.gameObject);
        ui.Frame();
        ui.Frame();
        Assert.Same(a, ui.Focus.Focused);
        // The flag must move along with the focus, not only the Focused reference.
        Assert.True(a.isFocused);
    }
}
