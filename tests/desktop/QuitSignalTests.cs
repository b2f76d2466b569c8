using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Shoreline.Tests.Desktop;

/// <summary>
/// The real game, told to stop by SIGTERM, SIGINT or SIGHUP while it plays: it quits as when its window is
/// closed, with everything it had saved to the store and nothing left in the write-ahead log to replay.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Save => Path.Combine(_dir, "save");

    private string LogFile => Path.Combine(_dir, "state", "shoreline", "shoreline.log");

    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_headless_run_stops_on_the_signal_with_its_summary_and_every_change_saved(int signal, string name)
    {
        if (!OperatingSystem.IsLinux() || IgnoredByThisProcess(signal)) return;
        using var playing = new ManualResetEventSlim();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var game = GameProcess.Start(
            new[] { "--headless", "--autoplay", "--seconds", "100000", "--seed", "3", "--save-dir", Save }, Env,
            stdout: line => { lock (stdout) stdout.AppendLine(line); },
            stderr: line => { lock (stderr) stderr.AppendLine(line); });
        // the automatic player is at a bed: money and guests change every frame from here
        GameProcess.OnLogLine(LogFile, game, l => l.Contains(" Collided with bed", StringComparison.Ordinal), playing.Set);
        try
        {
            Assert.True(playing.Wait(TimeSpan.FromSeconds(120)), "the automatic player never reached a bed");
            Stop(game, game.Id, signal);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        var err = Text(stderr);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{err}");
        Assert.Contains($"quitting: {name} received; saving progress", err);
        Assert.DoesNotContain("closed with unsaved progress", err);

        // the summary tells of the run as far as it went, and the store holds the wallet of its last frame
        var summary = JsonDocument.Parse(Text(stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries).Single(l => l.StartsWith('{'))).RootElement;
        Assert.InRange(summary.GetProperty("frames").GetInt64(), 1, 100000L * 300 - 1);
        Assert.Equal(summary.GetProperty("wallet").GetSingle(), Stored("MyCash"));
        AssertNothingToReplay();
    }

    [WindowTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void The_window_closes_on_the_signal_as_when_the_player_closes_it(int signal, string name)
    {
        if (!OperatingSystem.IsLinux() || IgnoredByThisProcess(signal)) return;
        using var started = new ManualResetEventSlim();
        var pid = 0;
        var stderr = new StringBuilder();
        using var xvfb = GameProcess.Start(
            new[] { "--autoplay", "--mute", "--seconds", "600", "--save-dir", Save }, Env, window: true,
            stdout: line =>
            {
                if (line.StartsWith("game-pid ", StringComparison.Ordinal)) pid = int.Parse(line["game-pid ".Length..], CultureInfo.InvariantCulture);
            },
            stderr: line => { lock (stderr) stderr.AppendLine(line); },
            shell: "echo \"game-pid $$\"; exec \"$@\"");
        GameProcess.OnLogLine(LogFile, xvfb, l => l.Contains(" store: created", StringComparison.Ordinal), started.Set);
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the game did not open its store\n" + Text(stderr));
            // the scene has started and written its first values once the log holds them
            var wal = Path.Combine(Save, "progress.db-wal");
            for (var i = 0; i < 3000 && !(File.Exists(wal) && new FileInfo(wal).Length > 0); i++) Thread.Sleep(20);
            Stop(xvfb, pid, signal);
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true);
        }
        var err = Text(stderr);
        Assert.True(xvfb.ExitCode == 0, $"exit {xvfb.ExitCode}\n{err}");
        Assert.Contains($"quitting: {name} received; saving progress", err);
        Assert.Contains($"quitting: {name} received; saving progress", File.ReadAllText(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));
        Assert.DoesNotContain("closed with unsaved progress", err);
        // the scene's first values (a shop's price) are saved
        Assert.InRange(Stored("ShopCash_0 "), 0f, 2000f);
        AssertNothingToReplay();
    }

    /// <summary>
    /// A signal this process ignores is ignored by the game it starts too, as every program started in the
    /// background of a shell ignores SIGINT: then there is nothing of the game's own to test.
    /// </summary>
    private static bool IgnoredByThisProcess(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
        return false;
    }

    /// <summary>Signals the game's process <paramref name="pid"/> and waits for <paramref name="child"/> to end.</summary>
    private static void Stop(Process child, int pid, int signal)
    {
        Assert.True(pid > 0, "the game's process id was not told");
        using (var kill = Process.Start(new ProcessStartInfo("kill", new[] { "-" + signal.ToString(CultureInfo.InvariantCulture), pid.ToString(CultureInfo.InvariantCulture) }))!)
        {
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }
        Assert.True(child.WaitForExit(60_000), "the game did not quit");
        child.WaitForExit(); // drains the output readers
    }

    private static string Text(StringBuilder b)
    {
        lock (b) return b.ToString();
    }

    /// <summary>A clean close folds the write-ahead log into the file and removes it.</summary>
    private void AssertNothingToReplay()
    {
        var wal = Path.Combine(Save, "progress.db-wal");
        var left = File.Exists(wal) ? new FileInfo(wal).Length : 0;
        Assert.True(left == 0, $"{left} bytes left in the write-ahead log");
    }

    private float Stored(string key)
    {
        var r = GameProcess.Run(new[] { "--print-progress", "--save-dir", Save }, Env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        foreach (var line in r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = line.Split('\t');
            // keys with a space (every per-object key ends in one) are printed quoted
            if ((cells[0].StartsWith('"') ? JsonSerializer.Deserialize<string>(cells[0]) : cells[0]) == key)
                return float.Parse(cells[2], CultureInfo.InvariantCulture);
        }
        Assert.Fail($"{key} is not in the store:\n{r.Stdout}");
        return 0;
    }
}
