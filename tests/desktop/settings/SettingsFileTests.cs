using Shoreline.Desktop;
using Shoreline.Desktop.Settings;

namespace Shoreline.Tests.Desktop.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private static readonly DateTime Now = new(2026, 12, 23, 19, 30, 5, DateTimeKind.Utc);

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    private SettingsFile File() => new(FilePath, _log.Add, () => Now);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    // XDG_CONFIG_HOME        HOME          folder
    [InlineData("/xdg/config", "/home/ann", "/xdg/config/shoreline")]
    [InlineData("", "/home/ann", "/home/ann/.config/shoreline")]
    [InlineData(null, "/home/ann", "/home/ann/.config/shoreline")]
    [InlineData("relative/config", "/home/ann", "/home/ann/.config/shoreline")] // relative XDG paths are ignored
    public void The_file_lives_in_the_config_folder(string? xdg, string home, string folder) =>
        Assert.Equal(folder, SettingsFile.Folder(xdg, home));

    [Fact]
    public void Settings_come_back_as_they_were_kept()
    {
        var kept = new GameSettings
        {
            Sound = false,
            AntiAliasing = false,
            PauseWhenAway = false,
            FullScreen = true,
            WindowWidth = 1600,
            WindowHeight = 900,
            WindowX = -1200, // a monitor left of the main one
            WindowY = 40,
        };
        Assert.True(File().Save(kept));
        Assert.Equal(kept, File().Load());
        Assert.Empty(_log);
        Assert.False(System.IO.File.Exists(FilePath + ".tmp"));

        var json = System.IO.File.ReadAllText(FilePath);
        Assert.Contains("\"pauseWhenAway\": false", json);
        Assert.Contains("\"windowWidth\": 1600", json);
    }

    [Fact]
    public void No_file_gives_the_defaults_and_writes_nothing()
    {
        var s = File().Load();
        Assert.Equal(new GameSettings(), s);
        Assert.True(s.Sound && s.AntiAliasing == null && s.PauseWhenAway && !s.FullScreen);
        // anti-aliasing not chosen: multisampled where a GPU draws, not under a software renderer
        Assert.True(s.AntiAliasingOn(softwareRenderer: false));
        Assert.False(s.AntiAliasingOn(softwareRenderer: true));
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        Assert.False(Directory.Exists(_dir));
    }

    [Theory]
    [InlineData("{\"sound\": false,")]              // cut short
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"sound\": \"off\"}")]            // wrong kind of value
    [InlineData("{\"windowWidth\": 99999999999}")] // does not fit
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_and_the_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(FilePath, content);
        var file = File();

        Assert.Equal(new GameSettings(), file.Load());

        var aside = FilePath + ".corrupt-20261223T193005Z";
        Assert.False(System.IO.File.Exists(FilePath));
        Assert.Equal(content, System.IO.File.ReadAllText(aside)); // kept as it was found
        Assert.Contains(_log, l => l.Contains(aside, StringComparison.Ordinal) && l.Contains("default", StringComparison.Ordinal));

        // the next write makes a good file again, and a second damaged one does not replace the first copy
        Assert.True(file.Save(new GameSettings { Sound = false }));
        Assert.False(File().Load().Sound);
        System.IO.File.WriteAllText(FilePath, "{");
        File().Load();
        Assert.True(System.IO.File.Exists(aside + "-2"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_moved_aside_too()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        Assert.Equal(new GameSettings(), File().Load());
        Assert.True(Directory.Exists(FilePath + ".corrupt-20261223T193005Z"));
        Assert.Single(_log);
    }

    [Theory]
    [InlineData("{\"windowWidth\": 10, \"windowHeight\": 720}", 1280, 720)]
    [InlineData("{\"windowWidth\": 1000, \"windowHeight\": -5}", 1000, 720)]
    [InlineData("{\"windowWidth\": 1000, \"windowHeight\": 600, \"somethingNew\": 3}", 1000, 600)] // unknown keys are ignored
    [InlineData("{\n  // a note\n  \"windowWidth\": 1000, \"windowHeight\": 600,\n}", 1000, 600)] // hand edits
    public void Values_no_window_can_take_fall_back_one_by_one(string json, int width, int height)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(FilePath, json);
        var s = File().Load();
        Assert.Equal((width, height), (s.WindowWidth, s.WindowHeight));
        Assert.True(System.IO.File.Exists(FilePath)); // not damage: the file stays
        Assert.Empty(_log);
    }

    [Fact]
    public void Writing_into_a_folder_that_cannot_be_made_is_logged_not_thrown()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "");
        var file = new SettingsFile(Path.Combine(blocker, SettingsFile.FileName), _log.Add);
        Assert.False(file.Save(new GameSettings()));
        Assert.Single(_log);
    }
}
