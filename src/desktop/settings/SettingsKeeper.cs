namespace Shoreline.Desktop.Settings;

/// <summary>
/// The settings of this run and the ones kept in the file. Options given on the command line change only the
/// run's; a choice the player makes in the game changes both, and the file is written off the frame loop.
/// </summary>
public sealed class SettingsKeeper
{
    private readonly SettingsFile _file;
    private readonly bool _sizeFromCommandLine;
    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;

    public SettingsKeeper(SettingsFile file, DesktopOptions options)
    {
        _file = file;
        _sizeFromCommandLine = options.WindowSizeGiven;
        Kept = file.Load();
        Current = Kept.For(options);
    }

    /// <summary>What the file holds (or will once the write in flight lands).</summary>
    public GameSettings Kept { get; private set; }

    /// <summary>What this run uses.</summary>
    public GameSettings Current { get; private set; }

    public string FilePath => _file.Path;

    /// <summary>A change the player asked for: it applies now and is kept for the next runs.</summary>
    public void Choose(Func<GameSettings, GameSettings> change)
    {
        Current = change(Current);
        Keep(change(Kept));
    }

    /// <summary>
    /// Where the window is and how big it is (windowed), kept for the next start. A size given on the command
    /// line is this run's only; full screen leaves the windowed size as it was.
    /// </summary>
    public void RememberWindow(int width, int height, int x, int y, bool fullScreen)
    {
        if (fullScreen) return;
        var k = Kept with { WindowX = x, WindowY = y };
        if (!_sizeFromCommandLine) k = k with { WindowWidth = width, WindowHeight = height };
        Keep(k.Sanitised());
    }

    /// <summary>What drew the window, kept so that the next start opens its window with the anti-aliasing that suits it.</summary>
    public void RememberRenderer(bool software)
    {
        Current = Current with { SoftwareRenderer = software };
        Keep(Kept with { SoftwareRenderer = software });
    }

    private void Keep(GameSettings next)
    {
        if (next == Kept) return; // nothing new: the file is not touched
        Kept = next;
        lock (_gate) _writing = _writing.ContinueWith(_ => _file.Save(next), TaskScheduler.Default);
    }

    /// <summary>Waits for the writes in flight (at quit).</summary>
    public void Flush()
    {
        Task w;
        lock (_gate) w = _writing;
        w.Wait();
    }
}
