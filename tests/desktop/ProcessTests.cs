using System.Text.Json;

namespace Shoreline.Tests.Desktop;

/// <summary>The built game's command line, run for real (no window needed).</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };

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
        Assert.Equal("", r.Stdout.Trim());
    }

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
        if (line.Length > 0) args.AddRange(line.Replace("DIR", Path.Combine(_dir, "save")).Split(' '));
        var r = GameProcess.Run(args, Env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("usage: --internal-store-child", r.Stderr);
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
        var r = GameProcess.Run(new[] { "--internal-store-child", save, "1", "3" }, env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains(Shoreline.Desktop.Storage.StoreChildProcess.NotStartedByParent, r.Stderr);
        Assert.False(Directory.Exists(save));
        Assert.Equal("", r.Stdout.Trim());
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_and_exits_with_1()
    {
        var env = Env;
        env["DISPLAY"] = "";
        env["WAYLAND_DISPLAY"] = "";
        var r = GameProcess.Run(new[] { "--seconds", "1", "--save-dir", Path.Combine(_dir, "save") }, env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        const string message = "cannot open a window: no display (DISPLAY is not set); use --headless to run without one";
        Assert.Contains(message, r.Stderr);
        Assert.Contains(message, File.ReadAllText(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var r = GameProcess.Run(new[] { "--help" }, Env, timeoutMs: 60_000);
        Assert.Equal(0, r.ExitCode);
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
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        Assert.Equal(2.0, root.GetProperty("simSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        foreach (var name in new[] { "wallet", "shopsBought", "bedsBought", "umbrellasBought", "customersLying", "carried", "itemsWaiting", "cashOnPiles" })
            Assert.True(root.TryGetProperty(name, out _), name);
        Assert.True(File.Exists(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));
    }
}
