/*
 * Plants awkward things at the save file's path or beside it, opens the store, and checks both
 * what the player is told and what remains on disk. Pipes, links, foreign journals and stray logs
 * should be renamed aside with their content or link target intact, after which the store must
 * work again. Where a rename is impossible, the store runs without saving. Two tests also put
 * ProgressFiles.Print before a pipe and an oversized file, which it must report with exit code 1.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

/// <summary>Whatever sits at the save's paths (pipes, devices, links, other programs' files), start-up ends and the save is kept.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private static void MakeFifo(string path) => Planted.Fifo(path);

    private static PathKind KindOf(string path) => Planted.KindOf(path);

    private static T Bounded<T>(Func<T> work) => Planted.Bounded(work);

    /// <summary>
    /// GetFiles would miss a moved link to a folder, which counts as a directory, so this lists all
    /// entries. The pattern also matches side files, such as a moved journal.
    /// </summary>
    private static string[] Aside(string folder) =>
        Directory.GetFileSystemEntries(folder, "progress.db.corrupt-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Each name needs a matching case in the test's switch; without one, nothing would be planted
    /// at the save path.
    /// </summary>
    public static TheoryData<string> NotRegular => new() { "fifo", "link to /dev/zero", "link to a fifo", "link to a folder" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void A_save_path_that_is_no_regular_file_is_renamed_aside_unread_and_play_starts_fresh(string what)
    {
        Directory.CreateDirectory(_tmp.Save);
        switch (what)
        {
            case "fifo":
                MakeFifo(_tmp.Db);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(_tmp.Db, "/dev/zero");
                break;
            case "link to a fifo":
                // The target lies outside the save folder, so the link is the only thing there to
                // be moved.
                MakeFifo(Path.Combine(_tmp.Root, "pipe"));
                File.CreateSymbolicLink(_tmp.Db, Path.Combine(_tmp.Root, "pipe"));
                break;
            case "link to a folder":
                Directory.CreateDirectory(Path.Combine(_tmp.Root, "elsewhere"));
                File.CreateSymbolicLink(_tmp.Db, Path.Combine(_tmp.Root, "elsewhere"));
                break;
        }
        // Recorded before the open, so that the entry found aside can be shown to be of the same
        // kind.
        var before = KindOf(_tmp.Db);
        var log = new LogSink();
        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so a start-up that
        // read either would hang; hence the call goes through Bounded.
        using (var prefs = Bounded(() => Stores.Open(_tmp.Save, log)))
        {
            Assert.Equal(StoreOpenOutcome.Recovered, prefs.OpenOutcome);
            Assert.Equal(StoreStatus.Ok, prefs.Status);
            Assert.Contains("moved aside", prefs.Banner);
            prefs.SetInt("After", 1);
            Assert.True(prefs.Flush());
        }
        var aside = Assert.Single(Aside(_tmp.Save));
        Assert.Equal(before, KindOf(aside)); // renamed, not copied
        // A regular database now stands where the pipe or link was, so the write above went to a
        // new file and not through the link.
        Assert.Equal(PathKind.Regular, KindOf(_tmp.Db));
        Assert.Contains("moved it aside", log.All);
    }

    [Fact]
    public void A_pipe_that_cannot_be_renamed_is_left_in_place_unread_and_reported()
    {
        Directory.CreateDirectory(_tmp.Save);
        MakeFifo(_tmp.Db);
        // Entries of an immutable folder cannot be renamed, which rules out moving the pipe aside.
        _tmp.SetImmutable(_tmp.Save, true);
        try
        {
            var log = new LogSink();
            using (var prefs = Bounded(() => Stores.Open(_tmp.Save, log)))
            {
                Assert.Equal(StoreOpenOutcome.NotSaving, prefs.OpenOutcome);
                Assert.Contains("not a regular file", prefs.Banner);
                prefs.SetInt("After", 1);
                // Although nothing reaches the disk, a value set in this session can still be read
                // back.
                Assert.Equal(1, prefs.GetInt("After"));
            }
            Assert.Equal(PathKind.Other, KindOf(_tmp.Db));
            Assert.Contains("it was not read", log.All);

            var output = new StringWriter();
            var errors = new StringWriter();
            // Print meets the same pipe and must return 1 instead of waiting for data.
            Assert.Equal(1, Bounded(() => ProgressFiles.Print(_tmp.Save, output, errors)));
            Assert.Contains("not a regular file", errors.ToString());
        }
        finally
        {
            // Must be undone even when an assertion fails, or the temporary folder could not be
            // deleted afterwards.
            _tmp.SetImmutable(_tmp.Save, false);
        }
    }

    [Fact]
    public void A_copy_stops_at_a_size_no_save_reaches()
    {
        Directory.CreateDirectory(_tmp.Save);
        // One byte over the limit is the smallest size that has to be refused.
        using (var huge = new FileStream(_tmp.Db, FileMode.CreateNew))
            huge.SetLength(StoreFile.MaxCopyBytes + 1); // sparse: costs no disk
        var errors = new StringWriter();
        Assert.Equal(1, ProgressFiles.Print(_tmp.Save, new StringWriter(), errors));
        Assert.Contains("larger than any Shoreline save", errors.ToString());
        Assert.Equal(StoreFile.MaxCopyBytes + 1, new FileInfo(_tmp.Db).Length);
    }

    [Fact]
    public void A_dangling_link_is_moved_aside_and_reported()
    {
        Directory.CreateDirectory(_tmp.Save);
        // The target is never created. The outcome has to be Recovered rather than Created,
        // because something did sit at the save path and the player is told where it went.
        File.CreateSymbolicLink(_tmp.Db, Path.Combine(_tmp.Root, "gone.db"));
        var log = new LogSink();
        using (var prefs = Stores.Open(_tmp.Save, log))
        {
            Assert.Equal(StoreOpenOutcome.Recovered, prefs.OpenOutcome);
            Assert.Equal(StoreStatus.Ok, prefs.Status);
            Assert.Contains(prefs.MovedAsidePath!, prefs.Banner);
            prefs.SetInt("After", 1);
            Assert.True(prefs.Flush());
        }
        var aside = Assert.Single(Aside(_tmp.Save));
        // LinkTarget reads the link itself, which shows that it was renamed and still points to
        // the same place.
        Assert.Equal(Path.Combine(_tmp.Root, "gone.db"), new FileInfo(aside).LinkTarget);
        Assert.Contains("a link to something that is not there", log.All);
        // The next start is an ordinary load, so the recovery does not repeat and the value
        // written after it was kept.
        using var again = Stores.Open(_tmp.Save);
        Assert.Equal(StoreOpenOutcome.Loaded, again.OpenOutcome);
        Assert.Equal(1, again.GetInt("After"));
    }

    [Theory]
    [InlineData(true)]  // a live rollback journal of another database, which SQLite would roll into the save
    [InlineData(false)] // any file of that name
    public void A_rollback_journal_beside_a_healthy_save_is_moved_aside_and_the_save_kept(bool hot)
    {
        using (var prefs = Stores.Open(_tmp.Save))
        {
            for (int i = 0; i < 200; i++)
                prefs.SetInt($"Key_{i}", i);
        }
        byte[] journal = hot ? HotJournalOfAnotherDatabase() : [1, 2, 3, 4, 5, 6, 7, 8];
        File.WriteAllBytes(_tmp.Db + "-journal", journal);
        // Taken after the earlier store was closed and before the next open, as the reference for
        // the byte comparison below.
        byte[] save = File.ReadAllBytes(_tmp.Db);

        var log = new LogSink();
        using (var prefs = Stores.Open(_tmp.Save, log))
        {
            // Nothing has been set through this store yet, so a difference could only come from
            // opening it.
            Assert.Equal(save, File.ReadAllBytes(_tmp.Db)); // nothing of the other database rolled into it
            Assert.Equal(StoreOpenOutcome.Loaded, prefs.OpenOutcome);
            // The default of -1 tells a missing key from Key_0, whose stored value is 0.
            for (int i = 0; i < 200; i++)
                Assert.Equal(i, prefs.GetInt($"Key_{i}", -1));
            Assert.Contains("moved aside", prefs.Banner);
            Assert.Contains("your progress is kept", prefs.Banner);
        }
        // Only the journal may be moved; a match without that suffix would mean the save itself
        // had gone aside.
        Assert.DoesNotContain(Directory.GetFiles(_tmp.Save, "progress.db.corrupt-*"), f => !f.EndsWith("-journal", StringComparison.Ordinal));
        var kept = Assert.Single(Directory.GetFiles(_tmp.Save, "progress.db.corrupt-*-journal"));
        Assert.Equal(journal, File.ReadAllBytes(kept));
        Assert.False(File.Exists(_tmp.Db + "-journal"));
        Assert.Contains("progress.db-journal is not Shoreline's", log.All);
    }

    [Fact]
    public void A_stray_log_without_its_save_is_moved_aside_and_reported()
    {
        Directory.CreateDirectory(_tmp.Save);
        byte[] wal = [1, 2, 3, 4, 5];
        // SQLite looks for a database's write-ahead log under this name. With no database beside
        // it, the open counts as a recovery, not as a first start.
        File.WriteAllBytes(_tmp.Db + "-wal", wal);
        var log = new LogSink();
        using (var prefs = Stores.Open(_tmp.Save, log))
        {
            Assert.Equal(StoreOpenOutcome.Recovered, prefs.OpenOutcome);
            Assert.Contains(prefs.MovedAsidePath!, prefs.Banner);
        }
        // Single throws unless exactly one moved log is found.
        string kept = Directory.GetFiles(_tmp.Save, "progress.db.corrupt-*-wal").Single();
        Assert.Equal(wal, File.ReadAllBytes(kept));
        Assert.Contains("a log of the save file was found without the save file", log.All);
    }

    /// <summary>The journal of a rollback-mode database taken while a big transaction is under way.</summary>
    private byte[] HotJournalOfAnotherDatabase()
    {
        string other = Path.Combine(_tmp.Root, "other.db");
        // Four rows of 1000 bytes fit in a 4096-byte page, so 400 rows fill about 100 pages, far
        // more than the two-page cache set below.
        RawStore.Exec(other, "PRAGMA page_size=4096; CREATE TABLE t(x BLOB); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) INSERT INTO t SELECT randomblob(1000) FROM n;");
        using var conn = new SqliteConnection($"Data Source={other};Pooling=False");
        conn.Open();
        RawStore.Scalar(conn, "PRAGMA cache_size=2"); // spills to the file mid-transaction: the journal is live
        using var tx = conn.BeginTransaction();
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE t SET x = randomblob(1000)";
            cmd.ExecuteNonQuery();
        }
        // Has to be read while the transaction is open, because SQLite's default journal mode
        // deletes the file when the transaction ends.
        byte[] journal = File.ReadAllBytes(other + "-journal");
        tx.Rollback();
        // A journal no larger than one page could not hold a saved page, and the caller's case
        // would then prove nothing.
        Assert.True(journal.Length > 4096, $"journal of {journal.Length} bytes");
        return journal;
    }
}
