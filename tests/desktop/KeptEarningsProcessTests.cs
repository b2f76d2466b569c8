/*
 * Runs the built game as a series of child processes on save folders under a temporary directory
 * and checks that money is neither lost nor doubled. StartPlaying launches a long automatic run
 * that a test kills, Print then reads what the save holds, and Headless restarts the game on it,
 * with Summary parsing the figures it reports. Worth adds the wallet to what lies on tables and
 * piles, so saves can be compared even when cash has moved between those places. Each process is
 * waited for before the next one opens the same folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Shoreline.Game.Resort;

namespace Shoreline.Tests.Desktop;

/// <summary>
/// The real game on a real save: cash on the tables and piles survives a kill at any moment, and a time
/// away stated at the start ends where the same save left running ends.
/// </summary>
[Collection("Scene")] // alone: several processes in a row, timed against the wall clock
public sealed class KeptEarningsProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets a directory of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-kept-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never made or has a file still in use raises an IOException, and
        // that must not fail a test whose assertions passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Moves the game's state folder under the test directory. LogFile spells out the same path, so
    /// the two must change together.
    /// </summary>
    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };

    private string Folder(string name) => Path.Combine(_dir, name);

    private string LogFile => Path.Combine(_dir, "state", "shoreline", "shoreline.log");

    [Fact]
    [Trait("Speed", "Long")]
    public void Wallet_piles_and_tables_after_a_kill_and_a_restart_are_worth_what_the_last_commit_held()
    {
        var save = Folder("save");
        // The fixed seed repeats the sequence of delays, though how far the game gets in each
        // still depends on the machine.
        var random = new Random(2323);
        var sawCashLying = false;
        for (var round = 0; round < 8; round++)
        {
            using var opened = new ManualResetEventSlim();
            using (var game = StartPlaying(save, round + 1, opened))
            {
                try
                {
                    opened.Wait(TimeSpan.FromSeconds(30));
                    Thread.Sleep(random.Next(300, 2500));
                }
                finally
                {
                    // Sits in a finally block so that a failing round does not leave a game behind
                    // that was told to play for 100000 seconds.
                    if (!game.HasExited) game.Kill(); // SIGKILL: nothing flushed
                    game.WaitForExit();
                }
            }
            var committed = Print(save);
            var worth = Worth(committed);
            // Worth exceeds the wallet only when something lies on a table or pile. At least one
            // round must see that, or the comparisons below would prove nothing about lying cash.
            sawCashLying |= worth > Cash(committed);

            // a start that plays nothing, the attendant standing still: it shows exactly what was committed
            var r = Headless(save, "--seconds", "1");
            var summary = Summary(r);
            // The summary's wallet is read as a float while Print parses doubles, so the stored
            // value is narrowed before comparing.
            Assert.Equal((float)Cash(committed), summary.GetProperty("wallet").GetSingle());
            var after = Print(save);
            Assert.True(worth == Worth(after), $"round {round}: {worth} committed, {Worth(after)} after the restart");
            Assert.Equal(Cash(committed), Cash(after));
        }
        Assert.True(sawCashLying, "no kill found cash lying on a table or pile");
    }

    [Fact]
    [Trait("Speed", "Long")]
    public void With_staff_hired_a_kill_during_play_loses_and_doubles_nothing()
    {
        var save = Folder("staffed");
        // played on until the automatic player has hired
        var played = Summary(GameProcess.Run(new[] { "--headless", "--autoplay", "--seconds", "1800", "--seed", "4", "--save-dir", save }, Env, timeoutMs: 180_000));
        var hired = played.GetProperty("staffHired").GetInt32();
        // The rounds below need someone already hired, otherwise they would only repeat the test
        // without staff.
        Assert.True(hired >= 1, "nobody was hired in half an hour of play");
        var random = new Random(4747);
        for (var round = 0; round < 6; round++)
        {
            using var opened = new ManualResetEventSlim();
            using (var game = StartPlaying(save, round + 11, opened))
            {
                try
                {
                    opened.Wait(TimeSpan.FromSeconds(30));
                    Thread.Sleep(random.Next(500, 3000));
                }
                finally
                {
                    if (!game.HasExited) game.Kill(); // SIGKILL: nothing flushed
                    game.WaitForExit();
                }
            }
            var committed = Print(save);
            // Hire flags are stored under the prefix, the index and a trailing space. A missing
            // key reads as 0 and so counts as not hired.
            var staff = Enumerable.Range(0, ResortPlan.Shipped.Hut!.Staff.Count).Count(i => committed.GetValueOrDefault(Shoreline.Game.Staff.StaffHire.HiredPrefix + i.ToString(CultureInfo.InvariantCulture) + " ") != 0);
            // The automatic player may hire more during a round, so the count may rise but not
            // fall, and each round's count becomes the floor for the next.
            Assert.True(staff >= hired, $"round {round}: {staff} hired after the kill, {hired} before");
            hired = staff;

            // no time away played out: the staff would earn in it. The start shows exactly what was committed.
            var summary = Summary(Headless(save, "--away", "0", "--seconds", "1"));
            Assert.Equal(hired, summary.GetProperty("staffHired").GetInt32());
            Assert.Equal((float)Cash(committed), summary.GetProperty("wallet").GetSingle());
            var after = Print(save);
            Assert.True(Worth(committed) == Worth(after), $"round {round}: {Worth(committed)} committed, {Worth(after)} after the restart");
        }
    }

    [Fact]
    [Trait("Speed", "Long")]
    public void A_stated_time_away_ends_where_the_same_save_left_running_ends()
    {
        var save = Folder("played");
        Summary(GameProcess.Run(new[] { "--headless", "--autoplay", "--seconds", "330", "--seed", "5", "--save-dir", save }, Env, timeoutMs: 120_000));
        var before = Print(save);
        // Without something on a table beforehand, time away would have nothing to turn into pile
        // cash.
        Assert.Contains(before.Keys, k => k.StartsWith(KeptEarnings.TablePrefix, StringComparison.Ordinal));
        Assert.True(before.ContainsKey(AwayTime.LastRunKey), "the quit did not store when the game last ran");
        // Both runs start from copies of one save, so any difference at the end comes from how the
        // 600 seconds passed.
        var awayDir = Copy(save, "away");
        var runDir = Copy(save, "run");

        var away = Summary(Headless(awayDir, "--away", "600", "--seconds", "1"));
        Summary(Headless(runDir, "--away", "0", "--seconds", "600"));
        Assert.Equal(600, away.GetProperty("awaySeconds").GetDouble());

        var playedOut = Print(awayDir);
        var played = Print(runDir);
        // A key missing from the played-out save fails too, and the message shows it as NaN.
        foreach (var (key, value) in played)
            if (key == "MyCash" || key.StartsWith(KeptEarnings.TablePrefix, StringComparison.Ordinal) || key.StartsWith(KeptEarnings.PilePrefix, StringComparison.Ordinal))
                Assert.True(playedOut.TryGetValue(key, out var v) && v == value, $"{key}: {value} left running, {(playedOut.TryGetValue(key, out var w) ? w : double.NaN)} played out");
        // Time away only moves value from tables to piles, so the total stays the same.
        Assert.Equal(Worth(before), Worth(playedOut));
        // What was earned away is the growth of the piles: 100 before and 340 after would have to
        // be reported as 240.
        Assert.Equal(away.GetProperty("earnedAway").GetInt32(), (int)(PileWorth(playedOut) - PileWorth(before)));
    }

    private GameProcess.Result Headless(string save, params string[] args)
    {
        var r = GameProcess.Run(new[] { "--headless", "--save-dir", save }.Concat(args), Env, timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return r;
    }

    private static JsonElement Summary(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Takes the last line that starts with a brace, so other output before it does no harm.
        // Clone makes the element independent of the JsonDocument it came from.
        return JsonDocument.Parse(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith('{'))).RootElement.Clone();
    }

    private string Copy(string from, string name)
    {
        var to = Folder(name);
        Directory.CreateDirectory(to);
        // Copies top-level files only and throws if a name already exists, so each copy needs a
        // fresh folder name.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    /// <summary>
    /// A save without a MyCash entry counts as 2200.
    /// </summary>
    private static double Cash(Dictionary<string, double> store) => store.TryGetValue("MyCash", out var c) ? c : 2200;

    private static double PileWorth(Dictionary<string, double> store) => Lying(store, KeptEarnings.PilePrefix);

    /// <summary>The wallet and what the tables and piles hold, each item and bundle at its bed's value.</summary>
    private static double Worth(Dictionary<string, double> store) => Cash(store) + Lying(store, KeptEarnings.TablePrefix) + PileWorth(store);

    /// <summary>
    /// Multiplies the count stored for each bed by that bed's bundle value: 3 bundles at 20 add 60.
    /// Beds without a key add nothing.
    /// </summary>
    private static double Lying(Dictionary<string, double> store, string prefix)
    {
        double sum = 0;
        for (var b = 0; b < ResortPlan.Shipped.Beds.Count; b++)
            if (store.TryGetValue(prefix + b.ToString(CultureInfo.InvariantCulture) + " ", out var n)) sum += n * ResortPlan.Shipped.Beds[b].BundleValue!.Value;
        return sum;
    }

    private Process StartPlaying(string save, int seed, ManualResetEventSlim opened)
    {
        var p = GameProcess.Start(new[] { "--headless", "--autoplay", "--seconds", "100000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--save-dir", save }, Env);
        // The event is set by the first new log line about the store, so a test's random delay
        // starts there and not at process launch.
        GameProcess.OnLogLine(LogFile, p, l => l.Contains(" store: ", StringComparison.Ordinal), opened.Set);
        return p;
    }

    /// <summary>What the game itself prints of its save.</summary>
    private Dictionary<string, double> Print(string save)
    {
        var r = GameProcess.Run(new[] { "--print-progress", "--save-dir", save }, Env, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var store = new Dictionary<string, double>();
        foreach (var line in r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = line.Split('\t');
            // A key containing a space is printed as a quoted JSON string. Table and pile keys end
            // in a space, so without decoding them Lying would find none.
            var key = cells[0].StartsWith('"') ? JsonSerializer.Deserialize<string>(cells[0])! : cells[0];
            // The cells are key, kind and value; the kind is not needed here.
            store[key] = double.Parse(cells[2], CultureInfo.InvariantCulture);
        }
        return store;
    }
}
