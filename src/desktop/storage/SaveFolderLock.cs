using System.Globalization;
using System.Text;

namespace Shoreline.Desktop.Storage;

/// <summary>
/// Keeps a second running copy of the game off the same save folder. The lock is an open handle
/// on <c>shoreline.lock</c> with no sharing, so the kernel drops it if the process dies.
/// Hold it for the life of the process.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "shoreline.lock";

    // Long enough for a copy that is just quitting to let go, well inside the two seconds we allow.
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(500);

    private readonly FileStream _handle;

    private SaveFolderLock(string folder, string lockPath, FileStream handle)
    {
        Folder = folder;
        LockPath = lockPath;
        _handle = handle;
    }

    public string Folder { get; }

    public string LockPath { get; }

    /// <summary>
    /// Returns false only when another running copy holds the folder; <paramref name="message"/> then says so.
    /// When the folder cannot be locked for any other reason (it cannot be created, say) this returns
    /// true with <paramref name="lk"/> null and a message to log: the game runs and the store reports
    /// that it is not saving.
    /// </summary>
    public static bool TryAcquire(string folder, out SaveFolderLock? lk, out string message)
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
                Directory.CreateDirectory(full);
                var handle = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                WritePid(handle);
                lk = new SaveFolderLock(full, lockPath, handle);
                message = "";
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
                message = $"Could not lock the save folder ({ex.Message}): {full}";
                return true;
            }
        }
    }

    public void Dispose() => _handle.Dispose();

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
