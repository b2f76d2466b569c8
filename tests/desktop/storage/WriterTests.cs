/*
 * Checks when and how the background writer commits, and what the finished file looks like. Most
 * tests watch the writer through CommitObserved, which receives the stamps of the committed writes
 * and the commit time, and use Flush to wait until pending writes are done. Others read a raw copy
 * or reopen the store to see what reached the disk. Tuning is chosen per test so that only the
 * behaviour in question can cause the commit.
 */
using System.Diagnostics;
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

public sealed class WriterTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void A_write_reaches_the_disk_without_any_flush()
    {
        // Declared before the store so that it is disposed after it; a commit made while the store
        // closes can still set the event.
        using var committed = new ManualResetEventSlim();
        long setAt = 0, committedAt = 0;
        // Default timings are used on purpose: the check for at least 20 ms below would not fit
        // the 5 ms delay of Stores.Fast.
        using var prefs = Stores.Open(_tmp.Save, tuning: new StoreTuning());
        prefs.CommitObserved = (stamps, at) =>
        {
            setAt = stamps[0];
            committedAt = at;
            committed.Set();
        };
        prefs.SetInt("Capacity", 6);

        Assert.True(committed.Wait(TimeSpan.FromSeconds(10)));
        // The file is still open: read a copy of it and its log, as a crash would leave them.
        Assert.Equal(6, RawStore.ReadCopy(_tmp.Db).Rows["Capacity"].Value);
        // Commits wait briefly to gather a burst, never the other way round.
        Assert.True(Stopwatch.GetElapsedTime(setAt, committedAt) >= TimeSpan.FromMilliseconds(20));
    }

    [Fact]
    public void A_batch_is_never_split_across_commits()
    {
        var sizes = new List<int>();
        using var writerHeldBack = new ManualResetEventSlim();
        // With no commit delay the writer is ready straight after the first write, so the open
        // batch is what keeps the burst together.
        using var prefs = Stores.Open(_tmp.Save, tuning: new StoreTuning { CommitDelay = TimeSpan.Zero });
        prefs.CommitObserved = (stamps, _) =>
        {
            lock (sizes)
                sizes.Add(stamps.Length);
        };
        prefs.WaitingForBatch = writerHeldBack.Set;
        for (int round = 1; round <= 50; round++)
        {
            // Cleared before the batch opens, so that the wait below is not satisfied by a signal
            // from the previous round.
            writerHeldBack.Reset();
            using (prefs.BeginBatch())
            {
                prefs.SetInt("Burst_0", round);
                // The writer wants to commit now; it must wait for the rest of the burst.
                Assert.True(writerHeldBack.Wait(TimeSpan.FromSeconds(10)), $"round {round}: writer did not wait for the batch");
                for (int k = 1; k < 8; k++)
                    prefs.SetInt($"Burst_{k}", round);
            }
            Assert.True(prefs.Flush());
        }
        lock (sizes)
        {
            // Fifty rounds of eight keys must give fifty commits of eight stamps. A round split
            // after Burst_0 would show up as sizes 1 and 7.
            Assert.Equal(50, sizes.Count);
            Assert.All(sizes, n => Assert.Equal(8, n));
        }
        var rows = RawStore.ReadCopy(_tmp.Db).Rows;
        Assert.All(Enumerable.Range(0, 8), k => Assert.Equal(50, rows[$"Burst_{k}"].Value));
    }

    [Fact]
    public void Setting_an_unchanged_value_costs_no_commit()
    {
        int commits = 0;
        using var prefs = Stores.Open(_tmp.Save);
        prefs.CommitObserved = (_, _) => Interlocked.Increment(ref commits);
        prefs.SetFloat("MyCash", 2200f);
        Assert.True(prefs.Flush());
        Assert.Equal(1, commits);

        for (int frame = 0; frame < 100; frame++)
            prefs.SetFloat("MyCash", 2200f);
        Assert.True(prefs.Flush());
        Assert.Equal(1, commits);

        // A real change must still be counted, which shows that the steady count above was not due
        // to a silent observer.
        prefs.SetFloat("MyCash", 2201f);
        Assert.True(prefs.Flush());
        Assert.Equal(2, commits);
    }

    [Fact]
    public void Dispose_commits_what_is_pending_and_later_calls_do_not_throw()
    {
        // The hour-long delay rules out an ordinary timed commit, so Capacity can be on disk only
        // because Dispose wrote it.
        var prefs = Stores.Open(_tmp.Save, tuning: new StoreTuning { CommitDelay = TimeSpan.FromHours(1) });
        prefs.SetInt("Capacity", 6);
        prefs.Dispose();
        prefs.Dispose();

        // After disposal the store goes on serving memory, but Flush reports false and the late
        // key never reaches the file.
        prefs.SetInt("Late", 1);
        Assert.Equal(1, prefs.GetInt("Late"));
        Assert.False(prefs.Flush());
        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(6, reopened.GetInt("Capacity"));
        Assert.False(reopened.HasKey("Late"));
    }

    [Fact]
    public void Flush_inside_a_batch_is_refused_rather_than_deadlocking()
    {
        using var prefs = Stores.Open(_tmp.Save);
        using (prefs.BeginBatch())
        {
            prefs.SetInt("A", 1);
            // Flush waits for a commit and the commit waits for the batch to end, which this same
            // thread would have to do.
            Assert.Throws<InvalidOperationException>(() => prefs.Flush());
        }
        Assert.True(prefs.Flush());
    }

    [Fact]
    public void No_shared_memory_file_is_left_beside_the_store()
    {
        // Exclusive locking keeps the WAL index in our memory; a -shm would mean another process could join in.
        using var prefs = Stores.Open(_tmp.Save);
        prefs.SetInt("A", 1);
        Assert.True(prefs.Flush());
        Assert.True(File.Exists(_tmp.Db + "-wal"));
        Assert.False(File.Exists(_tmp.Db + "-shm"));
    }
}

public sealed class StoreFileFormatTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void Store_file_carries_our_identity_and_schema()
    {
        // The store is closed first because it locks the file exclusively, which would keep the
        // plain connection below out.
        using (var prefs = Stores.Open(_tmp.Save))
            prefs.SetInt("A", 1);

        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_tmp.Db};Mode=ReadOnly;Pooling=False");
        conn.Open();
        Assert.Equal(0x53484F52L, RawStore.Scalar(conn, "PRAGMA application_id"));
        Assert.Equal(1L, RawStore.Scalar(conn, "PRAGMA user_version"));
        Assert.Equal("wal", RawStore.Scalar(conn, "PRAGMA journal_mode"));
        // SQLite keeps the text of the CREATE statement, so even a change of spacing in the schema
        // fails this comparison.
        Assert.Equal(
            "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK(kind IN (1,2)), value INTEGER NOT NULL) STRICT, WITHOUT ROWID",
            RawStore.Scalar(conn, "SELECT sql FROM sqlite_schema WHERE name = 'prefs'"));
        // A WITHOUT ROWID table is stored in its primary key's own tree, so no separate index
        // entry appears and the count stays at 1.
        Assert.Equal(1L, RawStore.Scalar(conn, "SELECT count(*) FROM sqlite_schema"));
    }
}
