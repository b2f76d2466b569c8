using System.Numerics;
using Shoreline.Desktop.Input;
using Shoreline.Platform;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Desktop.Settings;

/// <summary>
/// The desktop's own layer over any scene: the settings panel (sound, anti-aliasing, pause when away, full
/// screen, and beside them the volumes, the frame rate and "Start over", which asks first) with the corner button that opens it, the controller's button hints and the "Paused" screen.
/// It is built into every scene after the game's own UI, so it draws on top and its panel takes the focus.
/// </summary>
internal sealed class SettingsPanel
{
    public static readonly Color Card = Color.Rgb(0xFFF6E5); // opaque: the title screen's lettering must not show through
    public static readonly Color Ink = Color.Rgb(0x17324D);
    public static readonly Color On = Color.Rgb(0x3DBE6C);
    public static readonly Color Off = Color.Rgb(0x9AA4AE);

    private const string HintsWalking = "LEFT STICK  walk   \u2022   START  settings";
    private const string HintsPanel = "D-PAD  choose   \u2022   A  press   \u2022   B  close   \u2022   START  settings";
    private const string HintsTapToPlay = "A  play   \u2022   START  settings";

    private readonly SettingsKeeper _keeper;
    private readonly bool _antiAliasingAtStart;
    private readonly bool _software;

    private GameObject? _panel;
    private GameObject? _paused;
    private GameObject? _hints;
    private UiText? _hintText;
    private Switch _sound, _antiAliasing, _pauseWhenAway, _fullScreen;
    private Switch _effects, _music, _frameRate;
    private UiText? _restartNote;
    private Notice? _notice;
    private GameObject? _startOver;

    private struct Switch
    {
        public UiButton Button;
        public UiText Text;
    }

    /// <summary><paramref name="softwareRenderer"/>: what the window is believed to be drawn by, which decides anti-aliasing the player has not chosen.</summary>
    public SettingsPanel(SettingsKeeper keeper, bool softwareRenderer = false)
    {
        _keeper = keeper;
        _software = softwareRenderer;
        _antiAliasingAtStart = keeper.Current.AntiAliasingOn(softwareRenderer);
    }

    /// <summary>Called after the player changed a setting: the window applies it (sound, full screen).</summary>
    public event Action<GameSettings>? Changed;

    public GameSettings Current => _keeper.Current;

    public bool IsOpen => _panel is { activeSelf: true };

    public bool PausedShown => _paused is { activeSelf: true };

    public UiButton SoundButton => _sound.Button;
    public UiButton AntiAliasingButton => _antiAliasing.Button;
    public UiButton PauseWhenAwayButton => _pauseWhenAway.Button;
    public UiButton FullScreenButton => _fullScreen.Button;
    public UiButton EffectsVolumeButton => _effects.Button;
    public UiButton MusicVolumeButton => _music.Button;
    public UiButton FrameRateButton => _frameRate.Button;
    public UiButton? StartOverButton { get; private set; }
    public UiButton? StartOverConfirmButton { get; private set; }
    public UiButton? StartOverCancelButton { get; private set; }

    /// <summary>The question before starting over is open.</summary>
    public bool StartOverAsked => _startOver is { activeInHierarchy: true };

    /// <summary>The steps a volume button goes through, in percent, round again after the loudest.</summary>
    public static readonly int[] VolumeSteps = { 0, 20, 40, 60, 80, 100 };

    /// <summary>Where the two columns of the card stand, left and right of its middle.</summary>
    private const float Column = 232f;
    public UiButton? CloseButton { get; private set; }
    public UiButton? OpenButton { get; private set; }
    public string? Hints => _hints is { activeSelf: true } ? _hintText?.text : null;

    /// <summary>The line shown for a moment (after M), or null.</summary>
    public string? NoticeShown => _notice is { Showing: true, text: { } t } ? t.text : null;

    public const string SoundOffNotice = "Sound off", SoundOnNotice = "Sound on";

    /// <summary>Adds the layer to a scene that is being built (the scene host builds again on every restart).</summary>
    public void Build(Scene scene)
    {
        var root = Object(scene, "Desktop UI", null, Vector3.Zero);
        root.AddComponent<UiRect>().stretch = true;
        var r = root.transform;

        // the corner button sits one level deeper than the game's panels, so it wins over a full-screen tap area
        var corner = Object(scene, "Settings Corner", r, Vector3.Zero);
        corner.AddComponent<UiRect>().stretch = true;
        OpenButton = Button(scene, "Settings Button", corner.transform, "SETTINGS", new Vector2(0f, 0f), new Vector2(92f, 44f), new Vector2(150f, 52f), Color.Rgb(0x5B8CFF), Open, 24f);

        _hints = Panel(scene, "Controller Hints", r, new Vector2(0.5f, 1f), new Vector2(900f, 40f), Color.Rgb(0x0B2239, 150), new Vector2(0f, -34f));
        var hintPanel = _hints.GetComponent<UiPanel>()!;
        hintPanel.blocksPointer = false;
        hintPanel.cornerRadius = 20f;
        _hints.GetComponent<UiRect>()!.layer = 50;
        _hintText = Label(scene, "Hint Text", _hints.transform, HintsWalking, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 36f), 22f, Color.White);
        _hints.SetActive(false);

        // the panel dims the whole screen: a press beside the card does not steer the attendant behind it
        _panel = FullPanel(scene, "SettingsPanel", r, Color.Rgb(0x0B2239, 120));
        _panel.GetComponent<UiRect>()!.layer = 200;
        var card = Panel(scene, "Card", _panel.transform, new Vector2(0.5f, 0.5f), new Vector2(1000f, 520f), Card);
        var c = card.transform;
        Label(scene, "Title", c, "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(500f, 60f), 44f, Ink);
        _sound = MakeToggle(scene, c, "Sound", 0, ToggleSound, -Column);
        _antiAliasing = MakeToggle(scene, c, "Anti-aliasing", 1, ToggleAntiAliasing, -Column);
        _pauseWhenAway = MakeToggle(scene, c, "Pause when away", 2, TogglePauseWhenAway, -Column);
        _fullScreen = MakeToggle(scene, c, "Full screen", 3, ToggleFullScreen, -Column);
        _effects = MakeToggle(scene, c, "Effects volume", 0, StepEffectsVolume, Column);
        _music = MakeToggle(scene, c, "Music volume", 1, StepMusicVolume, Column);
        _frameRate = MakeToggle(scene, c, "Frame rate", 2, StepFrameRate, Column);
        StartOverButton = Button(scene, "Start Over", c, "START OVER", new Vector2(0.5f, 0f), new Vector2(Column, 128f + 3 * 70f), new Vector2(440f, 56f), Color.Rgb(0xE8853C), AskStartOver, 26f);
        _restartNote = Label(scene, "Restart Note", c, "Anti-aliasing changes at the next start", new Vector2(0.5f, 0f), new Vector2(0f, 392f), new Vector2(500f, 28f), 20f, Color.Rgb(0x8A5A00));
        _restartNote.outline = false;
        CloseButton = Button(scene, "Close", c, "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(200f, 60f), Color.Rgb(0xE84A3C), Close, 30f);
        _panel.GetComponent<UiPanel>()!.firstFocus = _sound.Button;

        // the question before starting over, over the card: the old resort is kept aside, never deleted
        _startOver = FullPanel(scene, "StartOverPanel", _panel.transform, Color.Rgb(0x0B2239, 120));
        _startOver.GetComponent<UiRect>()!.layer = 250; // above the settings panel, for the focus too
        var ask = Panel(scene, "Card", _startOver.transform, new Vector2(0.5f, 0.5f), new Vector2(760f, 320f), Card);
        Label(scene, "Question", ask.transform, "Start over with a new resort?", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(720f, 56f), 38f, Ink);
        Label(scene, "Kept", ask.transform, "Your progress is moved aside in the save folder,", new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(720f, 30f), 22f, Ink).outline = false;
        Label(scene, "Fresh", ask.transform, "not deleted. The game begins again from the first shop.", new Vector2(0.5f, 0f), new Vector2(0f, 144f), new Vector2(720f, 30f), 22f, Ink).outline = false;
        StartOverConfirmButton = Button(scene, "Confirm", ask.transform, "START OVER", new Vector2(0.5f, 1f), new Vector2(-140f, -56f), new Vector2(250f, 60f), Color.Rgb(0xE84A3C), ConfirmStartOver, 28f);
        StartOverCancelButton = Button(scene, "Cancel", ask.transform, "CANCEL", new Vector2(0.5f, 1f), new Vector2(140f, -56f), new Vector2(250f, 60f), On, CancelStartOver, 28f);
        _startOver.GetComponent<UiPanel>()!.firstFocus = StartOverCancelButton; // a stray press of A keeps the resort
        _startOver.SetActive(false);
        _panel.SetActive(false);

        // M's answer: under the wallet, over everything the game has
        var notice = Panel(scene, "Notice", r, new Vector2(0.5f, 0f), new Vector2(260f, 50f), Color.Rgb(0x0B2239, 200), new Vector2(0f, 120f));
        notice.GetComponent<UiPanel>()!.cornerRadius = 25f;
        notice.GetComponent<UiPanel>()!.blocksPointer = false;
        notice.GetComponent<UiRect>()!.layer = 150;
        _notice = notice.AddComponent<Notice>();
        _notice.text = Label(scene, "Notice Text", notice.transform, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 44f), 28f, Color.White);
        notice.SetActive(false);

        _paused = FullPanel(scene, "Paused", r, Color.Rgb(0x0B2239, 170));
        _paused.GetComponent<UiRect>()!.layer = 300;
        var plate = Panel(scene, "Plate", _paused.transform, new Vector2(0.5f, 0.5f), new Vector2(680f, 220f), Color.Rgb(0x0B2239, 235));
        plate.GetComponent<UiPanel>()!.cornerRadius = 28f;
        Label(scene, "Title", plate.transform, "Paused", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(640f, 110f), 96f, Color.White);
        Label(scene, "Subtitle", plate.transform, "The resort waits until you are back", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(640f, 44f), 30f, Color.Rgb(0xFFC83D));
        _paused.SetActive(false);

        Refresh();
    }

    private static Switch MakeToggle(Scene scene, Transform card, string name, int row, Action onClick, float x = 0f)
    {
        var b = Button(scene, name, card, "", new Vector2(0.5f, 0f), new Vector2(x, 128f + row * 70f), new Vector2(440f, 56f), On, onClick, 26f);
        var label = Object(scene, name + " Text", b.transform, Vector3.Zero);
        label.AddComponent<UiRect>().stretch = true;
        var t = label.AddComponent<UiText>();
        t.fontSize = 26f;
        return new Switch { Button = b, Text = t };
    }

    public void Open()
    {
        if (_panel == null || IsOpen) return;
        _panel.SetActive(true);
    }

    public void Close()
    {
        _startOver?.SetActive(false);
        _panel?.SetActive(false);
    }

    public void AskStartOver() => _startOver?.SetActive(true);

    public void CancelStartOver() => _startOver?.SetActive(false);

    /// <summary>Yes to starting over: the window moves the progress aside and builds the game again on a fresh save.</summary>
    public void ConfirmStartOver()
    {
        Close();
        DesktopHooks.StartOver?.Invoke();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Escape or B: the settings panel first, then whatever panel the game has open.</summary>
    public bool Back()
    {
        if (StartOverAsked)
        {
            CancelStartOver();
            return true;
        }
        if (IsOpen)
        {
            Close();
            return true;
        }
        return DesktopHooks.CloseTopPanel?.Invoke() ?? false;
    }

    /// <summary>The desktop's own keys and buttons of a frame: Escape and B go back, Start opens or closes the settings, M switches the sound.</summary>
    public void Act(in GamepadActions pad, bool escape, bool mute)
    {
        if (escape || pad.Back) Back();
        if (pad.Settings) Toggle();
        if (!mute) return;
        ToggleSound();
        _notice?.Show(_keeper.Current.Sound ? SoundOnNotice : SoundOffNotice);
    }

    public void ToggleSound()
    {
        var on = !_keeper.Current.Sound;
        Change(s => s with { Sound = on });
    }

    public void ToggleAntiAliasing()
    {
        var on = !_keeper.Current.AntiAliasingOn(_software);
        Change(s => s with { AntiAliasing = on });
    }

    public void TogglePauseWhenAway()
    {
        var on = !_keeper.Current.PauseWhenAway;
        Change(s => s with { PauseWhenAway = on });
    }

    public void ToggleFullScreen()
    {
        var on = !_keeper.Current.FullScreen;
        Change(s => s with { FullScreen = on });
    }

    public void StepEffectsVolume()
    {
        var next = NextVolume(_keeper.Current.EffectsVolume);
        Change(s => s with { EffectsVolume = next });
    }

    public void StepMusicVolume()
    {
        var next = NextVolume(_keeper.Current.MusicVolume);
        Change(s => s with { MusicVolume = next });
    }

    public void StepFrameRate()
    {
        var next = FramePacing.Next(_keeper.Current.FrameRate);
        Change(s => s with { FrameRate = next });
    }

    /// <summary>The next step up from a volume (a hand-edited value in between goes to the step above it), after 100 back to 0.</summary>
    public static int NextVolume(int percent)
    {
        foreach (var step in VolumeSteps)
            if (step > percent) return step;
        return VolumeSteps[0];
    }

    // The change sets one value, taken from what the player sees; the other kept values (which options may
    // override for this run) stay as they are in the file.
    private void Change(Func<GameSettings, GameSettings> change)
    {
        _keeper.Choose(change);
        Refresh();
        Changed?.Invoke(_keeper.Current);
    }

    /// <summary>Shows or hides the "Paused" screen.</summary>
    public void ShowPaused(bool paused) => _paused?.SetActive(paused);

    /// <summary>The controller's hints, only while a controller is in use, fitted to what A and the d-pad do now.</summary>
    public void ShowHints(bool controllerInUse, UiFocus focus)
    {
        if (_hints == null || _hintText == null) return;
        _hints.SetActive(controllerInUse);
        if (!controllerInUse) return;
        // the status banner (progress not being saved) has the bottom edge; the hints step up over it
        var banner = !string.IsNullOrEmpty(DesktopHooks.StatusLine?.Invoke());
        _hints.GetComponent<UiRect>()!.offset = new Vector2(0f, banner ? -84f : -34f);
        _hintText.text = focus.Focused != null ? HintsPanel : focus.Panel != null ? HintsTapToPlay : HintsWalking;
    }

    private void Refresh()
    {
        var s = _keeper.Current;
        Set(_sound, s.Sound, "SOUND: ON", "SOUND: OFF");
        Set(_antiAliasing, s.AntiAliasingOn(_software), "ANTI-ALIASING: ON", "ANTI-ALIASING: OFF");
        Set(_pauseWhenAway, s.PauseWhenAway, "PAUSE WHEN AWAY: ON", "PAUSE WHEN AWAY: OFF");
        Set(_fullScreen, s.FullScreen, "FULL SCREEN: ON", "FULL SCREEN: OFF");
        Level(_effects, "EFFECTS", s.EffectsVolume);
        Level(_music, "MUSIC", s.MusicVolume);
        if (_frameRate.Button != null)
            _frameRate.Text.text = "FRAME RATE: " + s.FrameRate switch
            {
                FramePacing.Display => "DISPLAY",
                FramePacing.Unlimited => "UNLIMITED",
                var n => n,
            };
        _restartNote?.gameObject.SetActive(s.AntiAliasingOn(_software) != _antiAliasingAtStart);
    }

    private static void Level(Switch t, string name, int percent)
    {
        if (t.Button == null) return;
        t.Button.normalColor = percent > 0 ? On : Off;
        t.Text.text = name + ": " + percent + "%";
    }

    private static void Set(Switch t, bool on, string onText, string offText)
    {
        if (t.Button == null) return;
        t.Button.normalColor = on ? On : Off;
        t.Text.text = on ? onText : offText;
    }
}
