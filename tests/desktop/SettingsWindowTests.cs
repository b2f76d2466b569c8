/*
 * Starts the real game with its state, config and save folders all under one temporary folder,
 * then judges the outcome from the screenshot, the error output or the settings file it left. A
 * test writes any settings file it needs first, then calls Run, which fails on a hang or a
 * non-zero exit, so later checks see only finished runs. xUnit builds a new instance for each
 * case, so cases share nothing, while two runs within one test share the same settings and save.
 */
namespace Shoreline.Tests.Desktop;

/// <summary>The real window under Xvfb: the settings panel and the paused screen are drawn, and the settings file is used and kept.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-settings-window-" + Guid.NewGuid().ToString("N"));

    public SettingsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Config => Path.Combine(_dir, "config");
    private string SettingsPath => Path.Combine(Config, "shoreline", "settings.json");

    private GameProcess.Result Run(params string[] args)
    {
        // The save folder is added after the caller's own options, so no test can forget it and
        // touch a player's real progress.
        var all = new List<string>(args) { "--save-dir", Path.Combine(_dir, "save") };
        var env = new Dictionary<string, string>
        {
            ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
            ["XDG_CONFIG_HOME"] = Config,
        };
        var r = GameProcess.Run(all, env, window: true);
        // The time limit is checked before the exit code, so a hang is reported as a hang and not
        // as an odd exit code.
        Assert.False(r.TimedOut, "the game did not exit within the time limit\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        return r;
    }

    /// <summary>
    /// Gives the fraction, 0 to 1, of pixels whose colour passes the test. Pixels are packed with
    /// red in the top byte and alpha in the lowest, which is ignored: 0xFFF0DCFF gives red 255,
    /// green 240, blue 220, which counts as cream.
    /// </summary>
    private static double Share(PngReader png, Func<int, int, int, bool> test)
    {
        var n = 0;
        foreach (var p in png.Pixels)
            if (test((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF)) n++;
        return n / (double)png.Pixels.Length;
    }

    [WindowTheory]
    [InlineData("settings")]
    [InlineData("paused")]
    public void The_settings_panel_and_the_paused_screen_are_drawn(string what)
    {
        var shot = Path.Combine(_dir, what + ".png");
        Run("--screenshot", shot, "--frames", "40", "--internal-show", what);
        var png = PngReader.Read(File.ReadAllBytes(shot));
        // the panel's cream card, or the paused screen's dark plate, fills a good part of the middle
        var share = what == "settings"
            ? Share(png, (r, g, b) => r > 240 && g > 230 && b > 205 && b < 235)
            : Share(png, (r, g, b) => r < 30 && g < 50 && b > 45 && b < 80);
        Assert.True(share > 0.08, $"{what}: {share:P1} of the picture");
        Assert.Contains(png.Pixels, p => (p >> 8) == 0xFFFFFF); // its white lettering
    }

    [WindowFact]
    public void A_damaged_settings_file_is_moved_aside_and_the_game_starts_anyway()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The JSON breaks off in the middle of a word, so no parser can accept it.
        File.WriteAllText(SettingsPath, "{\"sound\": tru");
        var r = Run("--seconds", "1", "--mute");
        Assert.Contains("moved aside", r.Stderr);
        var aside = Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "settings.json.corrupt-*");
        // Exactly one copy must exist and hold the old text unchanged, so nothing the player had
        // is lost.
        Assert.Equal("{\"sound\": tru", File.ReadAllText(Assert.Single(aside)));
        // the run ended and kept where its window was; --mute was for that run only
        Assert.Contains("\"sound\": true", File.ReadAllText(SettingsPath));
    }

    [WindowFact]
    public void The_window_starts_the_size_it_was_left_and_an_option_does_not_change_that()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, "{\"windowWidth\": 800, \"windowHeight\": 450}");
        var shot = Path.Combine(_dir, "kept.png");
        Run("--screenshot", shot, "--frames", "5");
        Assert.Equal((800, 450), PngReader.Size(File.ReadAllBytes(shot)));

        // This run reads the same settings file as the one before. Its 640 by 360 holds for this
        // run only, so the file must still say 800 by 450 after the exit.
        Run("--seconds", "1", "--width", "640", "--height", "360");
        Assert.Contains("\"windowWidth\": 800", File.ReadAllText(SettingsPath));
        Assert.Contains("\"windowHeight\": 450", File.ReadAllText(SettingsPath));
    }
}
