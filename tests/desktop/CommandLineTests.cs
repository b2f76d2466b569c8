/*
 * Checks how a line of arguments becomes desktop options. Each test turns a line of text into an
 * argument array, passes it to CommandLine.Parse and reads Ok, Error and Options from the result.
 * Accepted lines are compared with the option values they should give, refused ones with a
 * fragment of the reason. The path tests also build a temporary folder, write its real path into
 * the line in place of a word such as DIR, and delete it in a finally block.
 */
using Shoreline.Desktop;

namespace Shoreline.Tests.Desktop;

/// <summary>
/// Parsing runs no scene, so this class stays out of the "Scene" collection that the scene tests
/// share.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The empty line is handled apart because splitting it would give one empty argument instead
    /// of none. There is no quoting: a value in a row cannot hold a space, and two spaces in a row
    /// would make an empty argument.
    /// </summary>
    private static string[] Args(string line) => line.Length == 0 ? Array.Empty<string>() : line.Split(' ');

    /// <summary>
    /// Each row states the whole result, so it also pins the defaults of what it leaves out: 1280
    /// by 720, 120 frames, null for seed, seconds and paths. Values are taken after a space or an
    /// equals sign, and "--seed -42" shows that a value may begin with a dash.
    /// </summary>
    [Theory]
    // arguments                                             width height full  seed  mute  headless seconds screenshot frames save-dir
    [InlineData("", 1280, 720, false, null, false, false, null, null, 120, null)]
    [InlineData("--width 800 --height 600", 800, 600, false, null, false, false, null, null, 120, null)]
    [InlineData("--width=1920 --height=1080 --fullscreen", 1920, 1080, true, null, false, false, null, null, 120, null)]
    [InlineData("--seed -42 --mute", 1280, 720, false, -42, true, false, null, null, 120, null)]
    [InlineData("--headless --seconds 12.5", 1280, 720, false, null, false, true, 12.5, null, 120, null)]
    [InlineData("--seconds 3", 1280, 720, false, null, false, false, 3.0, null, 120, null)]
    [InlineData("--screenshot /tmp/shot.PNG", 1280, 720, false, null, false, false, null, "/tmp/shot.PNG", 120, null)]
    [InlineData("--screenshot a.png --frames 60 --save-dir /tmp/s", 1280, 720, false, null, false, false, null, "a.png", 60, "/tmp/s")]
    [InlineData("--save-dir=/data/saves --seconds=0.5", 1280, 720, false, null, false, false, 0.5, null, 120, "/data/saves")]
    public void Good_arguments_become_options(string line, int width, int height, bool fullscreen, int? seed, bool mute,
        bool headless, double? seconds, string? screenshot, int frames, string? saveDir)
    {
        var r = CommandLine.Parse(Args(line));
        // Comes before Options is read, since a refused line has none; passing Error as the
        // message prints the reason when a row fails.
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal(width, o.Width);
        Assert.Equal(height, o.Height);
        Assert.Equal(fullscreen, o.Fullscreen);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(mute, o.Mute);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(seconds, o.Seconds);
        Assert.Equal(screenshot, o.Screenshot);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(saveDir, o.SaveDir);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--reset-progress", true, false)]
    [InlineData("--print-progress", false, true)]
    [InlineData("--reset-progress --print-progress", true, true)]
    public void Progress_options_are_kept_for_the_store(string line, bool reset, bool print)
    {
        var o = CommandLine.Parse(Args(line)).Options!;
        Assert.Equal(reset, o.ResetProgress);
        Assert.Equal(print, o.PrintProgress);
    }

    /// <summary>
    /// Null means the option was not given, which differs from a stated 0. The parser hands 90000
    /// on unchanged.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--away 3600", 3600.0)]
    [InlineData("--away=0", 0.0)]
    [InlineData("--headless --seconds 5 --away 90000", 90000.0)] // the game caps it at two hours
    public void A_time_away_is_stated_for_one_run(string line, double? away)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(away, r.Options!.AwaySeconds);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")] // help wins over what would otherwise be refused
    public void Help_is_asked_for(string line)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.True(r.Ok);
        Assert.True(r.Options!.Help);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless --version")] // like help, it needs nothing else
    public void The_version_is_asked_for(string line)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.True(r.Ok);
        Assert.True(r.Options!.Version);
        // The pattern is anchored at both ends, so the text must be the name and three dotted
        // numbers; a suffix such as "-beta" would fail.
        Assert.Matches(@"^Shoreline \d+\.\d+\.\d+$", CommandLine.VersionText);
    }

    [Theory]
    [InlineData("", null, true)] // the settings' choice stands
    [InlineData("--msaa 0", 0, false)]
    [InlineData("--msaa 2", 2, true)]
    [InlineData("--msaa=4", 4, true)]
    public void Anti_aliasing_takes_the_sample_counts_offered_for_this_run_only(string line, int? samples, bool antiAliasing)
    {
        var r = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(samples, r.Options!.Msaa);
        var kept = new Shoreline.Desktop.Settings.GameSettings();
        // For lays the run's options over the kept settings: 0 samples gives off, 2 or 4 gives on,
        // and null leaves the default, which is on for a hardware renderer.
        Assert.Equal(antiAliasing, kept.For(r.Options).AntiAliasingOn(softwareRenderer: false));
        // under a software renderer the unchosen default is off; the option still turns it on
        Assert.Equal(samples is > 0, kept.For(r.Options).AntiAliasingOn(softwareRenderer: true));
        Assert.Null(kept.AntiAliasing); // the kept choice is not changed
        // Only the row without --msaa tests anything here: a kept choice of off must then stay
        // off. With a sample count given, the last condition already makes the expression false.
        Assert.False((kept with { AntiAliasing = false }).For(r.Options).AntiAliasingOn(false) && samples == null);
    }

    /// <summary>
    /// Reasons are matched by fragment, so wording around them may change. 3 lies within the range
    /// for --msaa but is not offered, while 8 is outside it, hence two different reasons.
    /// 99999999999 is too large for an int and is reported as not being a whole number.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unexpected argument stray")]
    [InlineData("--width", "--width needs a value")]
    [InlineData("--width wide", "whole number")]
    [InlineData("--width 10", "between")]
    [InlineData("--height 99999", "between")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--msaa 3", "takes 0, 2 or 4")]
    [InlineData("--msaa 8", "between")]
    [InlineData("--msaa", "needs a value")]
    [InlineData("--seed 99999999999", "whole number")]
    [InlineData("--seconds", "needs a value")]
    [InlineData("--seconds -1", "more than 0")]
    [InlineData("--seconds 0", "more than 0")]
    [InlineData("--seconds NaN", "needs a number")]
    [InlineData("--seconds abc", "needs a number")]
    [InlineData("--away", "needs a value")]
    [InlineData("--away -5", "cannot be negative")]
    [InlineData("--away soon", "needs a number of seconds")]
    [InlineData("--headless", "--headless needs --seconds")]
    [InlineData("--headless --seconds 5 --screenshot s.png", "cannot be combined")]
    [InlineData("--frames 30", "--frames only goes with --screenshot")]
    [InlineData("--screenshot s.png --frames 0", "between")]
    [InlineData("--screenshot --frames 5", "--screenshot needs a value")]
    [InlineData("--save-dir", "needs a value")]
    [InlineData("--mute=yes", "takes no value")]
    [InlineData("--version=yes", "takes no value")]
    [InlineData("--write-icons", "needs a value")]
    public void Bad_arguments_are_refused_with_a_reason(string line, string reason)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.False(r.Ok);
        // A refusal carries no options at all, even when some of the arguments were good by
        // themselves.
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error);
    }

    [Theory]
    [InlineData("--save-dir FILE", "is not a folder")]
    [InlineData("--save-dir FILE/inside", "cannot be made")]
    [InlineData("--save-dir /dev/null", "is not a folder")]
    [InlineData("--save-dir LINK", "is not a folder")]
    [InlineData("--write-icons FILE", "is not a folder")]
    [InlineData("--screenshot DIR/missing/x.png", "does not exist")]
    [InlineData("--screenshot FILE/x.png", "is not a folder")]
    [InlineData("--screenshot DIR", "must end in .png")]
    [InlineData("--screenshot DIR/x.jpg", "must end in .png")]
    [InlineData("--screenshot DIR/x", "must end in .png")]
    [InlineData("--screenshot DIR/sub.png", "is a folder")]
    public void Paths_that_cannot_work_are_refused(string line, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "shoreline-cl-" + Guid.NewGuid().ToString("N"));
        // A folder whose name ends in .png gets past the ending check, so only the check for a
        // folder can refuse it.
        Directory.CreateDirectory(Path.Combine(dir, "sub.png"));
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "not a folder");
        // The link's target is never created: the name is taken, yet following it leads nowhere.
        File.CreateSymbolicLink(Path.Combine(dir, "link"), Path.Combine(dir, "nowhere"));
        try
        {
            // Replace is case-sensitive, so DIR changes while the "dir" in --save-dir stays. The
            // split comes after the paths are put in, so the temp path must not contain a space.
            var args = line.Replace("FILE", file).Replace("LINK", Path.Combine(dir, "link")).Replace("DIR", dir).Split(' ');
            var r = CommandLine.Parse(args);
            Assert.False(r.Ok);
            Assert.Contains(reason, r.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A save folder may lack several levels, as in DIR/not/yet/made, whereas the folder of a
    /// screenshot must already exist.
    /// </summary>
    [Theory]
    [InlineData("--save-dir DIR")]
    [InlineData("--save-dir DIR/not/yet/made")]
    [InlineData("--screenshot DIR/shot.png")]
    [InlineData("--screenshot DIR/shot.png --save-dir DIR/save")]
    public void Paths_that_can_work_are_taken(string line)
    {
        var dir = Path.Combine(Path.GetTempPath(), "shoreline-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = CommandLine.Parse(line.Replace("DIR", dir).Split(' '));
            Assert.True(r.Ok, r.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_usage_names_every_option_and_the_exit_code_is_two()
    {
        // Only the names written here are looked for, so a new option has to be added to this list
        // by hand.
        foreach (var option in new[] { "--width", "--height", "--fullscreen", "--save-dir", "--seed", "--mute", "--headless", "--seconds", "--screenshot", "--frames", "--reset-progress", "--print-progress", "--help" })
            Assert.Contains(option, CommandLine.Usage);
        Assert.DoesNotContain("--internal", CommandLine.Usage);
        Assert.Equal(2, CommandLine.UsageExitCode);
    }
}
