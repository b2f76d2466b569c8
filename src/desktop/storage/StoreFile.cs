using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Shoreline.Desktop.Storage;

/// <summary>A save file that is not ours to write: damaged, foreign, or from a newer build.</summary>
internal sealed class DamagedStoreException(string reason, bool newerVersion = false) : Exception(reason)
{
    public bool NewerVersion { get; } = newerVersion;
}

/// <summary>The store cannot be used right now (permissions, space, something in the way).</summary>
internal sealed class StoreFaultException(string reason, Exception? inner = null) : Exception(reason, inner);

internal readonly record struct StoredRow(string Key, byte Kind, int Bits);

internal sealed class StoreOpenResult
{
    public SqliteConnection? Connection { get; init; }
    public List<StoredRow> Rows { get; init; } = [];
    public StoreOpenOutcome Outcome { get; init; }
    public string? MovedAsidePath { get; init; }
    public string? MovedAsideReason { get; init; }
    public bool MovedAsideWasNewer { get; init; }
    public Exception? Fault { get; init; }

    /// <summary>Files beside a save that was kept (a stray journal, say), moved out of its way: where each went and why.</summary>
    public List<(string Reason, string Aside)> SideFilesMovedAside { get; init; } = [];
}

/// <summary>
/// Everything that touches progress.db on disk: opening and checking it, creating it, and moving
/// bad files aside. Damaged files are only ever renamed, never deleted or written over.
/// </summary>
internal static class StoreFile
{
    public const string FileName = "progress.db";
    public const int ApplicationId = 0x53484F52; // "SHOR"
    public const int SchemaVersion = 1;
    public const byte KindInt = 1;
    public const byte KindFloat = 2;

    // Compared verbatim with what SQLite keeps in sqlite_schema, so keep it byte for byte.
    public const string CreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK(kind IN (1,2)), value INTEGER NOT NULL) STRICT, WITHOUT ROWID";

    public const string UpsertSql =
        "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // SQLite writes these beside the main file; they belong to it and travel with it.
    internal static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoErr = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqlitePerm = 3;
    private const int SqliteAuth = 23;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;

    public static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();

    /// <summary>False for a key that would not come back from the file as it went in (half a surrogate pair).</summary>
    public static bool IsStorableKey(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            if (!char.IsSurrogate(key[i]))
                continue;
            if (!char.IsHighSurrogate(key[i]) || i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1]))
                return false;
            i++;
        }
        return true;
    }

    public static bool IsDamage(Exception ex) => ex switch
    {
        DamagedStoreException => true,
        SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb or SqliteFormat } => true,
        _ => false,
    };

    /// <summary>One short, player-facing reason for a store that cannot be used.</summary>
    public static string Describe(Exception ex) => ex switch
    {
        StoreFaultException f => f.Message,
        SqliteException { SqliteErrorCode: SqliteFull } => "the disk is full",
        SqliteException { SqliteErrorCode: SqliteReadOnly } => "the save file is read-only",
        SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } => "the save file is in use by another program",
        SqliteException { SqliteErrorCode: SqliteCantOpen } => "the save file cannot be opened",
        SqliteException { SqliteErrorCode: SqlitePerm or SqliteAuth } => "access to the save file is denied",
        SqliteException { SqliteErrorCode: SqliteIoErr } => "the save file cannot be written",
        SqliteException => "the save file cannot be used",
        UnauthorizedAccessException => "access to the save folder is denied",
        IOException { HResult: 28 } => "the disk is full",
        IOException => "the save folder cannot be used",
        _ => "an unexpected error",
    };

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating it if missing and moving a bad file
    /// aside first. Never throws: a store that cannot be used comes back with <see cref="StoreOpenResult.Fault"/>.
    /// </summary>
    public static StoreOpenResult Open(string folder, bool loadRows, Func<DateTime> utcNow)
    {
        string path = Path.Combine(folder, FileName);
        string? movedAside = null;
        string? movedReason = null;
        bool newer = false;
        var sideFiles = new List<(string, string)>();
        try
        {
            CreateFolder(folder);
            bool exists;
            switch (NativeMethods.Stat(path, followLinks: false).Kind)
            {
                case PathKind.Missing:
                    exists = false;
                    break;
                case PathKind.Directory:
                    throw new StoreFaultException("a folder is in the way of the save file");
                case PathKind.Regular:
                    exists = true;
                    break;
                default:
                    // A link is followed only to a regular file; anything else is never opened, only renamed.
                    var target = NativeMethods.Stat(path, followLinks: true).Kind;
                    exists = target == PathKind.Regular;
                    if (!exists)
                    {
                        movedReason = target switch
                        {
                            PathKind.Missing => "the save file is a link to something that is not there",
                            PathKind.Directory => "the save file is a link to a folder",
                            _ => "the save file is not a regular file",
                        };
                        movedAside = MoveAsideOrFault(path, utcNow(), movedReason);
                    }
                    break;
            }

            if (exists && NativeMethods.Stat(path, followLinks: true).Size == 0)
            {
                movedReason = "the save file is empty";
                movedAside = MoveAside(path, "corrupt", utcNow());
                exists = false;
            }

            if (exists)
            {
                MoveForeignCompanionsAside(path, utcNow(), sideFiles);
                try
                {
                    var (conn, rows) = OpenChecked(path, loadRows);
                    return new StoreOpenResult { Connection = conn, Rows = rows, Outcome = StoreOpenOutcome.Loaded, SideFilesMovedAside = sideFiles };
                }
                catch (Exception ex) when (IsDamage(ex))
                {
                    movedReason = ex.Message;
                    newer = ex is DamagedStoreException { NewerVersion: true };
                    movedAside = MoveAside(path, "corrupt", utcNow());
                }
            }
            else if (movedAside is null && MoveStrayCompanionsAside(path, utcNow()) is { } stray)
            {
                // A log without its database would be replayed into the new file; keep it, out of the way.
                movedReason = "a log of the save file was found without the save file";
                movedAside = stray;
            }

            CreateFresh(path);
            var (fresh, _) = OpenChecked(path, loadRows: false);
            return new StoreOpenResult
            {
                Connection = fresh,
                Outcome = movedAside is null ? StoreOpenOutcome.Created : StoreOpenOutcome.Recovered,
                MovedAsidePath = movedAside,
                MovedAsideReason = movedReason,
                MovedAsideWasNewer = newer,
                SideFilesMovedAside = sideFiles,
            };
        }
        catch (Exception ex)
        {
            return new StoreOpenResult
            {
                Outcome = StoreOpenOutcome.NotSaving,
                Fault = ex,
                MovedAsidePath = movedAside,
                MovedAsideReason = movedReason,
                MovedAsideWasNewer = newer,
                SideFilesMovedAside = sideFiles,
            };
        }
    }

    private static string MoveAsideOrFault(string path, DateTime utc, string reason)
    {
        try
        {
            return MoveAside(path, "corrupt", utc);
        }
        catch (IOException ex)
        {
            // Left where it is, and never read: reading a pipe or a device can block or never end.
            throw new StoreFaultException($"{reason} and cannot be moved aside", ex);
        }
    }

    private static void CreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreFaultException("the save folder cannot be created", ex);
        }
    }

    /// <summary>Opens an existing file, checks it is a healthy store of ours and sets it up for writing.</summary>
    private static (SqliteConnection, List<StoredRow>) OpenChecked(string path, bool loadRows)
    {
        bool walWasThere = File.Exists(path + "-wal");
        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        try
        {
            conn.Open();
            // Exclusive before the first read, so the WAL index lives in our memory and no -shm is made.
            Scalar(conn, "PRAGMA locking_mode=EXCLUSIVE");
            if (raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new StoreFaultException("the save file is read-only");
            // Everything that judges the file comes first: a file moved aside must be the file found,
            // and switching the journal rewrites its header.
            Validate(conn);
            var rows = ReadRows(conn);
            string? mode = Scalar(conn, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreFaultException("the save file's journal cannot be set up");
            Scalar(conn, "PRAGMA synchronous=FULL");
            return (conn, loadRows ? rows : []);
        }
        catch (Exception ex)
        {
            // Not ours to write: leave any log it came with exactly as it was.
            if (walWasThere && IsDamage(ex))
                SkipCheckpointOnClose(conn);
            conn.Dispose();
            throw;
        }
    }

    /// <summary>Throws <see cref="DamagedStoreException"/> unless this is a healthy store of ours.</summary>
    public static void Validate(SqliteConnection conn)
    {
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId)
            throw new DamagedStoreException(appId == 0 ? "the save file is not a Shoreline save" : "the save file belongs to another program");
        if (version > SchemaVersion)
            throw new DamagedStoreException($"the save file is from a newer version of Shoreline (format {version})", newerVersion: true);
        if (version != SchemaVersion)
            throw new DamagedStoreException($"the save file has an unknown format ({version})");
        if (Scalar(conn, "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") as string != CreateTableSql)
            throw new DamagedStoreException("the save file does not hold Shoreline's table");

        using var check = conn.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        using var reader = check.ExecuteReader();
        string first = reader.Read() ? reader.GetString(0) : "no result";
        if (first != "ok")
            throw new DamagedStoreException("the save file failed its integrity check: " + first);
    }

    public static List<StoredRow> ReadRows(SqliteConnection conn)
    {
        var rows = new List<StoredRow>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            long value = reader.GetInt64(2);
            if (value is < int.MinValue or > int.MaxValue)
                throw new DamagedStoreException("the save file holds a value Shoreline never writes");
            rows.Add(new StoredRow(key, (byte)kind, (int)value));
        }
        return rows;
    }

    /// <summary>Builds a new empty store beside the target and renames it into place, so a crash never leaves half a file.</summary>
    private static void CreateFresh(string path)
    {
        string temp = path + ".new";
        // Only ever our own interrupted start-up.
        File.Delete(temp);
        foreach (string c in Companions)
            File.Delete(temp + c);

        using (var conn = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
        {
            conn.Open();
            Scalar(conn, "PRAGMA locking_mode=EXCLUSIVE");
            Scalar(conn, "PRAGMA journal_mode=WAL");
            Scalar(conn, "PRAGMA synchronous=FULL");
            using var tx = conn.BeginTransaction();
            foreach (string sql in new[]
            {
                $"PRAGMA application_id={ApplicationId}",
                $"PRAGMA user_version={SchemaVersion}",
                CreateTableSql,
            })
            {
                using var cmd = conn.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        File.Move(temp, path, overwrite: false);
        NativeMethods.SyncDirectory(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// Renames the file and its companions to <c>progress.db.TAG-yyyyMMddTHHmmssZ</c>, adding -2, -3, …
    /// when that name is taken. Returns the new path of the main file.
    /// </summary>
    public static string MoveAside(string path, string tag, DateTime utc)
    {
        string target = FreeAsideName(path, tag, utc);
        NativeMethods.RenameOnly(path, target);
        foreach (string c in Companions)
        {
            if (NativeMethods.Stat(path + c, followLinks: false).Kind != PathKind.Missing)
                NativeMethods.RenameOnly(path + c, target + c);
        }
        NativeMethods.SyncDirectory(Path.GetDirectoryName(path)!);
        return target;
    }

    /// <summary>
    /// Beside a save that is there, our own files only ever have a write-ahead log: a rollback journal
    /// is another program's and would be rolled into the save on opening; a log that is not a regular
    /// file cannot be ours either. Both are renamed out of the way first.
    /// </summary>
    private static void MoveForeignCompanionsAside(string path, DateTime utc, List<(string, string)> moved)
    {
        string? stem = null;
        foreach (string c in Companions)
        {
            var kind = NativeMethods.Stat(path + c, followLinks: false).Kind;
            if (kind == PathKind.Missing || (kind == PathKind.Regular && c != "-journal"))
                continue;
            stem ??= FreeAsideName(path, "corrupt", utc);
            NativeMethods.RenameOnly(path + c, stem + c);
            moved.Add((c == "-journal" && kind == PathKind.Regular
                ? $"{FileName}{c} is not Shoreline's (its saves keep a write-ahead log)"
                : $"{FileName}{c} is not a regular file", stem + c));
        }
        if (stem is not null)
            NativeMethods.SyncDirectory(Path.GetDirectoryName(path)!);
    }

    /// <summary>Renames companions found without their main file aside; returns where the first went, or null.</summary>
    private static string? MoveStrayCompanionsAside(string path, DateTime utc)
    {
        // An empty log holds nothing; it is what we leave behind after folding a moved file's log.
        foreach (string c in Companions)
        {
            var st = NativeMethods.Stat(path + c, followLinks: false);
            if (st is { Kind: PathKind.Regular, Size: 0 })
                File.Delete(path + c);
        }
        string? first = null;
        string? stem = null;
        foreach (string c in Companions)
        {
            if (NativeMethods.Stat(path + c, followLinks: false).Kind == PathKind.Missing)
                continue;
            stem ??= FreeAsideName(path, "corrupt", utc);
            NativeMethods.RenameOnly(path + c, stem + c);
            first ??= stem + c;
        }
        return first;
    }

    private static string FreeAsideName(string path, string tag, DateTime utc) => Aside.FreeName(path, tag, utc, Companions);

    /// <summary>Larger than any save the game writes; a copy stops there rather than fill the disk.</summary>
    internal const long MaxCopyBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Reads a store without touching it: the file and its log are copied to a private scratch folder
    /// and the copy is opened, so a crashed store's log is replayed there and not in the original.
    /// Only a regular file (or a link to one) is read. Returns null when there is no store.
    /// </summary>
    public static List<StoredRow>? ReadSnapshot(string folder)
    {
        string path = Path.Combine(folder, FileName);
        var kind = NativeMethods.Stat(path, followLinks: false).Kind;
        if (kind == PathKind.Missing)
            return null;
        if (kind == PathKind.Directory)
            throw new StoreFaultException("a folder is in the way of the save file");
        if (NativeMethods.Stat(path, followLinks: true).Kind != PathKind.Regular)
            throw new StoreFaultException("the save file is not a regular file; it was not read");
        string scratch = ScratchFolder.Create();
        try
        {
            string copy = Path.Combine(scratch, FileName);
            CopyCapped(path, copy);
            // Only our own log: a rollback journal beside the file is never ours.
            if (NativeMethods.Stat(path + "-wal", followLinks: false).Kind == PathKind.Regular)
                CopyCapped(path + "-wal", copy + "-wal");
            if (new FileInfo(copy).Length == 0)
                throw new DamagedStoreException("the save file is empty");
            using var conn = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite));
            conn.Open();
            Scalar(conn, "PRAGMA locking_mode=EXCLUSIVE");
            Validate(conn);
            return ReadRows(conn);
        }
        finally
        {
            ScratchFolder.Remove(scratch);
        }
    }

    private static void CopyCapped(string from, string to)
    {
        using var source = NativeMethods.OpenRegularForReading(from);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > MaxCopyBytes)
                throw new DamagedStoreException($"{Path.GetFileName(from)} is larger than any Shoreline save ({MaxCopyBytes / (1024 * 1024)} MB)");
            target.Write(buffer, 0, n);
        }
    }

    public static void SkipCheckpointOnClose(SqliteConnection conn)
    {
        if (conn.Handle is { } handle)
            raw.sqlite3_db_config(handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
    }

    public static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
