using Shoreline.Desktop.Storage;
using Shoreline.Platform;

namespace Shoreline.Desktop;

/// <summary>
/// Opens the player's progress for a run: the save folder, the lock that keeps a second copy off it,
/// the start-over and print options, and the store the game then reads and writes.
/// </summary>
internal sealed class ProgressSetup : IDisposable
{
    /// <summary>Another copy holds the save folder, or the folder cannot be locked at all.</summary>
    public const int LockRefusedExitCode = 3;

    private readonly SaveFolderLock? _lock;
    private readonly string _folder;
    private Task<SqlitePreferences> _opening;
    private volatile bool _startOverAsked;

    private ProgressSetup(string folder, SaveFolderLock? folderLock, Task<SqlitePreferences> opening)
    {
        _folder = folder;
        _lock = folderLock;
        _opening = opening;
    }

    /// <summary>The store; waits for it to finish opening (it opens while the window does).</summary>
    public SqlitePreferences Store => _opening.GetAwaiter().GetResult();

    /// <summary>The line the player must see (progress damaged and moved aside, or not being saved), if any.</summary>
    public string? Banner => _opening.IsCompletedSuccessfully ? _opening.Result.Banner : null;

    /// <summary>
    /// Opens the progress. Returns an exit code when the run ends here (another copy holds the folder,
    /// or progress was only printed); otherwise null with the store opened.
    /// </summary>
    public static int? Open(DesktopOptions options, TextWriter stdout, TextWriter stderr, out ProgressSetup? setup)
    {
        setup = null;
        ScratchFolder.RemoveLeftovers(Engine.Log.Info);
        var folder = SaveLocation.Resolve(options.SaveDir);
        if (!SaveFolderLock.TryAcquire(folder, out var folderLock, out var message))
        {
            stderr.WriteLine(message);
            return LockRefusedExitCode;
        }
        if (message.Length > 0) Engine.Log.Warn("store: " + message);
        folderLock!.Log = Engine.Log.Warn;
        try
        {
            if (options.PrintProgress)
            {
                var code = ProgressFiles.Print(folder, stdout, stderr);
                folderLock?.Dispose();
                return code;
            }
            if (options.ResetProgress)
            {
                ProgressFiles.Reset(folder, out var resetMessage);
                Engine.Log.Info(resetMessage);
                stderr.WriteLine(resetMessage);
            }
            // Opening checks the file and may move a damaged one aside: tens of milliseconds that the
            // window's own start-up hides. The scene waits for it before it reads anything.
            var opening = Task.Run(() => OpenStore(folder, folderLock));
            setup = new ProgressSetup(folder, folderLock, opening);
            return null;
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
    }

    private static SqlitePreferences OpenStore(string folder, SaveFolderLock? folderLock)
    {
        var store = new SqlitePreferences(folder, StoreLine, folderLock);
        // when the game last ran: the next start plays the time since then out
        store.StampCommits(AwayTime.LastRunKey, static () => AwayTime.Stamp(DateTime.UtcNow));
        if (store.Banner is { } banner) Engine.Log.Warn(banner);
        return store;
    }

    /// <summary>The player chose to start over: the next <see cref="TakeStartOver"/> (the next build of the scene) does it.</summary>
    public void AskStartOver() => _startOverAsked = true;

    /// <summary>
    /// Starts over if the player asked to: writes what is left and closes the file, moves the progress aside as
    /// <c>--reset-progress</c> does (never deleted), and opens a fresh store in its place, keeping the folder's
    /// lock. Called between scenes, when the old one is gone and the new one not yet built. False when not asked.
    /// </summary>
    public bool TakeStartOver()
    {
        if (!_startOverAsked) return false;
        _startOverAsked = false;
        Store.Dispose();
        ProgressFiles.Reset(_folder, out var message);
        Engine.Log.Info(message);
        _opening = Task.FromResult(OpenStore(_folder, _lock));
        return true;
    }

    /// <summary>The store's lines: that it opened is news for the log; anything else is a fault the player should see.</summary>
    private static void StoreLine(string line)
    {
        if (line.StartsWith("store: created ", StringComparison.Ordinal) || line.StartsWith("store: loaded ", StringComparison.Ordinal))
            Engine.Log.Info(line);
        else
            Engine.Log.Warn(line);
    }

    /// <summary>Writes what is left and closes the file, then lets go of the folder.</summary>
    public void Dispose()
    {
        try
        {
            Store.SetInt(AwayTime.LastRunKey, AwayTime.Stamp(DateTime.UtcNow)); // quitting is running until now
            Store.Dispose();
        }
        finally
        {
            _lock?.Dispose();
        }
    }
}
