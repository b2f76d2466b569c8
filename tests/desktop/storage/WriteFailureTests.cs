/*
 * Breaks the storage under a running store and checks that play goes on from memory and that
 * nothing set meanwhile is lost. The main test runs one script over several faults: Inject breaks
 * the store and returns the action that mends it, Flush reports false in between and true
 * afterwards, and a reopened store proves what reached the disk. The other tests remove or replace
 * the file, leave recovery to the writer thread, or start on a read-only save. TempFolder lifts
 * leftover immutable flags if a test stops halfway.
 */
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

/// <summary>
/// Faults that appear while the game runs. Tests run as root, so plain chmod would not stop a
/// write; the read-only cases use the immutable flag (chattr +i), which stops root too.
/// </summary>
public sealed class WriteFailureTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Theory]
    [InlineData("disk full", "the disk is full")]
    // The writer may already have tried in the background and closed the file: the retry then fails on
    // reopening it read-only, which SQLite words differently.
    [InlineData("read-only file", "the save file cannot be written|the save file is read-only")]
    [InlineData("folder replaced by a file", "the save folder cannot be created")]
    [InlineData("file removed and folder read-only", "the save file cannot be opened")]
    public void Game_plays_on_from_memory_and_saves_everything_once_the_fault_clears(string fault, string reason)
    {
        var log = new LogSink();
        // Repeated statuses are allowed here. The check at the end drops an entry equal to the one
        // before it, so NotSaving, NotSaving, Ok counts as NotSaving, Ok.
        var events = new List<StoreStatus>();
        var prefs = Stores.Open(_tmp.Save, log);
        try
        {
            prefs.StatusChanged += p =>
            {
                // The event may be raised off the test thread, so the list is locked both here and
                // where it is read.
                lock (events)
                    events.Add(p.Status);
            };
            for (int i = 0; i < 50; i++)
                prefs.SetInt($"Before_{i}", i);
            prefs.SetFloat("MyCash", 2200f);
            Assert.True(prefs.Flush());

            // The flush above succeeded, so the fault meets a store with committed rows and an
            // open log, which the read-only case depends on.
            Action clear = Inject(prefs, fault);

            // Enough new rows to need new pages, so a full disk really is hit.
            for (int i = 0; i < 300; i++)
                prefs.SetInt($"During_{i}_{new string('x', 60)}", i);
            // These two overwrite rows committed before the fault, so the reopened store can show
            // whether it holds the new 1750.5 and -3 or the stale 2200 and 3.
            prefs.SetFloat("MyCash", 1750.5f);
            prefs.SetInt("Before_3", -3);

            Assert.False(prefs.Flush());
            Assert.Equal(StoreStatus.NotSaving, prefs.Status);
            // The banner must equal one whole candidate, path included. The reason is split at the
            // bar, so the read-only case offers two sentences and the others one.
            Assert.Contains(prefs.Banner, reason.Split('|').Select(r => $"Progress is not being saved: {r} ({prefs.DatabasePath})"));
            Assert.Contains("not being saved", log.All);
            Assert.Equal(1750.5f, prefs.GetFloat("MyCash"));
            Assert.Equal(-3, prefs.GetInt("Before_3"));
            Assert.Equal(299, prefs.GetInt($"During_299_{new string('x', 60)}"));

            // Still failing: a retry changes nothing and throws nothing.
            prefs.SetInt("StillDown", 1);
            Assert.False(prefs.Flush());

            clear();
            Assert.True(prefs.Flush());
            Assert.Equal(StoreStatus.Ok, prefs.Status);
            Assert.Null(prefs.Banner);
            Assert.Contains("saving again", log.All);
        }
        finally
        {
            // The store is closed before its events are judged and before a second store opens the
            // same folder.
            prefs.Dispose();
        }
        // The reason may be worded differently on a retry; the status itself flips once each way.
        lock (events)
            Assert.Equal(new[] { StoreStatus.NotSaving, StoreStatus.Ok }, events.Where((s, i) => i == 0 || events[i - 1] != s));

        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(StoreOpenOutcome.Loaded, reopened.OpenOutcome);
        Assert.Equal(1750.5f, reopened.GetFloat("MyCash"));
        Assert.Equal(-3, reopened.GetInt("Before_3"));
        Assert.Equal(49, reopened.GetInt("Before_49"));
        Assert.Equal(1, reopened.GetInt("StillDown"));
        // The default of -1 makes a lost row visible: with 0, a missing During_0 row would pass as
        // its expected value.
        for (int i = 0; i < 300; i++)
            Assert.Equal(i, reopened.GetInt($"During_{i}_{new string('x', 60)}", -1));
        // None of these faults may be mistaken for a damaged file and cause the save to be set
        // aside.
        Assert.Empty(StartupRecoveryTests.MovedAside(_tmp.Save, "corrupt"));
    }

    [Fact]
    public void File_removed_underneath_is_written_again_in_full()
    {
        var log = new LogSink();
        using (var prefs = Stores.Open(_tmp.Save, log))
        {
            prefs.SetInt("Capacity", 6);
            prefs.SetFloat("MyCash", 2200f);
            Assert.True(prefs.Flush());

            // On Linux an open file can still be written after its name is gone, so a commit could
            // appear to succeed and yet leave nothing at the path. The store has to notice the
            // removal itself.
            File.Delete(_tmp.Db);

            prefs.SetInt("Visitors", 12);
            Assert.True(prefs.Flush());
            Assert.Equal(StoreStatus.Ok, prefs.Status);
            Assert.Contains("moved or removed", log.All);
        }
        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(StoreOpenOutcome.Loaded, reopened.OpenOutcome);
        // Capacity and MyCash were committed before the deletion and not set again. They return
        // only if the store writes everything it holds, not just the pending Visitors.
        Assert.Equal(6, reopened.GetInt("Capacity"));
        Assert.Equal(2200f, reopened.GetFloat("MyCash"));
        Assert.Equal(12, reopened.GetInt("Visitors"));
        Assert.Empty(StartupRecoveryTests.MovedAside(_tmp.Save, "corrupt"));
        Assert.Empty(Directory.GetFiles(_tmp.Save, "progress.db.corrupt-*"));
    }

    [Fact]
    public void File_replaced_underneath_gets_our_values_and_the_old_file_keeps_its_own()
    {
        string other = Path.Combine(_tmp.Root, "other");
        // This store is closed before its file is copied. Only progress.db is taken, without a
        // log, so both rows must be in the main file by then.
        using (var p = Stores.Open(other))
        {
            p.SetInt("Capacity", 99);
            p.SetInt("OnlyInOther", 5);
        }
        using (var prefs = Stores.Open(_tmp.Save))
        {
            prefs.SetInt("Capacity", 6);
            Assert.True(prefs.Flush());

            // Our -wal stays at the old path; it must not end up replayed into the newcomer.
            File.Move(_tmp.Db, Path.Combine(_tmp.Save, "renamed.db"));
            File.Copy(Path.Combine(other, "progress.db"), _tmp.Db);

            prefs.SetInt("Visitors", 12);
            Assert.True(prefs.Flush());
        }
        var (check, rows) = RawStore.ReadCopy(_tmp.Db);
        Assert.Equal("ok", check);
        // The two sets of rows are merged by key: the running store's 6 beats the newcomer's 99,
        // while OnlyInOther, which the running store does not hold, survives.
        Assert.Equal(6, rows["Capacity"].Value);
        Assert.Equal(12, rows["Visitors"].Value);
        Assert.Equal(5, rows["OnlyInOther"].Value);

        var (oldCheck, oldRows) = RawStore.ReadCopy(Path.Combine(_tmp.Save, "renamed.db"));
        Assert.Equal("ok", oldCheck);
        Assert.Equal(6, oldRows["Capacity"].Value);
        // Visitors was set after the rename, so finding it here would mean the store was still
        // writing to the moved file.
        Assert.False(oldRows.ContainsKey("Visitors"));
    }

    [Fact]
    public void Writer_retries_by_itself_until_the_disk_has_room()
    {
        // No Flush is called in this test, so recovery has to come from the writer's own retry.
        // The usual 30 seconds between retries would outlast the 10 seconds that Eventually waits.
        var prefs = Stores.Open(_tmp.Save, tuning: Stores.Fast(retry: TimeSpan.FromMilliseconds(50)));
        try
        {
            prefs.LimitGrowthForTests(true);
            for (int i = 0; i < 300; i++)
                prefs.SetInt($"Row_{i}_{new string('y', 60)}", i);
            Assert.True(Stores.Eventually(() => prefs.Status == StoreStatus.NotSaving));

            prefs.LimitGrowthForTests(false);
            Assert.True(Stores.Eventually(() => prefs.Status == StoreStatus.Ok));
        }
        finally
        {
            prefs.Dispose();
        }
        var rows = RawStore.ReadCopy(_tmp.Db).Rows;
        Assert.Equal(300, rows.Count);
    }

    [Fact]
    public void Read_only_save_at_start_up_still_shows_the_saved_progress()
    {
        using (var prefs = Stores.Open(_tmp.Save))
            prefs.SetInt("Capacity", 6);
        _tmp.SetImmutable(_tmp.Db, true);

        var prefs2 = Stores.Open(_tmp.Save);
        try
        {
            // A save that can be read but not written still opens: the old value is served from it
            // and the failure shows in the outcome and status.
            Assert.Equal(StoreOpenOutcome.NotSaving, prefs2.OpenOutcome);
            Assert.Equal(StoreStatus.NotSaving, prefs2.Status);
            Assert.Equal(6, prefs2.GetInt("Capacity"));
            prefs2.SetInt("Capacity", 7);
            Assert.False(prefs2.Flush());

            // The flag is lifted while the store stays open, so this flush must carry the pending
            // 7 without a restart.
            _tmp.SetImmutable(_tmp.Db, false);
            Assert.True(prefs2.Flush());
        }
        finally
        {
            prefs2.Dispose();
        }
        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(7, reopened.GetInt("Capacity"));
        Assert.Empty(StartupRecoveryTests.MovedAside(_tmp.Save, "corrupt"));
    }

    /// <summary>Breaks the store in the named way and returns how to mend it.</summary>
    private Action Inject(SqlitePreferences prefs, string fault)
    {
        switch (fault)
        {
            case "disk full":
                prefs.LimitGrowthForTests(true);
                return () => prefs.LimitGrowthForTests(false);
            case "read-only file":
                // The log must exist, because chattr fails on a missing path. Both files are
                // frozen since in WAL mode a commit goes to the log first, and freezing the
                // database alone would leave that open to writes.
                Assert.True(File.Exists(_tmp.Db + "-wal"));
                _tmp.SetImmutable(_tmp.Db, true);
                _tmp.SetImmutable(_tmp.Db + "-wal", true);
                return () =>
                {
                    _tmp.SetImmutable(_tmp.Db + "-wal", false);
                    _tmp.SetImmutable(_tmp.Db, false);
                };
            case "folder replaced by a file":
                // A plain file now holds the folder's name, so the folder cannot be created again.
                // Mending removes only that file, which leaves the store to rebuild the folder and
                // all its rows.
                Directory.Delete(_tmp.Save, recursive: true);
                File.WriteAllText(_tmp.Save, "in the way");
                return () => File.Delete(_tmp.Save);
            case "file removed and folder read-only":
                // The files go first, because an immutable folder refuses deletions as well as new
                // entries.
                foreach (string f in Directory.GetFiles(_tmp.Save, "progress.db*"))
                    File.Delete(f);
                _tmp.SetImmutable(_tmp.Save, true);
                return () => _tmp.SetImmutable(_tmp.Save, false);
            default:
                throw new ArgumentException(fault);
        }
    }
}
