using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

/// <summary>A scratch folder per test; undoes any immutable flags before deleting itself.</summary>
internal sealed class TempFolder : IDisposable
{
    private bool _usedChattr;

    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "shoreline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Save = Path.Combine(Root, "save");
    }

    public string Root { get; }

    /// <summary>The save folder; not created, so the store's own creation is exercised.</summary>
    public string Save { get; }

    public string Db => Path.Combine(Save, "progress.db");

    public void SetImmutable(string path, bool on)
    {
        _usedChattr = true;
        Run("chattr", on ? "+i" : "-i", path);
        if (on && CanWriteInto(path))
            throw new InvalidOperationException($"chattr +i did not make {path} read-only on this file system");
    }

    public void Dispose()
    {
        try
        {
            if (_usedChattr)
                Run("chattr", "-R", "-i", Root);
            if (File.Exists(Save))
                File.Delete(Save);
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Leave it to the temp cleaner rather than fail a test over it.
        }
    }

    private static bool CanWriteInto(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                string probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "x");
                File.Delete(probe);
            }
            else
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {err}");
    }
}

/// <summary>Hostile things to put where the game expects its files.</summary>
internal static class Planted
{
    public static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static PathKind KindOf(string path) => NativeMethods.Stat(path, followLinks: false).Kind;

    /// <summary>Runs <paramref name="work"/> on another thread and fails, rather than hangs, if it blocks.</summary>
    public static T Bounded<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "blocked: it read something that never ends");
        return task.Result;
    }
}

/// <summary>Log lines collected from the store, readable from the test thread.</summary>
internal sealed class LogSink
{
    private readonly List<string> _lines = [];

    public void Add(string line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    public string All
    {
        get
        {
            lock (_lines)
                return string.Join('\n', _lines);
        }
    }
}

/// <summary>Looks at store files with plain SQLite, independently of the code under test.</summary>
internal static class RawStore
{
    public readonly record struct Row(long Kind, long Value);

    /// <summary>Reads a copy of the file and its log, so the original is left exactly as it is.</summary>
    public static (string QuickCheck, Dictionary<string, Row> Rows) ReadCopy(string dbPath)
    {
        string dir = Path.Combine(Path.GetTempPath(), "shoreline-tests", "raw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string copy = Path.Combine(dir, "copy.db");
            File.Copy(dbPath, copy);
            foreach (string c in new[] { "-wal", "-journal" })
            {
                if (File.Exists(dbPath + c))
                    File.Copy(dbPath + c, copy + c);
            }
            using var conn = new SqliteConnection($"Data Source={copy};Pooling=False");
            conn.Open();
            string check = Scalar(conn, "PRAGMA quick_check")?.ToString() ?? "";
            var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                rows[r.GetString(0)] = new Row(r.GetInt64(1), r.GetInt64(2));
            return (check, rows);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static void Exec(string dbPath, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

internal static class Stores
{
    /// <summary>Timings that keep tests quick; the behaviour is the same as the game's.</summary>
    public static StoreTuning Fast(TimeSpan? retry = null) => new()
    {
        CommitDelay = TimeSpan.FromMilliseconds(5),
        RetryInterval = retry ?? TimeSpan.FromSeconds(30),
    };

    public static SqlitePreferences Open(string folder, LogSink? log = null, StoreTuning? tuning = null) =>
        new(folder, log is null ? null : log.Add, tuning ?? Fast());

    /// <summary>Every file in the folder with its bytes, to prove something was left untouched.</summary>
    public static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>Polls a condition the writer thread will make true; bounded so a fault fails instead of hanging.</summary>
    public static bool Eventually(Func<bool> condition, TimeSpan? within = null)
    {
        var sw = Stopwatch.StartNew();
        var limit = within ?? TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (sw.Elapsed > limit)
                return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
