/*
 * Runs SettingsFile against real files in a temporary folder and checks three results: what Load
 * and Save return, what is then on disk, and what was logged. A typical test plants something at
 * FilePath, or nothing, goes through File() to load or save, and then inspects the folder and
 * _log. The clock handed in by File() stands still, so the names of files moved aside can be
 * spelled out in full. Reads that must prove something reached the disk use a new SettingsFile, so
 * that nothing remembered by the writing instance can answer for it.
 */
using System.Text.Json;
using Shoreline.Desktop;
using Shoreline.Desktop.Settings;
using Shoreline.Desktop.Storage;
using Shoreline.Tests.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder.
    /// The folder is only named here, not created: the test without a file asserts that it still
    /// does not exist after a load.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the SettingsFile instances of one test, so Assert.Empty and Assert.Single count
    /// the lines of them together.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Shows up in the names of moved files: 2026-12-23 19:30:05 UTC becomes 20261223T193005Z.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 19, 30, 5, DateTimeKind.Utc);

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the tests write that one out
    /// in full. A call gives a new instance that has loaded nothing yet.
    /// </summary>
    private SettingsFile File() => new(FilePath, _log.Add, () => Now);

    public void Dispose()
    {
        // A test may end without having made the folder, and deleting a missing folder throws.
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
        // The switches and the window size differ from their defaults, so a key lost on the way
        // would come back as its default and break the comparison.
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
        // The folder does not exist yet, so Save has to create it as well as the file.
        Assert.True(File().Save(kept));
        Assert.Equal(kept, File().Load());
        Assert.Empty(_log);
        Assert.False(System.IO.File.Exists(FilePath + ".tmp"));

        // Pins the text on disk too: camel-case names, with a space after the colon as in indented
        // JSON.
        var json = System.IO.File.ReadAllText(FilePath);
        Assert.Contains("\"pauseWhenAway\": false", json);
        Assert.Contains("\"windowWidth\": 1600", json);
    }

    [Theory]
    [InlineData("30", 0, 100)]
    [InlineData("60", 100, 0)]
    [InlineData("display", 40, 60)]
    [InlineData("unlimited", 20, 80)]
    public void The_frame_rate_and_the_volumes_come_back_as_they_were_kept(string frameRate, int effects, int music)
    {
        // The volumes are kept as given even with the sound off, and the cases include both ends,
        // 0 and 100.
        var kept = new GameSettings { FrameRate = frameRate, EffectsVolume = effects, MusicVolume = music, Sound = false };
        Assert.True(File().Save(kept));
        Assert.Equal(kept, File().Load());
        Assert.Empty(_log);
        var json = System.IO.File.ReadAllText(FilePath);
        // The frame rate is stored as quoted text even when it looks like a number, while the
        // volumes are bare numbers.
        Assert.Contains($"\"frameRate\": \"{frameRate}\"", json);
        Assert.Contains($"\"effectsVolume\": {effects}", json);
        Assert.Contains($"\"musicVolume\": {music}", json);
    }

    /// <summary>
    /// Values are judged one at a time. In the first case \"144\" is no known choice and becomes
    /// \"display\", while the music volume of 30 beside it is kept. In the fifth, 101 and -1 lie
    /// just outside 0 to 100 and become 80 and 60, while the frame rate \"30\" stands.
    /// </summary>
    [Theory]
    [InlineData("{\"frameRate\": \"144\", \"musicVolume\": 30}", "display", 80, 30)]
    [InlineData("{\"frameRate\": null}", "display", 80, 60)]
    [InlineData("{\"frameRate\": 30}", "30", 80, 60)]                 // a number for its text
    [InlineData("{\"frameRate\": {\"cap\": 30}, \"musicVolume\": 20}", "display", 80, 20)] // not a choice at all
    [InlineData("{\"frameRate\": \"30\", \"effectsVolume\": 101, \"musicVolume\": -1}", "30", 80, 60)]
    [InlineData("{\"windowWidth\": 1000}", "display", 80, 60)] // a file from before these settings
    public void A_frame_rate_or_volume_the_game_does_not_know_falls_back_alone(string json, string frameRate, int effects, int music)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(FilePath, json);
        var s = File().Load();
        Assert.Equal((frameRate, effects, music), (s.FrameRate, s.EffectsVolume, s.MusicVolume));
        Assert.True(s.Sound && s.AntiAliasing == null && s.PauseWhenAway); // keys the file does not hold keep their defaults
        Assert.True(System.IO.File.Exists(FilePath)); // not damage: the file stays
        // Putting single values back to their defaults is silent on load; log lines are expected
        // only when a file is moved aside.
        Assert.Empty(_log);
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
        // Written as literal numbers, because the comparison with new GameSettings() above would
        // still pass if a default were changed.
        Assert.Equal((FramePacing.Display, 80, 60), (s.FrameRate, s.EffectsVolume, s.MusicVolume));
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        // Loading must not even create the folder.
        Assert.False(Directory.Exists(_dir));
    }

    /// <summary>
    /// An empty file counts as damage, unlike a missing one, and so does valid JSON that is not an
    /// object. A sound value of the wrong kind condemns the whole file, whereas a frame rate of the
    /// wrong kind falls back alone.
    /// </summary>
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
        // Kept for the save further down, which shows that an instance whose load found damage can
        // still write.
        var file = File();

        Assert.Equal(new GameSettings(), file.Load());

        var aside = FilePath + ".corrupt-20261223T193005Z";
        Assert.False(System.IO.File.Exists(FilePath));
        Assert.Equal(content, System.IO.File.ReadAllText(aside)); // kept as it was found
        // The line has to name the moved file and mention the defaults, so a player can tell what
        // happened and where the old settings are.
        Assert.Contains(_log, l => l.Contains(aside, StringComparison.Ordinal) && l.Contains("default", StringComparison.Ordinal));

        // the next write makes a good file again, and a second damaged one does not replace the first copy
        Assert.True(file.Save(new GameSettings { Sound = false }));
        Assert.False(File().Load().Sound);
        // The clock has not moved, so this second damaged file would get the same name as the
        // first; the suffix -2 keeps the two apart.
        System.IO.File.WriteAllText(FilePath, "{");
        File().Load();
        Assert.True(System.IO.File.Exists(aside + "-2"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_moved_aside_too()
    {
        // Creates the parent folder as well, so no separate call for _dir is needed.
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        Assert.Equal(new GameSettings(), File().Load());
        // The folder itself is renamed, so it has to be looked for as a directory.
        Assert.True(Directory.Exists(FilePath + ".corrupt-20261223T193005Z"));
        Assert.Single(_log);
    }

    /// <summary>
    /// Width and height are checked separately: 10 becomes 1280 while its height stands, and -5
    /// becomes 720 while the width of 1000 stands. The last case has a comment and a trailing
    /// comma, which strict JSON forbids and the loader has to accept.
    /// </summary>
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

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"sound\": false}")]
    [InlineData("{\"windowWidth\": 1000, \"windowHeight\": 600}")]
    public void A_key_the_file_lacks_keeps_its_default(string json)
    {
        // a file of an older build lacks the settings added since; they must not come back as zero or off
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(FilePath, json);
        var s = File().Load();
        // Parsed separately from the loader, to learn which keys the text really holds.
        using var doc = JsonDocument.Parse(json);
        // Both sides go through the same serializer context, so the key names match those in the
        // file, and a setting added later is compared without a change to this loop.
        var defaults = JsonSerializer.SerializeToElement(new GameSettings(), SettingsJson.Default.GameSettings);
        var found = JsonSerializer.SerializeToElement(s, SettingsJson.Default.GameSettings);
        foreach (var key in defaults.EnumerateObject())
        {
            // Keys present in the file are skipped. For {\"sound\": false} that leaves sound out
            // and compares the rest, as raw JSON text so that one check serves numbers, text and
            // switches alike.
            if (!doc.RootElement.TryGetProperty(key.Name, out _))
                Assert.Equal(key.Value.GetRawText(), found.GetProperty(key.Name).GetRawText());
        }
        // A null passes the first half, since null != false is true for a nullable bool.
        Assert.True(s.AntiAliasing != false && s.PauseWhenAway); // anti-aliasing stays unchosen, not off
    }

    [Fact]
    public void Writing_into_a_folder_that_cannot_be_made_is_logged_not_thrown()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        // A regular file where the folder should be makes creating the folder fail whatever the
        // user's permissions, so the test does not depend on the account it runs under.
        System.IO.File.WriteAllText(blocker, "");
        var file = new SettingsFile(Path.Combine(blocker, SettingsFile.FileName), _log.Add);
        Assert.False(file.Save(new GameSettings()));
        Assert.Single(_log);
    }

    /// <summary>
    /// These labels are matched by the switch in the test below; one without a case there would
    /// plant nothing.
    /// </summary>
    public static TheoryData<string> NotAFile => new() { "fifo", "link to /dev/zero", "link to a fifo", "link to nothing", "link to a folder", "larger than any settings file" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void A_settings_path_that_is_no_file_to_read_is_renamed_aside_unread_and_the_defaults_used(string what)
    {
        Directory.CreateDirectory(_dir);
        var elsewhere = Path.Combine(_dir, "elsewhere");
        switch (what)
        {
            case "fifo":
                Planted.Fifo(FilePath);
                break;
            case "link to /dev/zero":
                System.IO.File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "link to a fifo":
                Planted.Fifo(elsewhere);
                System.IO.File.CreateSymbolicLink(FilePath, elsewhere);
                break;
            // The target is never created. A dangling link still has to be treated as something in
            // the way, not as a missing file.
            case "link to nothing":
                System.IO.File.CreateSymbolicLink(FilePath, elsewhere);
                break;
            case "link to a folder":
                Directory.CreateDirectory(elsewhere);
                System.IO.File.CreateSymbolicLink(FilePath, elsewhere);
                break;
            case "larger than any settings file":
                // This is valid JSON with the sound off, so only its size can get it refused. Had
                // it been read, the result would differ from the defaults, where the sound is on.
                System.IO.File.WriteAllText(FilePath, "{\"sound\": false, \"pad\": \"" + new string('x', 70_000) + "\"}");
                break;
        }
        // Taken before the load, because the rename has to leave a link a link and a pipe a pipe.
        var before = Planted.KindOf(FilePath);
        var file = File();

        // Reading a pipe without a writer blocks and /dev/zero never ends, so the load goes
        // through Planted.Bounded instead of being called directly.
        Assert.Equal(new GameSettings(), Planted.Bounded(file.Load));

        var aside = FilePath + ".corrupt-20261223T193005Z";
        Assert.Equal(before, Planted.KindOf(aside)); // renamed as it was, not read or copied
        Assert.Equal(PathKind.Missing, Planted.KindOf(FilePath));
        Assert.Contains(_log, l => l.Contains(aside, StringComparison.Ordinal) && l.Contains("default", StringComparison.Ordinal));
        Assert.True(file.Save(new GameSettings { Sound = false }));
        // A regular file here shows that the save made a new one and did not write through
        // whatever had been planted.
        Assert.Equal(PathKind.Regular, Planted.KindOf(FilePath));
        Assert.False(File().Load().Sound);
    }

    [Fact]
    public void A_pipe_that_cannot_be_moved_aside_is_left_unread_reported_and_never_written()
    {
        Directory.CreateDirectory(_dir);
        Planted.Fifo(FilePath);
        using var guard = new TempFolder();
        // Entries of an immutable folder cannot be renamed, so Load has to cope with a pipe that
        // stays where it is.
        guard.SetImmutable(_dir, true);
        try
        {
            var file = File();
            Assert.Equal(new GameSettings(), Planted.Bounded(file.Load));
            Assert.Contains(_log, l => l.Contains("could not be moved aside", StringComparison.Ordinal));
            // Opening a pipe for writing can block just as reading can, so the save has to refuse
            // and return false.
            Assert.False(file.Save(new GameSettings { Sound = false }));
            Assert.Equal(PathKind.Other, Planted.KindOf(FilePath));
        }
        finally
        {
            // Has to be undone even when an assertion fails, or Dispose could not delete the
            // folder.
            guard.SetImmutable(_dir, false);
        }
    }

    [Fact]
    public void A_link_planted_where_a_temporary_file_would_go_is_never_followed()
    {
        Directory.CreateDirectory(_dir);
        var notes = Path.Combine(_dir, "notes.txt");
        System.IO.File.WriteAllText(notes, "keep me");
        // The link has the settings file's name plus .tmp; a save that opened that name for
        // writing would overwrite the notes through it.
        System.IO.File.CreateSymbolicLink(FilePath + ".tmp", notes);

        // Two saves cover both ways of writing: the first creates the settings file, the second
        // replaces it.
        Assert.True(File().Save(new GameSettings { Sound = false }));
        Assert.True(File().Save(new GameSettings { Sound = false, FullScreen = true }));

        Assert.Equal("keep me", System.IO.File.ReadAllText(notes));
        Assert.Equal(PathKind.Regular, Planted.KindOf(FilePath));
        Assert.True(File().Load().FullScreen);
        // nothing left behind either: the settings, the notes and the planted link only
        Assert.Equal(
            new[] { "notes.txt", "settings.json", "settings.json.tmp" },
            Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("{\"sound\": false, \"brightness\": 144, \"volumes\": {\"sea\": 0.5}}", false)] // keys of a newer build: kept, nothing corrected
    [InlineData("{\"sound\": false, \"brightness\": 144, \"windowWidth\": 10}", true)]           // a width put back to its default
    [InlineData("{\"sound\": true, \"brightness\": 144, \"sound\": false}", true)]               // named twice: one would be lost
    [InlineData("{\n  // the sea is loud\n  \"sound\": false, \"brightness\": 144\n}", true)]     // notes of the player's
    public void A_rewrite_keeps_unknown_keys_and_keeps_the_original_aside_when_anything_was_corrected(string json, bool corrected)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(FilePath, json);
        var file = File();
        var s = file.Load();
        // Off in all four cases, the third included: when a key is named twice, the last value
        // wins.
        Assert.False(s.Sound);

        Assert.True(file.Save(s with { PauseWhenAway = false }));
        Assert.True(file.Save(s with { PauseWhenAway = false, FullScreen = true })); // the file is the game's own now: no second copy

        var original = FilePath + ".original-20261223T193005Z";
        // After two saves there is exactly one copy if something was corrected, and none
        // otherwise. The log is passed along as the message for a failure.
        Assert.True((corrected ? new[] { original } : []).SequenceEqual(Directory.GetFiles(_dir, "settings.json.original-*")), string.Join("\n", _log));
        if (corrected)
        {
            // The copy holds the text as the player left it, including comments and doubled keys
            // that a rewrite cannot carry over.
            Assert.Equal(json, System.IO.File.ReadAllText(original));
            Assert.Contains(_log, l => l.Contains(original, StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(_log);
        }
        var again = File().Load();
        Assert.False(again.PauseWhenAway || again.Sound);
        using var written = JsonDocument.Parse(System.IO.File.ReadAllBytes(FilePath));
        // The unknown key has to survive both saves, not only the first.
        Assert.Equal(144, written.RootElement.GetProperty("brightness").GetInt32());
        // Only the uncorrected case contains this nested object; it shows that unknown values are
        // kept with their structure.
        if (!corrected) Assert.Equal(0.5, written.RootElement.GetProperty("volumes").GetProperty("sea").GetDouble());
    }
}
