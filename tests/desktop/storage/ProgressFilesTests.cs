/*
 * Checks the two operations on a save folder that work without an open store: Print, which lists
 * the saved keys, and Reset, which moves the store aside. Most tests fill a store through
 * Stores.Open, close it, run the operation and compare the files with a copy taken before. Two of
 * them copy the files while the store is still open, to get the state a crash leaves behind. Print
 * must leave the files as they were, and Reset must keep the old data under a new name.
 */
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

public sealed class ProgressFilesTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void Print_lists_every_key_sorted_with_kind_and_round_trip_value()
    {
        using (var prefs = Stores.Open(_tmp.Save))
        {
            prefs.SetFloat("MyCash", 2200f);
            prefs.SetInt("Capacity", 6);
            // These two keys differ only by a trailing space. They must stay separate entries, and
            // the quotes in the output make the space visible.
            prefs.SetInt("Bed_0 ", 1);
            prefs.SetInt("Bed_0", 2);
            prefs.SetFloat("Tide", 0.1f);
            // Negative zero, NaN and infinity are easily lost in storage or formatting, so each
            // must come back as its own text.
            prefs.SetFloat("Debt", -0f);
            prefs.SetFloat("Broken", float.NaN);
            prefs.SetFloat("Far", float.NegativeInfinity);
            prefs.SetInt("say \"hi\"\tnow", int.MinValue);
            prefs.SetInt("", 3);
        }
        var before = Stores.Snapshot(_tmp.Save);

        // A fixed line ending lets the expected text match on any platform.
        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(0, ProgressFiles.Print(_tmp.Save, output));

        // Order is ordinal and follows the raw key, not its printed form: the empty key comes
        // first, and "Tide" precedes "say" because capitals sort before small letters, although
        // the quoted form starts with a quote mark.
        Assert.Equal(
            "\"\"\tint\t3\n" +
            "Bed_0\tint\t2\n" +
            "\"Bed_0 \"\tint\t1\n" +
            "Broken\tfloat\tNaN\n" +
            "Capacity\tint\t6\n" +
            "Debt\tfloat\t-0\n" +
            "Far\tfloat\t-Infinity\n" +
            "MyCash\tfloat\t2200\n" +
            "Tide\tfloat\t0.1\n" +
            "\"say \\\"hi\\\"\\tnow\"\tint\t-2147483648\n",
            output.ToString());
        AssertUnchanged(before);
    }

    [Fact]
    public void Print_reads_a_crashed_store_without_replaying_its_log_in_place()
    {
        // Freeze the files as a kill -9 would leave them: committed rows still only in the -wal.
        using (var prefs = Stores.Open(_tmp.Save))
        {
            prefs.SetInt("Capacity", 6);
            Assert.True(prefs.Flush());
            Directory.CreateDirectory(Path.Combine(_tmp.Root, "crashed"));
            // The copy must be made before the store is closed, since closing the last SQLite
            // connection normally moves the log's content into the database and deletes the log.
            // The pattern picks up the side files too.
            foreach (string f in Directory.GetFiles(_tmp.Save, "progress.db*"))
                File.Copy(f, Path.Combine(_tmp.Root, "crashed", Path.GetFileName(f)));
        }
        string crashed = Path.Combine(_tmp.Root, "crashed");
        // With an empty log the test would pass without showing that Print reads committed rows
        // from it.
        Assert.True(new FileInfo(Path.Combine(crashed, "progress.db-wal")).Length > 0);
        var before = Stores.Snapshot(crashed);

        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(0, ProgressFiles.Print(crashed, output));
        Assert.Equal("Capacity\tint\t6\n", output.ToString());
        // Comparing names as well as bytes catches a side file that Print created or deleted next
        // to the store.
        Assert.Equal(before.Keys.Order(), Stores.Snapshot(crashed).Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, File.ReadAllBytes(Path.Combine(crashed, kv.Key))));
    }

    [Fact]
    public void Print_of_a_damaged_store_reports_it_and_moves_nothing()
    {
        Directory.CreateDirectory(_tmp.Save);
        // Four bytes are too short even for SQLite's 16-byte file header.
        File.WriteAllBytes(_tmp.Db, [9, 9, 9, 9]);
        var before = Stores.Snapshot(_tmp.Save);
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(1, ProgressFiles.Print(_tmp.Save, output, errors));
        Assert.Equal("", output.ToString());
        Assert.Contains(_tmp.Save, errors.ToString());
        AssertUnchanged(before);
    }

    [Fact]
    public void Print_with_no_store_prints_nothing_and_creates_nothing()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // A missing store is not an error: the exit code is 0, the notice goes to the error
        // writer, and the save folder is not created.
        Assert.Equal(0, ProgressFiles.Print(_tmp.Save, output, errors));
        Assert.Equal("", output.ToString());
        Assert.Contains("No saved progress", errors.ToString());
        Assert.False(Directory.Exists(_tmp.Save));
    }

    [Fact]
    public void Reset_moves_the_store_aside_and_the_next_start_is_fresh()
    {
        using (var prefs = Stores.Open(_tmp.Save))
            prefs.SetInt("Capacity", 6);
        byte[] saved = File.ReadAllBytes(_tmp.Db);
        // A fixed time makes the new name predictable: 10:15:00 UTC on 23 December 2026 becomes
        // 20261223T101500Z.
        var when = new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc);

        Assert.True(ProgressFiles.Reset(_tmp.Save, when, out string message));
        string aside = Path.Combine(_tmp.Save, "progress.db.reset-20261223T101500Z");
        Assert.Contains(aside, message);
        Assert.Equal(saved, File.ReadAllBytes(aside));
        Assert.False(File.Exists(_tmp.Db));

        using (var prefs = Stores.Open(_tmp.Save))
        {
            Assert.Equal(StoreOpenOutcome.Created, prefs.OpenOutcome);
            Assert.False(prefs.HasKey("Capacity"));
            prefs.SetInt("Capacity", 2);
        }
        // The same time gives the same name again, so the second store gets the suffix "-2" and
        // the first one is not overwritten.
        Assert.True(ProgressFiles.Reset(_tmp.Save, when, out _));
        Assert.True(File.Exists(aside + "-2"));
        Assert.Equal(saved, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Reset_takes_an_unclean_store_with_its_log()
    {
        using (var prefs = Stores.Open(_tmp.Save))
        {
            prefs.SetInt("Capacity", 6);
            Assert.True(prefs.Flush());
            Directory.CreateDirectory(Path.Combine(_tmp.Root, "crashed"));
            foreach (string f in Directory.GetFiles(_tmp.Save, "progress.db*"))
                File.Copy(f, Path.Combine(_tmp.Root, "crashed", Path.GetFileName(f)));
        }
        string crashed = Path.Combine(_tmp.Root, "crashed");
        Assert.True(ProgressFiles.Reset(crashed, out _));
        // This overload takes no time, so the new name is searched for instead of worked out.
        string aside = StartupRecoveryTests.MovedAside(crashed, "reset").Single();
        Assert.True(File.Exists(aside + "-wal"));
        // The full listing also rules out a database or side file left under the live name, which
        // the next start would find.
        Assert.Equal(new[] { Path.GetFileName(aside), Path.GetFileName(aside) + "-wal" }, Directory.GetFiles(crashed).Select(Path.GetFileName).Order());
        // SQLite finds a log by its database's name, so the two must be renamed alike for rows
        // held only in the log to stay readable.
        Assert.Equal(6, RawStore.ReadCopy(aside).Rows["Capacity"].Value);
    }

    [Fact]
    public void Reset_with_no_store_is_fine()
    {
        // Nothing to move still counts as success, so a caller need not check for a store first.
        Assert.True(ProgressFiles.Reset(_tmp.Save, out string message));
        Assert.Contains("No saved progress", message);
    }

    /// <summary>
    /// Compares names first, so an added or deleted file fails there and the lookup by name below
    /// cannot miss. It covers only the main save folder; the crash test compares its own copy.
    /// </summary>
    private void AssertUnchanged(Dictionary<string, byte[]> before)
    {
        var after = Stores.Snapshot(_tmp.Save);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
            Assert.Equal(bytes, after[name]);
    }
}
