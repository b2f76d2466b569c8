namespace Shoreline.Platform.Services;

/// <summary>The game's log: lines go to the sinks (console, file) and can be captured in tests.</summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = new();

    /// <summary>Every line written, when capturing (tests).</summary>
    public List<string>? Captured { get; private set; }

    public void Capture() => Captured ??= new List<string>();

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    public void Info(string line)
    {
        Captured?.Add(line);
        foreach (var s in _sinks) s(line);
    }

    public void Error(string line, Exception? ex = null) =>
        Info(ex == null ? "ERROR " + line : "ERROR " + line + Environment.NewLine + ex);
}
