/*
 * Checks how SettingsKeeper lays command line options over the settings from disk: Current is what
 * this run uses, Kept is what belongs in the file. Tests plant a file with Keep where they need
 * one, start a keeper from a command line, and change things through Choose or RememberWindow.
 * They call Flush before reading the file back through a new SettingsFile, because a write may
 * still be pending until then.
 */
using Shoreline.Desktop;
using Shoreline.Desktop.Settings;

namespace Shoreline.Tests.Desktop.Settings;

public sealed class SettingsKeeperTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-keeper-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private SettingsKeeper Start(string commandLine)
    {
        // Splitting an empty string gives one empty argument rather than none, so that case is
        // handled separately.
        var parsed = CommandLine.Parse(commandLine.Length == 0 ? Array.Empty<string>() : commandLine.Split(' '));
        Assert.True(parsed.Ok, parsed.Error);
        return new SettingsKeeper(new SettingsFile(FilePath, _log.Add), parsed.Options!);
    }

    private void Keep(GameSettings s) => Assert.True(new SettingsFile(FilePath, _log.Add).Save(s));

    [Theory]
    [InlineData("--mute", false, false, 1000, 600)]
    [InlineData("--fullscreen", true, true, 1000, 600)]
    [InlineData("--width 800 --height 500", true, false, 800, 500)]
    [InlineData("", true, false, 1000, 600)]
    public void Options_override_the_kept_settings_for_the_run_without_rewriting_the_file(string options, bool sound, bool fullScreen, int width, int height)
    {
        var kept = new GameSettings { Sound = true, FullScreen = false, WindowWidth = 1000, WindowHeight = 600, WindowX = 10, WindowY = 20 };
        Keep(kept);
        var before = File.ReadAllBytes(FilePath);
        // The time is compared as well as the bytes, since a rewrite with the same content would
        // leave the bytes equal.
        var stamp = File.GetLastWriteTimeUtc(FilePath);

        var keeper = Start(options);
        Assert.Equal((sound, fullScreen, width, height), (keeper.Current.Sound, keeper.Current.FullScreen, keeper.Current.WindowWidth, keeper.Current.WindowHeight));
        Assert.Equal(kept, keeper.Kept);

        // the run ends with its window where it started
        keeper.RememberWindow(keeper.Current.WindowWidth, keeper.Current.WindowHeight, 10, 20, keeper.Current.FullScreen);
        // In the third case the window has just been reported as 800 by 500; that size must not
        // replace the kept 1000 by 600.
        keeper.Flush();
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void A_choice_in_the_game_is_kept_but_an_overridden_setting_keeps_its_kept_value()
    {
        Keep(new GameSettings { Sound = true, PauseWhenAway = true });
        var keeper = Start("--mute");

        // Only the changed setting may reach the file. Writing Current as a whole would store the
        // sound as off because of --mute.
        keeper.Choose(s => s with { PauseWhenAway = false });
        keeper.Flush();
        var kept = new SettingsFile(FilePath, _log.Add).Load();
        Assert.False(kept.PauseWhenAway);
        Assert.True(kept.Sound); // --mute was this run's only
        Assert.False(keeper.Current.Sound);

        // M in the game: the player's own choice, kept
        keeper.Choose(s => s with { Sound = true });
        // The file already said the sound is on, so it is Current that shows the choice lifting
        // --mute.
        keeper.Flush();
        Assert.True(keeper.Current.Sound);
        Assert.True(new SettingsFile(FilePath, _log.Add).Load().Sound);
    }

    [Fact]
    public void The_window_is_remembered_windowed_and_its_command_line_size_is_not()
    {
        var keeper = Start("");
        keeper.RememberWindow(1500, 800, 33, 44, fullScreen: false);
        keeper.Flush();
        var kept = new SettingsFile(FilePath, _log.Add).Load();
        Assert.Equal((1500, 800, 33, 44), (kept.WindowWidth, kept.WindowHeight, kept.WindowX, kept.WindowY));

        // full screen: the windowed size and place stay as they were
        var full = Start("");
        full.RememberWindow(1920, 1080, 0, 0, fullScreen: true);
        full.Flush();
        // Had the full-screen report been stored, the file would now say 1920 by 1080 at 0, 0.
        Assert.Equal(kept, new SettingsFile(FilePath, _log.Add).Load());

        var sized = Start("--width 640 --height 480");
        sized.RememberWindow(640, 480, 50, 60, fullScreen: false);
        sized.Flush();
        kept = new SettingsFile(FilePath, _log.Add).Load();
        // Size and place are treated separately: 640 by 480 came from the command line and is
        // dropped, while the new place 50, 60 is kept.
        Assert.Equal((1500, 800, 50, 60), (kept.WindowWidth, kept.WindowHeight, kept.WindowX, kept.WindowY));
        Assert.Empty(_log);
    }
}
