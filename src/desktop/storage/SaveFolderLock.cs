using System.Globalization;
using System.Text;

namespace Shoreline.Desktop.Storage;

/// <summary>
/// Keeps a second running copy of the game off the same save folder. The lock is an open handle
/// on <c>shoreline.lock</c> with no sharing, so the kernel drops it if the process dies.
/// Hold it for the life of the process. If the lock file goes away under us (the folder was removed
/// and made again, say) it is taken again at once, before another copy can take it; if another copy
/// got there first, this one has lost the folder for good (<see cref="TakenOver"/>) and must not write
/// to it again. The lock file is opened without following a link and without blocking: anything but a
/// regular file in its place (a pipe, a link to someone's notes) is renamed aside and a fresh one made.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "shoreline.lock";

    // Long enough for a copy that is just quitting to let go, well inside the two seconds we allow.
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(1);

    private readonly object _sync = new();
    private readonly Timer? _watch;
    private FileStream _handle;
    private bool _disposed;
    private bool _reportedLoss;
    private volatile bool _takenOver;

    private SaveFolderLock(string folder, string lockPath, FileStream handle, TimeSpan checkEvery)
    {
        Folder = folder;
        LockPath = lockPath;
        _handle = handle;
        if (checkEvery > TimeSpan.Zero)
            _watch = new Timer(_ => Recheck(), null, checkEvery, checkEvery);
    }

    public string Folder { get; }

    public string LockPath { get; }

    /// <summary>Receives a line when the lock had to be taken again, or could not be.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>True once another process was found holding this folder's lock: from then on this copy never writes there.</summary>
    public bool TakenOver => _takenOver;

    /// <summary>Raised once, on the thread that found it out, when another process has taken the folder.</summary>
    public event Action? Lost;

    /// <summary>
    /// Returns false when the folder cannot be locked: another running copy holds it, or the lock file
    /// cannot be made (the folder cannot be created or written, something is in the lock file's way that
    /// cannot be moved). <paramref name="message"/> then says which. Running without the lock would let two
    /// copies write. On success <paramref name="message"/> is empty, or says what was moved out of the way.
    /// </summary>
    public static bool TryAcquire(string folder, out SaveFolderLock? lk, out string message) =>
        TryAcquire(folder, out lk, out message, CheckInterval);

    /// <param name="checkEvery">How often to make sure the lock file is still ours; zero for never (tests call <see cref="Recheck"/>).</param>
    internal static bool TryAcquire(string folder, out SaveFolderLock? lk, out string message, TimeSpan checkEvery)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string full = Path.GetFullPath(folder);
        string lockPath = Path.Combine(full, FileName);
        lk = null;
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                var notes = new List<string>();
                lk = new SaveFolderLock(full, lockPath, Take(full, lockPath, notes), checkEvery);
                message = string.Join("; ", notes);
                return true;
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                if (DateTime.UtcNow >= deadline)
                {
                    message = $"Shoreline is already running with this save folder: {full}";
                    return false;
                }
                Thread.Sleep(50);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                message = $"Cannot lock the save folder, so Shoreline will not start on it ({ex.Message}): {full}";
                return false;
            }
        }
    }

    /// <summary>
    /// Makes sure the lock file at <see cref="LockPath"/> is still the one we hold, taking it again when
    /// it is gone or replaced. Returns false when it could not be taken again (it is retried later), and
    /// for good once another process holds it. The store asks before every write.
    /// </summary>
    internal bool Recheck()
    {
        bool lost = false;
        try
        {
            lock (_sync)
                return Check(out lost);
        }
        finally
        {
            if (lost)
                RaiseLost();
        }
    }

    private bool Check(out bool lost)
    {
        lost = false;
        if (_takenOver)
            return false;
        if (_disposed)
            return true;
        try
        {
            var found = NativeMethods.Stat(LockPath, followLinks: false);
            var mine = NativeMethods.Stat(_handle.SafeFileHandle);
            bool ours = mine is { } m
                ? found.Kind == PathKind.Regular && found.Device == m.Device && found.Inode == m.Inode
                : found.Kind != PathKind.Missing;
            if (ours)
                return true;
            var notes = new List<string>();
            var taken = Take(Folder, LockPath, notes);
            var old = _handle;
            _handle = taken;
            old.Dispose();
            _reportedLoss = false;
            foreach (string note in notes)
                Report("store: " + note);
            Report($"store: the save folder's lock file was gone; took the lock again ({LockPath})");
            return true;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            // Whatever this copy holds in memory is older than what the other copy now writes: never again.
            _takenOver = true;
            _watch?.Dispose();
            _handle.Dispose();
            Report($"store: another copy of Shoreline took over this save folder; this copy no longer writes to it: {Folder}");
            lost = true;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_reportedLoss)
                Report($"store: cannot take the save folder's lock again yet ({ex.Message}): {Folder}");
            _reportedLoss = true;
            return false;
        }
    }

    public void Dispose()
    {
        _watch?.Dispose();
        lock (_sync)
        {
            _disposed = true;
            _handle.Dispose();
        }
    }

    private static FileStream Take(string folder, string lockPath, List<string> notes)
    {
        Directory.CreateDirectory(folder);
        switch (NativeMethods.Stat(lockPath, followLinks: false).Kind)
        {
            case PathKind.Directory:
                throw new IOException($"a folder is in the way of its lock file {FileName}");
            case PathKind.Symlink:
                notes.Add(MoveAside(lockPath, "a link"));
                break;
            case PathKind.Other:
                notes.Add(MoveAside(lockPath, "a pipe, a device or a socket"));
                break;
        }
        FileStream handle;
        try
        {
            handle = NativeMethods.OpenLockFile(lockPath);
        }
        catch (NotARegularFileException ex) when (ex.What != "a folder")
        {
            // Put there since we looked: the same again, once.
            notes.Add(MoveAside(lockPath, ex.What));
            handle = NativeMethods.OpenLockFile(lockPath);
        }
        WritePid(handle);
        return handle;
    }

    private static string MoveAside(string lockPath, string what)
    {
        try
        {
            string aside = Aside.Move(lockPath, "corrupt", DateTime.UtcNow);
            return $"the save folder's lock file {lockPath} was {what}, not a regular file; moved it aside to {aside}";
        }
        catch (IOException ex)
        {
            throw new IOException($"its lock file {FileName} is {what}, not a regular file, and cannot be moved aside: {ex.Message}");
        }
    }

    private void RaiseLost()
    {
        try
        {
            Lost?.Invoke();
        }
        catch (Exception ex)
        {
            Report($"store: a listener of the lost lock failed: {ex.Message}");
        }
    }

    private void Report(string line)
    {
        try
        {
            Log?.Invoke(line);
        }
        catch (Exception)
        {
            // A broken log must not cost the lock.
        }
    }

    private static bool IsHeldElsewhere(IOException ex) =>
        // .NET reports a refused lock as a plain IOException carrying the errno (EWOULDBLOCK),
        // or as a sharing violation on Windows.
        ex.GetType() == typeof(IOException) && ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static void WritePid(FileStream handle)
    {
        // Only for people looking at the folder; nothing reads it back.
        try
        {
            handle.SetLength(0);
            handle.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            handle.Flush();
        }
        catch (IOException)
        {
            // A full disk must not stop the lock from being held.
        }
    }
}
