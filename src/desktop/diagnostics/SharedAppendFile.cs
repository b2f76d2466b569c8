using System.Runtime.InteropServices;
using System.Text;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>
/// A file that several running copies of the game append lines to at once (the log and the analytics are
/// shared by every save folder). Each line goes out in one write(2) on a descriptor opened with O_APPEND, so
/// copies neither overwrite each other's lines nor tear them. At <see cref="MaxBytes"/> the file rolls over
/// to NAME.1 (one old copy kept); the roll happens under a lock on the folder and only when the file is
/// still over the size, so two copies that both see a full file roll it once, not twice.
/// </summary>
internal sealed unsafe partial class SharedAppendFile
{
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
    private const int SEEK_END = 2, LOCK_EX = 2, LOCK_UN = 8, EINTR = 4;

    // NUL-terminated once, so an append allocates nothing.
    private readonly byte[] _path, _oldPath, _folder;

    public SharedAppendFile(string path, long maxBytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        Path = full;
        MaxBytes = maxBytes;
        _path = Terminated(full);
        _oldPath = Terminated(OldCopy(full));
        _folder = Terminated(System.IO.Path.GetDirectoryName(full)!);
    }

    public string Path { get; }

    /// <summary>The size past which the file rolls over.</summary>
    public long MaxBytes { get; }

    /// <summary>The one old copy kept at a roll-over.</summary>
    public static string OldCopy(string path) => path + ".1";

    /// <summary>Creates the folder and the file; false (and why) when they cannot be.</summary>
    public bool TryCreate(out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
        var fd = OpenFile();
        if (fd < 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }
        _ = close(fd);
        return true;
    }

    /// <summary>Appends one whole line (its line break included); false when it could not be written.</summary>
    public bool Append(ReadOnlySpan<byte> line)
    {
        var fd = OpenFile();
        if (fd < 0) return false;
        try
        {
            var size = lseek(fd, 0, SEEK_END);
            if (size <= 0 || size + line.Length <= MaxBytes) return WriteAll(fd, line);
            _ = close(fd);
            fd = -1;
            return RollAndAppend(line);
        }
        finally
        {
            if (fd >= 0) _ = close(fd);
        }
    }

    private bool RollAndAppend(ReadOnlySpan<byte> line)
    {
        int folder;
        fixed (byte* p = _folder) folder = open(p, O_DIRECTORY | O_CLOEXEC, 0);
        if (folder < 0) return false;
        try
        {
            while (flock(folder, LOCK_EX) != 0)
                if (Marshal.GetLastPInvokeError() != EINTR) return false;
            // Another copy may have rolled it while this one waited: look again at the file now at the path.
            var fd = OpenFile();
            if (fd < 0) return false;
            var size = lseek(fd, 0, SEEK_END);
            if (size > 0 && size + line.Length > MaxBytes)
            {
                int renamed;
                fixed (byte* from = _path)
                fixed (byte* to = _oldPath)
                    renamed = rename(from, to);
                if (renamed == 0)
                {
                    _ = close(fd);
                    fd = OpenFile();
                    if (fd < 0) return false;
                }
            }
            // Written under the lock, so no roll comes between the look and the line.
            var written = WriteAll(fd, line);
            _ = close(fd);
            return written;
        }
        finally
        {
            _ = flock(folder, LOCK_UN);
            _ = close(folder);
        }
    }

    private int OpenFile()
    {
        fixed (byte* p = _path) return open(p, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0b110_100_100);
    }

    private static bool WriteAll(int fd, ReadOnlySpan<byte> line)
    {
        fixed (byte* start = line)
        {
            // One call writes the whole line to a regular file; the loop only finishes what a full disk or a
            // signal cut short.
            var done = 0;
            while (done < line.Length)
            {
                var n = write(fd, start + done, (nuint)(line.Length - done));
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    return false;
                }
                if (n == 0) return false;
                done += (int)n;
            }
        }
        return true;
    }

    private static byte[] Terminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long lseek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int rename(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
