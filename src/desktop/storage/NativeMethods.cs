using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Shoreline.Desktop.Storage;

/// <summary>The few native calls .NET and Microsoft.Data.Sqlite do not offer.</summary>
internal static partial class NativeMethods
{
    private const int SqliteFcntlHasMoved = 20;

    /// <summary>
    /// True when the open database file was unlinked or replaced under us. On Unix writes to an
    /// unlinked file still succeed, so without this the store would happily save into nothing.
    /// </summary>
    public static bool FileHasMoved(SqliteConnection conn, string path)
    {
        try
        {
            if (conn.Handle is { } handle)
            {
                int moved = 0;
                if (sqlite3_file_control(handle.DangerousGetHandle(), "main", SqliteFcntlHasMoved, ref moved) == 0)
                    return moved != 0;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Fall back to the weaker check below.
        }
        return !File.Exists(path);
    }

    /// <summary>Makes a rename in <paramref name="folder"/> survive power loss. Best effort.</summary>
    public static void SyncDirectory(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            int fd = open(folder, 0);
            if (fd < 0)
                return;
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing more we can do on this platform.
        }
    }

    [LibraryImport("e_sqlite3", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sqlite3_file_control(IntPtr db, string dbName, int op, ref int arg);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
