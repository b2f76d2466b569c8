/*
 * Starts the built game through GameProcess.Run and judges it from outside, by exit code, output
 * streams and log file. The tests tell apart 2 for arguments it refuses, 1 for a window it cannot
 * open and 0 for success. Env sends the state folder, and with it the log, into a temporary folder
 * that belongs to one test and that Dispose removes. A headless run must leave one line of JSON on
 * stdout, so anything else the game has to say is looked for on stderr or in the log.
 */
using System.Text.Json;

namespace Shoreline.Tests.Desktop;

/// <summary>The built game's command line, run for real (no window needed).</summary>
public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so that a log read by one test holds nothing written by
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a run that never made the folder, since a missing directory raises an
        // IOException subclass.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a new dictionary on every call, so a test can add variables to its copy without
    /// changing anyone else's.
    /// </summary>
    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };

    /// <summary>
    /// The rows cover an unknown option, options that are incomplete on their own, a value that is
    /// no number, and well-formed paths that cannot be used: /dev/null is a device, so no folder
    /// can be made there.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--width abc")]
    [InlineData("--frames 10")]
    [InlineData("--save-dir /dev/null --headless --seconds 1")]
    [InlineData("--screenshot /nonexistent-folder/x.png")]
    public void Bad_options_print_the_usage_on_stderr_and_exit_with_2(string line)
    {
        var r = GameProcess.Run(line.Split(' '), Env, timeoutMs: 60_000);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: Shoreline", r.Stderr);
        // Stdout stays empty so that a script reading the JSON summary never gets usage text in
        // its place.
        Assert.Equal("", r.Stdout.Trim());
    }

    /// <summary>
    /// The rows go through the arguments in order: too few, a bad second one, bad third ones, then
    /// one too many. "-5" and "NaN" both parse as floating-point numbers, so a parse check alone
    /// would let them through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("DIR")]
    [InlineData("DIR seven")]
    [InlineData("DIR 1 abc")]
    [InlineData("DIR 1 -5")]
    [InlineData("DIR 1 NaN")]
    [InlineData("DIR 1 5 extra")]
    public void Bad_values_for_the_store_child_exit_with_2(string line)
    {
        var args = new List<string> { "--internal-store-child" };
        // Splitting an empty string gives one empty argument, not none, so the first row is kept
        // out of the split.
        if (line.Length > 0) args.AddRange(line.Replace("DIR", Path.Combine(_dir, "save")).Split(' '));
        var r = GameProcess.Run(args, Env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("usage: --internal-store-child", r.Stderr);
        // A crash would also print to stderr and end with a failure code; this makes sure the
        // refusal is a deliberate one.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Theory]
    [InlineData(null)]                                                               // typed by hand
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")] // a key left in the environment, none on stdin
    public void The_store_child_run_by_hand_refuses_and_writes_nothing(string? key)
    {
        var env = Env;
        if (key != null) env[Shoreline.Desktop.Storage.StoreChildProcess.KeyVariable] = key;
        var save = Path.Combine(_dir, "save");
        // These arguments are well formed, so the exit code 2 comes from how the child was started
        // and not from its values.
        var r = GameProcess.Run(new[] { "--internal-store-child", save, "1", "3" }, env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains(Shoreline.Desktop.Storage.StoreChildProcess.NotStartedByParent, r.Stderr);
        // The refusal has to come before the save folder is made, not only before the first write.
        Assert.False(Directory.Exists(save));
        Assert.Equal("", r.Stdout.Trim());
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_and_exits_with_1()
    {
        var env = Env;
        // Blank values override those of a desktop session, so the test gives the same result on a
        // developer's machine as on one without a screen.
        env["DISPLAY"] = "";
        env["WAYLAND_DISPLAY"] = "";
        var r = GameProcess.Run(new[] { "--seconds", "1", "--save-dir", Path.Combine(_dir, "save") }, env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        const string message = "cannot open a window: no display (DISPLAY is not set); use --headless to run without one";
        Assert.Contains(message, r.Stderr);
        // The same text must reach the log, because a game started from a menu has no terminal to
        // show stderr.
        Assert.Contains(message, File.ReadAllText(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var r = GameProcess.Run(new[] { "--help" }, Env, timeoutMs: 60_000);
        Assert.Equal(0, r.ExitCode);
        // Help that was asked for goes to stdout with exit code 0, unlike the usage after a bad
        // option.
        Assert.Contains("--screenshot FILE", r.Stdout);
    }

    [Fact]
    public void A_headless_run_simulates_its_seconds_and_prints_one_json_line()
    {
        var r = GameProcess.Run(new[] { "--headless", "--seconds", "2", "--seed", "7", "--save-dir", Path.Combine(_dir, "save") }, Env, timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        // 2 seconds at 300 frames a second make 600. The count follows simulated time, so it is
        // exact on a slow machine too.
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        Assert.Equal(2.0, root.GetProperty("simSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        // Only the presence of these names is checked, as their values depend on how play went.
        foreach (var name in new[] { "wallet", "shopsBought", "bedsBought", "umbrellasBought", "customersLying", "carried", "itemsWaiting", "cashOnPiles" })
            Assert.True(root.TryGetProperty(name, out _), name);
        Assert.True(File.Exists(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));
    }

    [Fact]
    public void A_headless_run_leaves_stderr_quiet_and_its_summary_alone_on_stdout()
    {
        // the automatic player fills tables: the game says "This table is full" hundreds of times in ten minutes
        var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--seconds", "600", "--seed", "3", "--save-dir", Path.Combine(_dir, "save") }, Env, timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Parse throws on anything that is not JSON, which is the whole check; the document itself
        // is not needed.
        JsonDocument.Parse(lines[0]).Dispose();
        var log = File.ReadAllLines(Path.Combine(_dir, "state", "shoreline", "shoreline.log"));
        var full = log.Where(l => l.Contains(" This table is full", StringComparison.Ordinal)).ToList();
        Assert.Contains(full, l => l.EndsWith(" This table is full", StringComparison.Ordinal)); // as the game says it
        // Repeats are folded into one line with a count, such as "This table is full (×12)".
        Assert.Contains(full, l => System.Text.RegularExpressions.Regex.IsMatch(l, @" This table is full \(×\d+\)$"));
        // Fewer than 60 lines in 600 simulated seconds is less than one every ten seconds, so the
        // folding has to work for the whole run.
        Assert.True(full.Count < 60, $"{full.Count} lines about full tables");
    }

    [Fact]
    public void A_line_break_in_the_save_folder_forges_no_log_line()
    {
        // The folder name holds a real line break followed by text shaped like a log entry, which
        // Linux allows in a file name.
        var save = Path.Combine(_dir, "saves\n2031-01-01T00:00:00.000Z FATAL forged");
        var r = GameProcess.Run(new[] { "--headless", "--seconds", "1", "--save-dir", save }, Env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllLines(Path.Combine(_dir, "state", "shoreline", "shoreline.log"));
        // The doubled backslash in this literal stands for a backslash and an n in the log, so the
        // break must appear as two visible characters.
        Assert.Contains(log, l => l.Contains("saves\\n2031-01-01T00:00:00.000Z FATAL forged", StringComparison.Ordinal)); // quoted, written out
        Assert.DoesNotContain(log, l => l.StartsWith("2031", StringComparison.Ordinal));
        Assert.DoesNotContain("\n2031", r.Stderr);
    }
}
