/*
 * Drives the settings panel inside a running resort scene and checks focus, labels, kept values
 * and the hand-over to the window. Controller input goes through Frame, which feeds the mapper,
 * lets the panel act on the pad and then runs one game frame; Click sends the mouse through the
 * same mapper. Changes reach the tests by two routes: _applied records what the panel's Changed
 * event reports, and the settings file is read back after the keeper has been flushed. Engine and
 * DesktopHooks are static, so the constructor and Dispose set and clear what would otherwise carry
 * over between tests.
 */
using System.Numerics;
using Manager;
using Shoreline.Desktop;
using Shoreline.Desktop.Input;
using Shoreline.Desktop.Rendering;
using Shoreline.Desktop.Settings;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;

namespace Shoreline.Tests.Desktop.Settings;

/// <summary>The resort with the desktop's settings layer, played with a simulated gamepad through the window's input path.</summary>
[Collection("Scene")]
public sealed class SettingsPanelTests : IDisposable
{
    private const float Dt = 1f / 300f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-panel-" + Guid.NewGuid().ToString("N"));
    private readonly PointerMapper _mapper = new();
    private readonly SettingsKeeper _keeper;
    private readonly SettingsPanel _panel;
    private readonly SceneHost _host;
    /// <summary>
    /// Filled by the panel's Changed event in order, so the count shows how many changes were
    /// reported and the last entry holds the newest settings.
    /// </summary>
    private readonly List<GameSettings> _applied = new();

    public SettingsPanelTests()
    {
        // Has to come before the scene is built, since an earlier test may have left input or a
        // screen size behind.
        Engine.Reset();
        // The options are left at their defaults, so no command line override hides what the panel
        // changes.
        _keeper = new SettingsKeeper(new SettingsFile(Path.Combine(_dir, SettingsFile.FileName), _ => { }), new DesktopOptions());
        _panel = new SettingsPanel(_keeper);
        _panel.Changed += _applied.Add;
        // The host is given a way to build the scene rather than a finished one, because a restart
        // builds it again. _parts is then replaced and the panel is built into the new scene,
        // after the resort.
        _host = new SceneHost(scene =>
        {
            _parts = ResortScene.Build(scene, ResortPlan.Shipped);
            _panel.Build(scene);
        });
        // Looks up the current scene at the time of the call, so the hook stays right after a
        // restart.
        DesktopHooks.CloseTopPanel = () => Scene.Current is { } s && ResortScene.CloseTopPanel(s);
        // One frame with no button down, so the tests begin with a scene that has already run and
        // settled its focus.
        Frame(default);
    }

    public void Dispose()
    {
        // Cleared here because the hooks are static and would reach into the next test's scene.
        DesktopHooks.CloseTopPanel = null;
        DesktopHooks.StatusLine = null;
        if (!_host.Scene.IsUnloaded) _host.Scene.Unload();
        _keeper.Flush(); // a write still in flight would land in the folder being removed
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private Scene Scene => _host.Scene;
    /// <summary>
    /// Assigned by the build function given to the host, hence the null! here. Read it again after
    /// a restart, as an older copy belongs to the unloaded scene.
    /// </summary>
    private ResortScene.Parts _parts = null!;

    private UiManager Ui => _parts.Ui;

    /// <summary>One frame the way the window runs it: read the input, the desktop's buttons, then the game.</summary>
    private void Frame(RawGamepad pad, bool escape = false, bool mute = false)
    {
        // Lets a default pad stand for a connected controller with nothing pressed. The struct is
        // a copy, so the caller's value does not change.
        pad.Connected = true;
        _mapper.Feed(Engine.Input, new RawInput { MousePosition = new Vector2(640f, 360f), Pad = pad });
        _panel.Act(_mapper.Pad, escape, mute);
        _host.Frame(Dt);
    }

    /// <summary>A button pressed for a frame and let go the next.</summary>
    private void Tap(RawGamepad buttons)
    {
        // The empty frame after it matters: without the release, a second Tap of the same button
        // would look like one long hold.
        Frame(buttons);
        Frame(default);
    }

    private static RawGamepad A => new() { A = true };
    private static RawGamepad B => new() { B = true };
    private static RawGamepad Start => new() { Start = true };
    private static RawGamepad DpadUp => new() { Up = true };
    private static RawGamepad DpadDown => new() { Down = true };
    private static RawGamepad DpadLeft => new() { Left = true };
    private static RawGamepad DpadRight => new() { Right = true };

    private static string TextOf(Shoreline.Platform.UI.UiButton b) => b.gameObject.GetComponentInChildren<Shoreline.Platform.UI.UiText>()!.text;

    [Fact]
    public void A_dismisses_the_tap_to_play_screen()
    {
        Assert.True(Ui._tapToPlayPanel!.activeSelf);
        Assert.NotNull(Scene.Ui.Focus.Panel);
        Assert.Null(Scene.Ui.Focus.Focused); // nothing to choose: A plays
        Tap(A);
        Assert.False(Ui._tapToPlayPanel.activeSelf);
        Assert.True(GameManager.Instance._canPlayGame);
        Assert.Null(Scene.Ui.Focus.Panel);
    }

    [Fact]
    public void Start_opens_the_settings_the_d_pad_chooses_A_presses_and_B_closes()
    {
        // Dismisses the tap-to-play screen first, so that Start opens the settings over the game
        // itself.
        Tap(A);
        Tap(Start);
        Assert.True(_panel.IsOpen);
        var focus = Scene.Ui.Focus;
        Assert.Same(_panel.SoundButton, focus.Focused);

        // The close button is listed twice because pressing down on the last entry stays there
        // instead of going round to the top.
        var down = new[] { _panel.AntiAliasingButton, _panel.PauseWhenAwayButton, _panel.FullScreenButton, _panel.CloseButton, _panel.CloseButton };
        foreach (var expected in down)
        {
            Tap(DpadDown);
            Assert.Same(expected, focus.Focused);
        }
        // Two steps up from the close button: full screen, then pause when away.
        Tap(DpadUp);
        Tap(DpadUp);
        Assert.Same(_panel.PauseWhenAwayButton, focus.Focused);
        Assert.True(focus.Focused!.isFocused);

        Tap(A);
        Assert.False(_panel.Current.PauseWhenAway);
        // The write may still be pending; without the flush the file read next could be missing or
        // old.
        _keeper.Flush();
        Assert.False(new SettingsFile(_keeper.FilePath, _ => { }).Load().PauseWhenAway);
        Assert.Equal("PAUSE WHEN AWAY: OFF", _panel.PauseWhenAwayButton.gameObject.GetComponentInChildren<Shoreline.Platform.UI.UiText>()!.text);
        Assert.True(_panel.IsOpen); // a toggle keeps the panel open

        Tap(B);
        Assert.False(_panel.IsOpen);
        Assert.Null(focus.Panel);
        Tap(Start);
        Assert.True(_panel.IsOpen);
        Assert.Same(_panel.SoundButton, focus.Focused); // opened again: from the top
        Tap(Start);
        Assert.False(_panel.IsOpen);
    }

    /// <summary>A click: press and release on an element's centre, through the window's mouse path.</summary>
    private void Click(Shoreline.Platform.UI.UiButton button)
    {
        // Press and release are fed in separate frames, as a real click would arrive. Unlike
        // Frame, this does not call the panel's Act, so the buttons have to answer through the
        // scene's own UI.
        var at = Scene.Ui.CenterOf(button);
        _mapper.Feed(Engine.Input, new RawInput { MousePosition = at, MousePressed = true, MouseDown = true });
        _host.Frame(Dt);
        _mapper.Feed(Engine.Input, new RawInput { MousePosition = at, MouseReleased = true });
        _host.Frame(Dt);
    }

    [Fact]
    public void The_mouse_reaches_the_settings_too()
    {
        Click(_panel.OpenButton!); // over the tap-to-play screen: the corner button wins, the game does not start
        Assert.True(_panel.IsOpen);
        Assert.True(Ui._tapToPlayPanel!.activeSelf);
        Click(_panel.AntiAliasingButton);
        // With no settings file anti-aliasing starts as null, not chosen. The first click turns it
        // off, so here the unchosen state toggles as if it were on.
        Assert.False(_panel.Current.AntiAliasing);
        Assert.Equal("ANTI-ALIASING: OFF", _panel.AntiAliasingButton.gameObject.GetComponentInChildren<Shoreline.Platform.UI.UiText>()!.text);
        Assert.True(Scene.FindObject("Restart Note")!.activeSelf); // it changes at the next start, and says so
        Click(_panel.CloseButton!);
        Assert.False(_panel.IsOpen);
        Assert.True(Ui._tapToPlayPanel.activeSelf);
        _keeper.Flush();
        Assert.False(new SettingsFile(_keeper.FilePath, _ => { }).Load().AntiAliasing);
    }

    [Fact]
    public void Full_screen_is_applied_by_the_window_and_kept()
    {
        Tap(Start);
        // From the sound button, three steps down pass anti-aliasing and pause when away and reach
        // full screen.
        for (var i = 0; i < 3; i++) Tap(DpadDown);
        Tap(A);
        // Assert.Single also shows that opening the panel and moving the focus report no change.
        Assert.True(Assert.Single(_applied).FullScreen);
        _keeper.Flush();
        Assert.True(new SettingsFile(_keeper.FilePath, _ => { }).Load().FullScreen);
    }

    [Fact]
    public void The_settings_open_over_the_tap_to_play_screen_and_take_the_focus()
    {
        Tap(Start);
        Assert.Same(_panel.SoundButton, Scene.Ui.Focus.Focused);
        Tap(A); // presses the focused button, not the tap area underneath
        Assert.True(Ui._tapToPlayPanel!.activeSelf);
        Assert.False(_panel.Current.Sound);
        Tap(B);
        // With the settings closed by the B before it, the same button now reaches the tap-to-play
        // screen again.
        Tap(A);
        Assert.False(Ui._tapToPlayPanel.activeSelf);
    }

    [Fact]
    public void B_does_what_Escape_does_with_the_games_panels()
    {
        Tap(A);
        Ui.NoCashAvailable();
        // The focus is checked only after a frame has run with the new panel showing.
        Frame(default);
        Assert.Same(Ui._noCashPanel, Scene.Ui.Focus.Panel!.gameObject);
        // The settings are closed here, so B goes to the game's own top panel.
        Tap(B);
        Assert.False(Ui._noCashPanel!.activeSelf);

        Ui.ShowUpgradePanel();
        Frame(default);
        Frame(default, escape: true);
        Assert.False(Ui._upgradingPanel!.activeSelf);

        // A on the no-cash panel presses its only button
        Ui.NoCashAvailable();
        Frame(default);
        Tap(A);
        Assert.False(Ui._noCashPanel.activeSelf);
    }

    [Fact]
    public void A_while_walking_presses_nothing_on_the_HUD()
    {
        Tap(A);
        Assert.Null(Scene.Ui.Focus.Panel);
        for (var i = 0; i < 5; i++) Tap(A);
        // One more frame, so that a restart requested by the last tap would have been carried out
        // and counted.
        _host.Frame(Dt);
        Assert.Equal(0, _host.Reloads); // the HUD's restart is not reachable by a stray A
    }

    [Fact]
    public void M_switches_the_sound_as_a_kept_setting()
    {
        Frame(default, mute: true);
        Assert.False(_panel.Current.Sound);
        // The settings panel is closed in this test, so its label is inactive and has to be
        // searched for with includeInactive.
        Assert.Equal("SOUND: OFF", _panel.SoundButton.gameObject.GetComponentInChildren<Shoreline.Platform.UI.UiText>(includeInactive: true)!.text);
        _keeper.Flush();
        Assert.False(new SettingsFile(_keeper.FilePath, _ => { }).Load().Sound);
        Frame(default, mute: true);
        Assert.True(_panel.Current.Sound);
    }

    [Fact]
    public void The_panel_and_the_layer_survive_a_restart()
    {
        Tap(A);
        _parts.Ui.RestartGame();
        // The restart is carried out when the host runs its next frame, so the count is checked
        // after it.
        Frame(default);
        Assert.Equal(1, _host.Reloads);
        Tap(Start);
        Assert.True(_panel.IsOpen);
        Assert.Same(_panel.SoundButton, Scene.Ui.Focus.Focused);
    }

    [Fact]
    public void The_focused_button_shows_a_halo_only_while_a_controller_is_in_use()
    {
        Tap(Start);
        var collector = new UiCollector();
        collector.Collect(Scene);
        // Baseline for one unfocused-looking button, taken before the focus is made visible.
        var plain = collector.List.CountOf(_panel.SoundButton);
        Scene.Ui.Focus.Visible = true;
        collector.Collect(Scene);
        // The halo adds two entries to the draw list for the focused button.
        Assert.Equal(plain + 2, collector.List.CountOf(_panel.SoundButton));
        // Comparing with the sound button's baseline works because the two buttons draw the same
        // number of entries when no halo shows.
        Assert.Equal(collector.List.CountOf(_panel.AntiAliasingButton), plain); // the others stay as they are
    }

    [Fact]
    public void The_hints_follow_what_the_buttons_do_now()
    {
        _panel.ShowHints(false, Scene.Ui.Focus);
        Assert.Null(_panel.Hints);
        // The first argument turns the hints on. The three texts that follow are for the
        // tap-to-play screen, walking, and the open settings.
        _panel.ShowHints(true, Scene.Ui.Focus);
        Assert.StartsWith("A  play", _panel.Hints);
        Tap(A);
        _panel.ShowHints(true, Scene.Ui.Focus);
        Assert.StartsWith("LEFT STICK", _panel.Hints);
        Tap(Start);
        _panel.ShowHints(true, Scene.Ui.Focus);
        Assert.StartsWith("D-PAD", _panel.Hints);

        // the banner along the bottom keeps its place; the hints move up over it
        var hints = Scene.FindObject("Controller Hints")!.GetComponent<Shoreline.Platform.UI.UiRect>()!;
        // Measured before the status line exists, to know where the hints stand without a banner.
        var low = Scene.Ui.Resolve(hints);
        DesktopHooks.StatusLine = () => "Progress is not being saved";
        _panel.ShowHints(true, Scene.Ui.Focus);
        // Y grows downwards, so Y plus Height is the bottom edge. It must lie at or above the old
        // top edge, which means the hints moved up by at least their own height.
        Assert.True(Scene.Ui.Resolve(hints).Y + Scene.Ui.Resolve(hints).Height <= low.Y);
    }

    [Fact]
    public void The_second_column_steps_the_volumes_and_the_frame_rate_and_keeps_them()
    {
        Tap(Start);
        var focus = Scene.Ui.Focus;
        Assert.Equal(("EFFECTS: 80%", "MUSIC: 60%", "FRAME RATE: DISPLAY"), (TextOf(_panel.EffectsVolumeButton), TextOf(_panel.MusicVolumeButton), TextOf(_panel.FrameRateButton)));
        Tap(DpadRight);
        Assert.Same(_panel.EffectsVolumeButton, focus.Focused);
        Tap(A);
        // The first press takes the effects from 80 to 100, this one from 100 round to 0.
        Tap(A); // past the loudest: silent
        Tap(DpadDown);
        Assert.Same(_panel.MusicVolumeButton, focus.Focused);
        // One step for the music, from 60 to 80.
        Tap(A);
        Tap(DpadLeft);
        Assert.Same(_panel.AntiAliasingButton, focus.Focused); // the rows line up across the columns
        // Goes back across to the music button, from where the frame rate is one step down.
        Tap(DpadRight);
        Tap(DpadDown);
        Assert.Same(_panel.FrameRateButton, focus.Focused);
        // One press moves the frame rate from display to unlimited.
        Tap(A);
        Tap(DpadDown);
        Assert.Same(_panel.StartOverButton, focus.Focused); // the last row of the second column
        Tap(DpadDown);
        Assert.Same(_panel.CloseButton, focus.Focused);

        Assert.Equal(("EFFECTS: 0%", "MUSIC: 80%", "FRAME RATE: UNLIMITED"), (TextOf(_panel.EffectsVolumeButton), TextOf(_panel.MusicVolumeButton), TextOf(_panel.FrameRateButton)));
        // Two presses on the effects, one on the music and one on the frame rate; moving the focus
        // adds none.
        Assert.Equal(4, _applied.Count); // each press reaches the window at once
        Assert.Equal((0, 80, FramePacing.Unlimited), (_applied[^1].EffectsVolume, _applied[^1].MusicVolume, _applied[^1].FrameRate));
        Assert.True(_applied[^1].Sound); // the master switch stays as it was
        _keeper.Flush();
        var kept = new SettingsFile(_keeper.FilePath, _ => { }).Load();
        Assert.Equal((0, 80, FramePacing.Unlimited), (kept.EffectsVolume, kept.MusicVolume, kept.FrameRate));
    }

    /// <summary>
    /// Volumes go up in steps of 20 and start again at 0 after 100. A value between two steps goes
    /// to the next multiple, so 37 gives 40 and not 57.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(80, 100)]
    [InlineData(100, 0)]
    [InlineData(37, 40)] // a hand-edited value goes on to the step above it
    public void A_volume_steps_up_and_round(int from, int to) => Assert.Equal(to, SettingsPanel.NextVolume(from));

    [Fact]
    public void M_says_Sound_off_or_Sound_on_for_a_moment()
    {
        Tap(A);
        Assert.Null(_panel.NoticeShown);
        Frame(default, mute: true);
        Assert.Equal(SettingsPanel.SoundOffNotice, _panel.NoticeShown);
        Frame(default, mute: true);
        Assert.Equal(SettingsPanel.SoundOnNotice, _panel.NoticeShown);
        // Stops short of the full time, counted from the second press. The next stretch brings the
        // total to 1.1 times Notice.Seconds, so neither check sits on the exact moment the notice
        // ends.
        _host.RunSeconds(Notice.Seconds * 0.9, Dt);
        Assert.Equal(SettingsPanel.SoundOnNotice, _panel.NoticeShown);
        _host.RunSeconds(Notice.Seconds * 0.2, Dt);
        Assert.Null(_panel.NoticeShown);
    }

    [Fact]
    public void Start_over_asks_first_and_only_yes_starts_over()
    {
        var asked = 0;
        // Only counts the requests, so the test can tell when the player's answer really got
        // through.
        DesktopHooks.StartOver = () => asked++;
        try
        {
            Tap(A);
            _panel.Open();
            _panel.StartOverButton!.Click();
            // A frame has to run before the question's own buttons can take the focus.
            Frame(default);
            Assert.True(_panel.StartOverAsked);
            Assert.Same(_panel.StartOverCancelButton, Scene.Ui.Focus.Focused); // A by mistake keeps the resort

            _panel.StartOverCancelButton!.Click();
            Frame(default);
            Assert.False(_panel.StartOverAsked);
            Assert.True(_panel.IsOpen);
            _panel.StartOverButton.Click();
            Frame(default, escape: true); // Escape answers no too, and leaves the settings open
            Assert.False(_panel.StartOverAsked);
            Assert.True(_panel.IsOpen);
            // Both ways of saying no have been tried by now, and neither may have called the hook.
            Assert.Equal(0, asked);

            _panel.StartOverButton.Click();
            Frame(default);
            _panel.StartOverConfirmButton!.Click();
            Frame(default);
            Assert.Equal(1, asked);
            Assert.False(_panel.IsOpen);
        }
        finally
        {
            // Dispose does not clear this hook, so it has to be cleared here, even when an
            // assertion fails.
            DesktopHooks.StartOver = null;
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_F3_readout_prints_clear_of_the_corner_buttons(int width, int height)
    {
        // Set before the next frames and measurements, so the UI scale and the layout follow this
        // screen size.
        Engine.ScreenWidth = width;
        Engine.ScreenHeight = height;
        Tap(A);
        var area = DebugOverlay.Area(Scene.Ui.Scale);
        // The restart button belongs to the game's own canvas and is found by its object name
        // among the active buttons, so renaming it breaks this lookup.
        var restart = _parts.Canvas.GetComponentsInChildren<Shoreline.Platform.UI.UiButton>(includeInactive: false).First(b => b.gameObject.name == "Restart Button");
        foreach (var button in new[] { _panel.OpenButton!, restart })
        {
            var r = Scene.Ui.Resolve(button.GetComponent<Shoreline.Platform.UI.UiRect>()!);
            // The lip is drawn below the button's rectangle, so Resolve does not include it. It is
            // 5 layout units, scaled to pixels and added to the height before the overlap check.
            var lip = 5f * Scene.Ui.Scale; // the face's lip below it
            Assert.False(area.Overlaps(new Shoreline.Platform.UI.ScreenRect(r.X, r.Y, r.Width, r.Height + lip)), $"{button.name} at {r}, F3 at {area}");
        }
        // Clear of the buttons is not enough: the readout must not run off the right edge either,
        // which is tightest at 800 pixels.
        Assert.True(area.X + area.Width <= width);
    }
}
