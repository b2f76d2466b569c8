namespace Shoreline.Platform.Services;

/// <summary>How much a log line matters: a sink can take only warnings and errors.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: lines go to the sinks (console, file) and can be captured in tests. Every line written
/// goes out as one line, whatever it quotes (see <see cref="OneLine"/>).
/// </summary>
public sealed class Log
{
    private readonly List<(Action<string> Sink, LogLevel Least)> _sinks = new();

    /// <summary>Every line written, when capturing (tests).</summary>
    public List<string>? Captured { get; private set; }

    public void Capture() => Captured ??= new List<string>();

    /// <summary>Adds a sink that takes the lines of <paramref name="least"/> and above.</summary>
    public void AddSink(Action<string> sink, LogLevel least = LogLevel.Info) => _sinks.Add((sink, least));

    /// <summary>A line as the game says it.</summary>
    public void Info(string line) => Write(LogLevel.Info, line);

    /// <summary>Something the player should know of, though the game goes on (progress not saved, no sound).</summary>
    public void Warn(string line) => Write(LogLevel.Warning, "WARNING " + line);

    public void Error(string line, Exception? ex = null) =>
        Write(LogLevel.Error, ex == null ? "ERROR " + line : "ERROR " + line + Environment.NewLine + ex);

    /// <summary>The process is dying of this.</summary>
    public void Fatal(string text) => Write(LogLevel.Error, "FATAL " + text);

    private void Write(LogLevel level, string text)
    {
        var line = OneLine(text);
        Captured?.Add(line);
        foreach (var (sink, least) in _sinks)
            if (level >= least) sink(line);
    }

    /// <summary>
    /// The text with its control characters written out (a line break as \n, others as \u00XX), so that
    /// nothing a line quotes (a path, a name, an exception's message) can start a line of its own. Applying
    /// it twice changes nothing; text without control characters comes back as the same string.
    /// </summary>
    public static string OneLine(string text)
    {
        var i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;

        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsControl(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    // C0 and C1 controls, DEL, and the Unicode line and paragraph separators that some viewers break lines at.
    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
