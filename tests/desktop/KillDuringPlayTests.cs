using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Shoreline.Tests.Desktop;

/// <summary>
/// The real game, playing by itself on one save folder, killed with SIGKILL at seeded random moments and
/// started again each time: progress survives every kill whole. Every other round is killed only once it
/// has committed something of its own play, so the rounds play on however slowly the machine runs them.
/// </summary>
[Collection("Scene")] // alone: many short processes in a row, timed against the wall clock
[Trait("Speed", "Long")]
public sealed class KillDuringPlayTests : IDisposable
{
    private const int Rounds = 24;

    /// <summary>How long a round may take to commit something of its own before the test gives up on it.</summary>
    private static readonly TimeSpan CommitCap = TimeSpan.FromSeconds(90);

    /// <summary>Flags that only ever go up: bought shops, beds and umbrellas, lying guests, upgrade levels, the guide, the session.</summary>
    private static readonly string[] GrowingPrefixes = { "Shop_", "Bed_", "Umb_", "Char_", "Btn_", "TutorialSession", "GameSession" };

    private static readonly string[] PoseKeys = { "XPos_", "YPos_", "ZPos_", "XRot_", "YRot_", "ZRot_" };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Save => Path.Combine(_dir, "save");

    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };

    [Fact]
    public void Progress_survives_every_kill_whole_and_every_restart_plays_on()
    {
        var random = new Random(1313);
        var last = new Dictionary<string, (string Kind, double Value)>();
        var trail = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var seed = round + 1;
            var waitsForPlay = round % 2 == 1;
            using var opened = new ManualResetEventSlim();
            var log = new StoreLog(StoreLogPath);
            using var game = Start(seed, opened, log);
            try
            {
                // a moment anywhere from the store's opening, through the scene's start, to well into play,
                // however slowly the process itself starts on a busy machine
                Assert.True(opened.Wait(TimeSpan.FromSeconds(60)), $"round {round}: the store never opened");
                Thread.Sleep(random.Next(0, 2000));
                // or, every other round, only once the game has committed what it played
                if (waitsForPlay)
                    Assert.True(log.WaitForCommit(CommitCap), $"round {round}: nothing was committed within {CommitCap.TotalSeconds} s of play");
            }
            finally
            {
                if (!game.HasExited) game.Kill(); // SIGKILL: no flush, no checkpoint, no lock released
                game.WaitForExit();
            }

            var now = Print();
            var why = $"round {round}";
            Assert.DoesNotContain(Directory.GetFiles(Save), f => Path.GetFileName(f).Contains(".corrupt-", StringComparison.Ordinal));
            // everything the save held before this round is still there, and no flag went down
            foreach (var (key, (_, value)) in last)
            {
                Assert.True(now.TryGetValue(key, out var after), $"{why}: {key} lost");
                if (Growing(key)) Assert.True(after.Value >= value, $"{why}: {key} went from {value} to {after.Value}");
            }
            trail.Add(now.TryGetValue("MyCash", out var c) ? c.Value : double.NaN);
            // a round killed after its commit played on: the save moved on from the last round's
            if (waitsForPlay) Assert.False(Same(last, now), $"{why} committed but the save did not change; the wallet after each: {string.Join(", ", trail)}");
            CheckConsistent(now, why);
            last = now;
        }
        // a last ordinary start plays on from there and quits cleanly
        var end = GameProcess.Run(new[] { "--headless", "--seconds", "1", "--save-dir", Save }, Env, timeoutMs: 60_000);
        Assert.True(end.ExitCode == 0, end.Stderr);
        var summary = JsonDocument.Parse(end.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith('{'))).RootElement;
        var shops = Enumerable.Range(0, 3).Count(i => last.TryGetValue($"Shop_{i} ", out var v) && v.Value == 1);
        Assert.Equal(shops, summary.GetProperty("shopsBought").GetInt32());
        Assert.True(shops >= 1, "not even the first shop was bought over all the rounds");
        Assert.True(last.TryGetValue("Bed_1 ", out var second) && second.Value == 1, "the rounds did not get as far as a second bed");
        Assert.Equal((float)last["MyCash"].Value, summary.GetProperty("wallet").GetSingle());
    }

    private static bool Growing(string key) => GrowingPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal));

    private static void CheckConsistent(Dictionary<string, (string Kind, double Value)> store, string why)
    {
        if (store.TryGetValue("MyCash", out var cash))
        {
            Assert.Equal("float", cash.Kind);
            // a round plays for under two seconds of wall time, well under an hour of play time each, and eight
            // tables of the dearest bundles cannot bring in a thousand dollars a second
            Assert.InRange(cash.Value, 0.0, 2200.0 + Rounds * 3600.0 * 1000.0);
        }
        foreach (var (key, (kind, value)) in store)
        {
            Assert.True(double.IsFinite(value), $"{why}: {key} = {value}");
            if (!key.StartsWith("Char_", StringComparison.Ordinal) || value == 0) continue;
            // a guest stored as lying has the pose it lies in
            var name = key["Char_".Length..];
            foreach (var p in PoseKeys) Assert.True(store.ContainsKey(p + name), $"{why}: {key} lies without {p}{name}");
        }
    }

    private string StoreLogPath => Path.Combine(Save, "progress.db-wal");

    /// <summary>
    /// The store's write-ahead log, looked at from outside while the game holds the store: a commit writes to
    /// it, so once it differs from how it was when the store opened, this run has committed something.
    /// </summary>
    private sealed class StoreLog(string path)
    {
        private (long Length, DateTime Written)? _atOpen;

        public void Opened() => _atOpen = State();

        public bool WaitForCommit(TimeSpan cap)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < cap)
            {
                if (_atOpen is { } before && State() is var now && now != before) return true;
                Thread.Sleep(10);
            }
            return false;
        }

        private (long, DateTime) State()
        {
            var f = new FileInfo(path);
            return f.Exists ? (f.Length, f.LastWriteTimeUtc) : (0, DateTime.MinValue);
        }
    }

    private Process Start(int seed, ManualResetEventSlim opened, StoreLog log)
    {
        var p = GameProcess.Start(new[] { "--headless", "--autoplay", "--seconds", "100000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--save-dir", Save }, Env);
        // the line once the store is open (earlier ones tell of the folder's lock)
        GameProcess.OnLogLine(Path.Combine(_dir, "state", "shoreline", "shoreline.log"), p,
            l => l.Contains(" store: loaded ", StringComparison.Ordinal) || l.Contains(" store: created ", StringComparison.Ordinal),
            () =>
            {
                log.Opened();
                opened.Set();
            });
        return p;
    }

    /// <summary>What the game itself prints of its save, once it is no longer running.</summary>
    private Dictionary<string, (string Kind, double Value)> Print()
    {
        var r = GameProcess.Run(new[] { "--print-progress", "--save-dir", Save }, Env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var store = new Dictionary<string, (string, double)>();
        foreach (var line in r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = line.Split('\t');
            Assert.Equal(3, cells.Length);
            // keys with a space (every per-object key ends in one) are printed quoted
            var key = cells[0].StartsWith('"') ? JsonSerializer.Deserialize<string>(cells[0])! : cells[0];
            store[key] = (cells[1], double.Parse(cells[2], CultureInfo.InvariantCulture));
        }
        return store;
    }

    private static bool Same(Dictionary<string, (string Kind, double Value)> a, Dictionary<string, (string Kind, double Value)> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
