using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Shoreline.Desktop.Storage;

/// <summary>What a path names, as far as the store cares.</summary>
internal enum PathKind
{
    Missing,
    Regular,
    Directory,
    Symlink,

    /// <summary>A pipe, a device, a socket: nothing to read a save from.</summary>
    Other,
}

/// <summary>What <c>statx</c> says about a path or an open file.</summary>
internal readonly record struct PathStat(PathKind Kind, long Size, ulong Device, ulong Inode, uint Owner, int Mode);

/// <summary>Something other than a regular file sits where one was to be opened; it was not read.</summary>
internal sealed class NotARegularFileException(string path, string what)
    : IOException($"{path} is {what}, not a regular file")
{
    public string What { get; } = what;
}

/// <summary>The few native calls .NET and Microsoft.Data.Sqlite do not offer.</summary>
internal static partial class NativeMethods
{
    private const int SqliteFcntlHasMoved = 20;
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7FF;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;
    private const int ENoSys = 38;
    private const int ELoop = 40;
    private const int OReadOnly = 0;
    private const int OReadWrite = 2;
    private const int OCreate = 0x40;
    private const int ONonBlock = 0x800;
    private const int OCloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    // O_NOFOLLOW is one of the few flags whose value differs between Linux's architectures.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    /// <summary>
    /// What <paramref name="path"/> is, without opening it (opening a pipe blocks). With
    /// <paramref name="followLinks"/> false a symbolic link is reported as one, as lstat does.
    /// </summary>
    public static PathStat Stat(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux())
        {
            var r = StatX(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow);
            if (r is { } known)
                return known;
        }
        return ManagedStat(path, followLinks);
    }

    /// <summary>The identity of an open file, to tell whether its path still leads to it. Null where unknown.</summary>
    public static PathStat? Stat(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return StatX((int)handle.DangerousGetHandle(), "", AtEmptyPath);
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Renames in place with rename(2) and nothing else: no copy, so a pipe or a device is never read.
    /// Throws <see cref="IOException"/> when the rename is refused.
    /// </summary>
    public static void RenameOnly(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            File.Move(from, to, overwrite: false);
            return;
        }
        if (rename(from, to) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"cannot rename {from}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
    }

    /// <summary>
    /// Opens a regular file (or a link to one) for reading, without ever waiting on it: a pipe or a device
    /// put there between a look and the open is opened without blocking and refused, never read.
    /// Throws <see cref="IOException"/> when it is anything but a regular file or cannot be opened.
    /// </summary>
    public static FileStream OpenRegularForReading(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var handle = OpenHandle(path, OReadOnly | ONonBlock, 0);
        return RegularStream(handle, path, FileAccess.Read);
    }

    /// <summary>
    /// Opens or makes the lock file at <paramref name="path"/> without following a link and without blocking,
    /// and locks it for this process alone. Throws <see cref="NotARegularFileException"/> when something
    /// else is there, and an <see cref="IOException"/> carrying EWOULDBLOCK when another process holds it.
    /// </summary>
    public static FileStream OpenLockFile(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        SafeFileHandle handle;
        try
        {
            handle = OpenHandle(path, OReadWrite | OCreate | ONoFollow | ONonBlock, 0x1A4 /* 0644 */);
        }
        catch (IOException ex) when (ex.HResult == ELoop)
        {
            throw new NotARegularFileException(path, "a link");
        }
        var stream = RegularStream(handle, path, FileAccess.ReadWrite);
        try
        {
            LockAlone(handle, path);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void LockAlone(SafeFileHandle handle, string path)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"cannot lock {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    private static SafeFileHandle OpenHandle(string path, int flags, int mode)
    {
        int fd = open(path, flags | OCloseOnExec, mode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENoEnt)
                throw new FileNotFoundException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}", path);
            throw new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>A stream on an open handle, once it is known to be a regular file; the handle is closed otherwise.</summary>
    private static FileStream RegularStream(SafeFileHandle handle, string path, FileAccess access)
    {
        try
        {
            var kind = Stat(handle)?.Kind ?? PathKind.Regular;
            if (kind != PathKind.Regular)
                throw new NotARegularFileException(path, kind == PathKind.Directory ? "a folder" : "a pipe or a device");
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The user id of this process, for naming and checking private folders; null where there is none.</summary>
    public static uint? UserId()
    {
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            return geteuid();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static PathStat? StatX(int dirFd, string path, int flags)
    {
        Span<byte> buf = stackalloc byte[256];
        int rc;
        try
        {
            rc = statx(dirFd, path, flags, StatxBasicStats, ref MemoryMarshal.GetReference(buf));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENoEnt or ENotDir)
                return new PathStat(PathKind.Missing, 0, 0, 0, 0, 0);
            if (errno == ENoSys)
                return null;
            throw new IOException($"cannot look at {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        uint owner = BinaryPrimitives.ReadUInt32LittleEndian(buf[20..]);
        int mode = BinaryPrimitives.ReadUInt16LittleEndian(buf[28..]);
        ulong inode = BinaryPrimitives.ReadUInt64LittleEndian(buf[32..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(buf[40..]);
        ulong device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(buf[136..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(buf[140..]);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => PathKind.Regular,
            0x4000 => PathKind.Directory,
            0xA000 => PathKind.Symlink,
            _ => PathKind.Other,
        };
        return new PathStat(kind, size, device, inode, owner, mode & 0xFFF);
    }

    private static PathStat ManagedStat(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
            return new PathStat(PathKind.Symlink, 0, 0, 0, 0, 0);
        if (Directory.Exists(path))
            return new PathStat(PathKind.Directory, 0, 0, 0, 0, 0);
        // Without statx a pipe cannot be told from a file here; this is the best we can do.
        return File.Exists(path) && (followLinks || info.LinkTarget is null) && info.Exists
            ? new PathStat(PathKind.Regular, ((FileInfo)info).Length, 0, 0, 0, 0)
            : new PathStat(PathKind.Missing, 0, 0, 0, 0, 0);
    }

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

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string from, string to);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();

    [LibraryImport("e_sqlite3", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sqlite3_file_control(IntPtr db, string dbName, int op, ref int arg);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
