/*
 * Follows saved progress from one run of the game to the next, each a separate process on the same
 * save folder. Game adds the folder to the arguments, and Summary turns a successful run's last
 * line of output into JSON that later runs are compared with. Other tests first put something
 * unusable where the database or the lock file belongs, then check the exit code, the message and
 * what is left on disk. Save and Env both lie under one temporary folder per test, so runs share
 * progress only within a test.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Shoreline.Tests.Desktop;

/// <summary>The game's own progress, across real runs of the built game on one save folder.</summary>
public sealed class ProgressProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing or still hold a file in use; neither IOException should turn a
        // finished test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Save => Path.Combine(_dir, "save");

    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };

    /// <summary>
    /// Appends the save folder after the given arguments, so callers must not pass one themselves.
    /// Tests that need another environment or a shorter limit call GameProcess.Run directly.
    /// </summary>
    private GameProcess.Result Game(params string[] args) =>
        GameProcess.Run(args.Concat(new[] { "--save-dir", Save }), Env, timeoutMs: 120_000);

    /// <summary>
    /// Requires exit code 0 first, so a failed run shows its stderr instead of a JSON error. Clone
    /// detaches the element from its document, which lets callers keep it.
    /// </summary>
    private static JsonElement Summary(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stderr);
        var line = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public void What_the_player_bought_is_there_at_the_next_start_and_can_be_printed_and_reset()
    {
        // the automatic player buys the first shop with the starting cash, then the first bed and its umbrella
        var first = Summary(Game("--headless", "--autoplay", "--seconds", "25", "--seed", "5"));
        Assert.Equal(1, first.GetProperty("shopsBought").GetInt32());
        Assert.Equal(1, first.GetProperty("bedsBought").GetInt32());
        Assert.Equal(1, first.GetProperty("umbrellasBought").GetInt32());
        // The wallet goes from 2200 at the start to 200 after the shop and to 90 after the bed and
        // umbrella. The seed makes these amounts repeatable.
        Assert.Equal(90f, first.GetProperty("wallet").GetSingle());

        // Without --autoplay nobody buys anything in this second, so the purchases can only come
        // from the save.
        var again = Summary(Game("--headless", "--seconds", "1"));
        Assert.Equal(1, again.GetProperty("shopsBought").GetInt32());
        Assert.Equal(1, again.GetProperty("bedsBought").GetInt32());
        Assert.Equal(90f, again.GetProperty("wallet").GetSingle());

        var print = Game("--print-progress");
        Assert.Equal(0, print.ExitCode);
        // The space before the closing quote is part of the printed key; without it this check
        // would fail.
        Assert.Contains("\"Shop_0 \"", print.Stdout);
        Assert.Contains("MyCash", print.Stdout);

        var reset = Summary(Game("--headless", "--seconds", "1", "--reset-progress"));
        Assert.Equal(0, reset.GetProperty("shopsBought").GetInt32());
        Assert.Equal(2200f, reset.GetProperty("wallet").GetSingle());
        // A reset renames the old database instead of deleting it, so the player's earlier
        // progress can still be found.
        Assert.Contains(Directory.GetFiles(Save), f => Path.GetFileName(f).StartsWith("progress.db.reset-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_ends_just_after_paying_for_a_shop_keeps_it_bought()
    {
        // the automatic player pays for the first shop at about 2.1 s; the price label turns until 2.6 s
        var first = Summary(Game("--headless", "--autoplay", "--seconds", "2.3", "--seed", "5"));
        // 2.3 s falls between the payment at about 2.1 s and the end of the label's turn at 2.6 s:
        // the money is gone while the purchase is still being shown.
        Assert.Equal(200f, first.GetProperty("wallet").GetSingle());

        var again = Summary(Game("--headless", "--seconds", "1"));
        // If the shop were saved only after the label had turned, this run would find the money
        // spent and no shop.
        Assert.Equal(1, again.GetProperty("shopsBought").GetInt32());
        Assert.Equal(200f, again.GetProperty("wallet").GetSingle());
    }

    [Fact]
    public void Two_minutes_of_automatic_play_buy_a_bed_on_which_a_customer_lies_down_and_stays_after_a_restart()
    {
        // No seed is given, so the checks use lower limits, and the restart is compared with this
        // run's own numbers.
        var run = Summary(Game("--headless", "--autoplay", "--seconds", "120"));
        Assert.True(run.GetProperty("bedsBought").GetInt32() >= 1);
        Assert.True(run.GetProperty("customersLying").GetInt32() >= 1);

        var again = Summary(Game("--headless", "--seconds", "1"));
        Assert.Equal(run.GetProperty("bedsBought").GetInt32(), again.GetProperty("bedsBought").GetInt32());
        Assert.Equal(run.GetProperty("customersLying").GetInt32(), again.GetProperty("customersLying").GetInt32());
    }

    [Fact]
    public void A_damaged_save_is_moved_aside_kept_and_reported()
    {
        Directory.CreateDirectory(Save);
        var garbage = new byte[4096];
        // A fixed seed gives the same garbage every time, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(Save, "progress.db"), garbage);

        var r = Game("--headless", "--seconds", "1");
        var summary = Summary(r);
        // 2200 is the starting cash, which shows that the game went on with new progress.
        Assert.Equal(2200f, summary.GetProperty("wallet").GetSingle());
        Assert.Contains("moved aside", r.Stderr);
        var aside = Directory.GetFiles(Save).Single(f => Path.GetFileName(f).StartsWith("progress.db.corrupt-", StringComparison.Ordinal));
        // The damaged file must survive byte for byte, and Single above also demands that exactly
        // one copy was made.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Printing_a_save_that_is_a_pipe_ends_reads_nothing_and_leaves_no_scratch_copy()
    {
        Directory.CreateDirectory(Save);
        // Opening a pipe for reading blocks until someone opens it for writing, and nobody does
        // here. The game must look at the file type before it opens the file.
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", new[] { Path.Combine(Save, "progress.db") }))!) mk.WaitForExit();
        var tmp = Path.Combine(_dir, "tmp");
        // The scratch folder's name carries the user's id, so the test has to build the same name
        // to find it.
        var root = Path.Combine(tmp, "shoreline-" + Shoreline.Desktop.Storage.NativeMethods.UserId());
        // what a killed run left behind
        var leftover = Path.Combine(root, $"read-{GameProcess.EndedProcessId()}-0123");
        // The folder name holds the id of a process that has already ended, which marks the copy
        // as one nobody uses.
        Directory.CreateDirectory(leftover);
        File.WriteAllText(Path.Combine(leftover, "progress.db"), "an old copy");

        var env = Env;
        // .NET takes its temporary folder from TMPDIR on Linux, which keeps the scratch copies
        // inside the test's folder.
        env["TMPDIR"] = tmp;
        var r = GameProcess.Run(new[] { "--print-progress", "--save-dir", Save }, env, timeoutMs: 60_000);
        Assert.False(r.TimedOut, "blocked on the pipe");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("not a regular file", r.Stderr);
        // Covers both this run's scratch copy and the planted leftover. The root itself must still
        // exist, or the listing would throw.
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Assert.True(File.Exists(Path.Combine(Save, "progress.db"))); // left where it was

        // Printing only reads and leaves the pipe alone; a real start needs a database there, so
        // it moves the pipe away and goes on.
        var play = Game("--headless", "--seconds", "1");
        Assert.Equal(0, play.ExitCode);
        Assert.Contains("moved aside", play.Stderr);
    }

    [Fact]
    public void A_save_folder_that_cannot_be_locked_is_refused_with_exit_code_3()
    {
        // A folder with the lock file's name cannot be opened as a file, so locking fails even for
        // a user with full rights.
        Directory.CreateDirectory(Path.Combine(Save, "shoreline.lock"));
        var r = Game("--headless", "--seconds", "1");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("Cannot lock the save folder", r.Stderr);
        Assert.Equal("", r.Stdout.Trim());
        // No database may appear, because without the lock another copy could be writing to the
        // same folder.
        Assert.False(File.Exists(Path.Combine(Save, "progress.db")));
    }

    [Fact]
    public void A_pipe_in_place_of_the_lock_file_is_moved_aside_and_every_start_goes_on()
    {
        Directory.CreateDirectory(Save);
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", new[] { Path.Combine(Save, "shoreline.lock") }))!) mk.WaitForExit();

        var print = GameProcess.Run(new[] { "--print-progress", "--save-dir", Save }, Env, timeoutMs: 60_000);
        Assert.True(print.ExitCode == 0, $"exit {print.ExitCode}\n{print.Stderr}");
        Assert.Contains("not a regular file; moved it aside", print.Stderr);
        Assert.DoesNotContain("Unhandled exception", print.Stderr);
        // Looks at all entries under the new name, and Single allows just one: the pipe was moved
        // once.
        Assert.Single(Directory.GetFileSystemEntries(Save, "shoreline.lock.corrupt-*"));

        // The print run has already cleared the way, so this start must find a usable lock file.
        var play = Game("--headless", "--seconds", "1");
        Assert.True(play.ExitCode == 0, play.Stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_save_folder_is_refused()
    {
        Directory.CreateDirectory(Save);
        // Started by hand because GameProcess.Run returns only after the game has ended, and this
        // copy must keep running. Its 100000 seconds are meant to outlast the test.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--seconds", "100000", "--save-dir", Save }) info.ArgumentList.Add(a);
        info.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        using var first = Process.Start(info)!;
        try
        {
            // the lock file is made and locked in one step: once it exists the first copy holds the folder
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(Save, "shoreline.lock")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The clock starts only once the first copy is up, so it times the second one alone.
            var watch = Stopwatch.StartNew();
            var second = Game("--headless", "--seconds", "1");
            Assert.Equal(3, second.ExitCode);
            Assert.Contains("already running with this save folder", second.Stderr);
            // The second copy must give up quickly rather than wait for the lock; Game itself
            // would allow it 120 seconds.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), watch.Elapsed.ToString());
            // The refused copy must not have disturbed the one that holds the folder.
            Assert.False(first.HasExited);
        }
        finally
        {
            // Runs even after a failed check, or the first copy would go on playing. Waiting for
            // its end lets Dispose delete a folder nobody writes to any more.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
