/*
 * Checks what opening a store does with whatever is already on disk. The main test plants bytes or
 * obstacles for a named scenario, opens the store, and compares the outcome, banner and log with
 * one of four expectations. It then writes a value and looks at the folder again: a file that was
 * not usable must lie beside the new one, byte for byte. The other two tests cover a leftover log
 * file and name clashes among files moved aside. Helpers at the end build the planted databases in
 * separate paths under the same temporary root.
 */
using Microsoft.Data.Sqlite;
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

public sealed class StartupRecoveryTests : IDisposable
{
    /// <summary>
    /// With the long names from KeyName, this many rows make the store several pages long, which
    /// the garbage page scenario needs.
    /// </summary>
    private const int Keys = 400;
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The four ways a start can end; each stands for a set of checks in the switch further down.
    /// </summary>
    public enum Expect
    {
        Fresh,
        Loaded,
        MovedAside,
        NotSaving,
    }

    [Theory]
    [InlineData("missing", Expect.Fresh)]
    [InlineData("healthy", Expect.Loaded)]
    [InlineData("zero-length", Expect.MovedAside)]
    [InlineData("random bytes", Expect.MovedAside)]
    [InlineData("truncated to half", Expect.MovedAside)]
    [InlineData("truncated inside the header", Expect.MovedAside)]
    [InlineData("garbage page in the middle", Expect.MovedAside)]
    [InlineData("foreign schema", Expect.MovedAside)]
    [InlineData("foreign application id", Expect.MovedAside)]
    [InlineData("newer version", Expect.MovedAside)]
    [InlineData("rollback mode with a value out of range", Expect.MovedAside)]
    [InlineData("directory in place of the file", Expect.NotSaving)]
    [InlineData("missing parent folders", Expect.Fresh)]
    [InlineData("parent is a file", Expect.NotSaving)]
    public void Start_up_on_whatever_is_on_disk(string scenario, Expect expect)
    {
        string save = _tmp.Save;
        byte[]? planted = null;
        // Built for every scenario in a folder of its own, so making it leaves nothing in the save
        // folder under test.
        var healthy = HealthyStoreBytes();
        switch (scenario)
        {
            case "missing":
                break;
            case "healthy":
                planted = healthy;
                break;
            case "zero-length":
                planted = [];
                break;
            case "random bytes":
                planted = new byte[16384];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(planted);
                break;
            case "truncated to half":
                planted = healthy[..(healthy.Length / 2)];
                break;
            case "truncated inside the header":
                // An SQLite header is 100 bytes long, so 60 bytes cut it short.
                planted = healthy[..60];
                break;
            case "garbage page in the middle":
                planted = (byte[])healthy.Clone();
                // One whole page from the middle is overwritten and the header stays intact, so
                // the damage does not show in the first bytes. With 10 pages, the 4096 bytes from
                // offset 20480 are replaced.
                int pages = planted.Length / 4096;
                Assert.True(pages >= 6, $"test store too small: {pages} pages");
                new Random(11).NextBytes(planted.AsSpan(4096 * (pages / 2), 4096));
                break;
            case "foreign schema":
                // A sound SQLite database, but without the prefs table, so it is not a store of
                // this game.
                planted = SqliteFileBytes("CREATE TABLE notes(id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes(text) VALUES ('hello');");
                break;
            case "foreign application id":
                // Version, table and row are as they should be; the application id alone must be
                // enough to turn the file away.
                planted = SqliteFileBytes($"PRAGMA application_id=305419896; PRAGMA user_version=1; {StoreFile.CreateTableSql}; INSERT INTO prefs VALUES ('Key_1', 1, 5);");
                break;
            case "newer version":
                // Differs from the healthy store in its version number alone, so it is the version
                // that must stop it from being loaded.
                planted = Rewrite(healthy, "PRAGMA user_version=2");
                break;
            // The value 1099511627776 is 2 to the power of 40: SQLite stores it without trouble,
            // but it does not fit a 32-bit int.
            case "rollback mode with a value out of range":
                // found only when the rows are read: that must come before anything writes to the file
                planted = SqliteFileBytes($"PRAGMA application_id={StoreFile.ApplicationId}; PRAGMA user_version=1; {StoreFile.CreateTableSql}; INSERT INTO prefs VALUES ('Key_1', 1, 1099511627776);");
                break;
            case "directory in place of the file":
                // Creates progress.db as a folder with another inside it. The check near the end
                // makes sure that neither was removed.
                Directory.CreateDirectory(Path.Combine(_tmp.Db, "inside"));
                break;
            case "missing parent folders":
                save = Path.Combine(_tmp.Root, "a", "b", "c", "save");
                break;
            case "parent is a file":
                File.WriteAllText(Path.Combine(_tmp.Root, "blocker"), "not a folder");
                save = Path.Combine(_tmp.Root, "blocker", "save");
                break;
            default:
                // A misspelt scenario fails here and does not pass as an empty folder.
                throw new ArgumentException(scenario);
        }
        // Null means that nothing is planted. The zero-length case is an empty array, which is not
        // null, so an empty file is written.
        if (planted is not null)
        {
            Directory.CreateDirectory(save);
            File.WriteAllBytes(Path.Combine(save, "progress.db"), planted);
        }

        var log = new LogSink();
        using (var prefs = Stores.Open(save, log))
        {
            switch (expect)
            {
                case Expect.Fresh:
                    Assert.Equal(StoreOpenOutcome.Created, prefs.OpenOutcome);
                    Assert.Equal(StoreStatus.Ok, prefs.Status);
                    Assert.Null(prefs.Banner);
                    Assert.False(prefs.HasKey("Key_1"));
                    break;
                case Expect.Loaded:
                    Assert.Equal(StoreOpenOutcome.Loaded, prefs.OpenOutcome);
                    Assert.Null(prefs.Banner);
                    // Each value must come back as three times its index; the default of -1 cannot
                    // be mistaken for one of them.
                    for (int i = 0; i < Keys; i++)
                        Assert.Equal(i * 3, prefs.GetInt(KeyName(i), -1));
                    break;
                case Expect.MovedAside:
                    Assert.Equal(StoreOpenOutcome.Recovered, prefs.OpenOutcome);
                    Assert.Equal(StoreStatus.Ok, prefs.Status);
                    Assert.False(prefs.HasKey("Key_1"));
                    Assert.NotNull(prefs.MovedAsidePath);
                    Assert.Contains(prefs.MovedAsidePath!, prefs.Banner);
                    // A file from a newer version is not broken, so the player must be told
                    // something other than that it is damaged.
                    Assert.Contains(scenario == "newer version" ? "newer version" : "damaged", prefs.Banner);
                    Assert.Contains("moved it aside", log.All);
                    break;
                case Expect.NotSaving:
                    Assert.Equal(StoreOpenOutcome.NotSaving, prefs.OpenOutcome);
                    Assert.Equal(StoreStatus.NotSaving, prefs.Status);
                    Assert.StartsWith("Progress is not being saved: ", prefs.Banner);
                    Assert.Contains(prefs.DatabasePath, prefs.Banner);
                    Assert.Contains("not being saved", log.All);
                    break;
            }

            // Whatever happened, the game plays on.
            prefs.SetInt("After", 9);
            Assert.Equal(9, prefs.GetInt("After"));
            // Without a usable file the value is still served from memory, but Flush has to admit
            // that it was not saved.
            Assert.Equal(expect != Expect.NotSaving, prefs.Flush());
        }

        var asides = MovedAside(save, "corrupt");
        if (expect == Expect.MovedAside)
        {
            Assert.Equal(Path.Combine(save, Path.GetFileName(asides.Single())), asides.Single());
            // Compared after the new store was used and closed, so neither the failed opening nor
            // the later writes may have touched the old file.
            Assert.Equal(planted, File.ReadAllBytes(asides.Single()));
            // A second start must find a normal store, not go through recovery again.
            using var again = Stores.Open(save);
            Assert.Equal(StoreOpenOutcome.Loaded, again.OpenOutcome);
            Assert.Equal(9, again.GetInt("After"));
        }
        else
        {
            Assert.Empty(asides);
        }
        if (scenario == "directory in place of the file")
            Assert.True(Directory.Exists(Path.Combine(_tmp.Db, "inside")));
        if (expect is Expect.Fresh or Expect.Loaded)
            Assert.Equal(9, RawStore.ReadCopy(Path.Combine(save, "progress.db")).Rows["After"].Value);
    }

    [Fact]
    public void Newer_version_is_never_written_over_even_with_its_log()
    {
        // A newer build that crashed leaves its -wal behind: both must be kept exactly.
        byte[] main = Rewrite(HealthyStoreBytes(), "PRAGMA user_version=2");
        // Random bytes are no valid log. Opening the database in the normal way could reset or
        // delete such a file, so finding the same bytes later shows that it was moved along
        // untouched.
        byte[] wal = new byte[5000];
        new Random(3).NextBytes(wal);
        Directory.CreateDirectory(_tmp.Save);
        File.WriteAllBytes(_tmp.Db, main);
        File.WriteAllBytes(_tmp.Db + "-wal", wal);

        using (var prefs = Stores.Open(_tmp.Save))
        {
            Assert.Equal(StoreOpenOutcome.Recovered, prefs.OpenOutcome);
            prefs.SetInt("Mine", 1);
            Assert.True(prefs.Flush());
        }
        string aside = MovedAside(_tmp.Save, "corrupt").Single();
        Assert.Equal(main, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        // The clock stands still, so the three files moved aside get the same time in their names
        // and have to be told apart by a suffix.
        var clock = new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc);
        var tuning = new StoreTuning { CommitDelay = TimeSpan.FromMilliseconds(5), UtcNow = () => clock };
        Directory.CreateDirectory(_tmp.Save);
        for (int i = 0; i < 3; i++)
        {
            // Four bytes are no database, and the first one records the pass. From the second pass
            // on, this overwrites the store that the pass before created, which its using has
            // closed by then.
            File.WriteAllBytes(_tmp.Db, [(byte)i, 1, 2, 3]);
            using var prefs = Stores.Open(_tmp.Save, tuning: tuning);
            Assert.Equal(StoreOpenOutcome.Recovered, prefs.OpenOutcome);
        }
        // The first file gets the plain name and later ones count from 2. The file of pass i = 2
        // therefore ends in -3 and starts with byte 2, which shows that no earlier file was
        // replaced.
        string stem = Path.Combine(_tmp.Save, "progress.db.corrupt-20261223T101500Z");
        Assert.Equal(new[] { stem, stem + "-2", stem + "-3" }, MovedAside(_tmp.Save, "corrupt").Order(StringComparer.Ordinal));
        for (int i = 0; i < 3; i++)
            Assert.Equal((byte)i, File.ReadAllBytes(i == 0 ? stem : $"{stem}-{i + 1}")[0]);
    }

    internal static string KeyName(int i) => $"Key_{i}_beach_towel_rack_with_a_long_scene_name";

    /// <summary>
    /// Companion files share the prefix and are left out, so one moved database counts once. A
    /// folder that does not exist gives an empty array, where GetFiles would throw; the scenario
    /// with a file as parent needs this.
    /// </summary>
    internal static string[] MovedAside(string folder, string tag) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, $"progress.db.{tag}-*")
                .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal))
                .ToArray()
            : [];

    /// <summary>A healthy store of several pages, as the game writes it.</summary>
    private byte[] HealthyStoreBytes()
    {
        string folder = Path.Combine(_tmp.Root, "healthy-" + Guid.NewGuid().ToString("N"));
        using (var prefs = Stores.Open(folder))
        {
            for (int i = 0; i < Keys; i++)
                prefs.SetInt(KeyName(i), i * 3);
        }
        // Read after the store is disposed, since that is what writes the pending values to the
        // file.
        return File.ReadAllBytes(Path.Combine(folder, "progress.db"));
    }

    private byte[] SqliteFileBytes(string sql)
    {
        string path = Path.Combine(_tmp.Root, Guid.NewGuid().ToString("N") + ".db");
        RawStore.Exec(path, sql);
        // Pooled connections can keep the file open after use, so the pools are cleared before the
        // bytes are read.
        SqliteConnection.ClearAllPools();
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Works on a file copy, so the array passed in stays as it was.
    /// </summary>
    private byte[] Rewrite(byte[] store, string sql)
    {
        string path = Path.Combine(_tmp.Root, Guid.NewGuid().ToString("N") + ".db");
        File.WriteAllBytes(path, store);
        RawStore.Exec(path, sql);
        // If the change were still in a log, the main file read below would lack it and the test
        // would plant an unchanged store.
        Assert.False(File.Exists(path + "-wal"));
        return File.ReadAllBytes(path);
    }
}
