using System.Runtime.InteropServices;

namespace Shoreline.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game the way closing its window does: the frame loop stops, what is
/// pending is committed, the store is closed and the process exits with 0. A second signal while that is
/// under way ends the process at once, which the store's write-ahead log survives as it survives a kill.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private static volatile string? _received;

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Action<string> _log;

    private QuitSignals(Action<string> log) => _log = log;

    /// <summary>The signal that asked the game to quit, or null while none has.</summary>
    public static string? Received => _received;

    /// <summary>True once a quit signal came: the frame loops stop at the end of their frame.</summary>
    public static bool Requested => _received != null;

    /// <summary>Listens until disposed; <paramref name="log"/> hears which signal came.</summary>
    public static QuitSignals Listen(Action<string> log)
    {
        _received = null;
        var signals = new QuitSignals(log);
        foreach (var signal in Handled)
            signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Arrived));
        return signals;
    }

    private void Arrived(PosixSignalContext context)
    {
        // the first one is ours to handle; any later one takes its usual course
        if (_received != null) return;
        var name = context.Signal.ToString();
        _received = name;
        context.Cancel = true;
        try
        {
            _log($"quitting: {name} received; saving progress");
        }
        catch (IOException)
        {
            // a terminal that hung up cannot be written to; the quit goes on
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
