using System.Globalization;
using System.Text;
using Shoreline.Platform.Services;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>
/// Analytics kept on this machine only: one JSON object per line in analytics.jsonl,
/// {"time":"&lt;UTC ISO 8601&gt;","event":"&lt;name&gt;","value":&lt;number&gt;}. Never throws into the game.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    private readonly string _path;
    private readonly Func<DateTime> _now;
    private StreamWriter? _writer;
    private bool _failed;

    public FileAnalytics(string path, Func<DateTime>? utcNow = null)
    {
        _path = path;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    public int Initialized { get; private set; }

    public void Initialize()
    {
        Initialized++;
        Open();
    }

    public void DesignEvent(string name, float value)
    {
        Open();
        if (_writer == null) return;
        try
        {
            _writer.WriteLine(Line(_now(), name, value));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Losing an event is better than stopping the game.
        }
    }

    private void Open()
    {
        if (_writer != null || _failed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
        }
    }

    /// <summary>The JSON line of one event.</summary>
    public static string Line(DateTime utc, string name, float value)
    {
        var sb = new StringBuilder(64 + name.Length);
        sb.Append("{\"time\":\"").Append(utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append("\",\"event\":");
        Json.AppendString(sb, name);
        sb.Append(",\"value\":");
        Json.AppendNumber(sb, value);
        sb.Append('}');
        return sb.ToString();
    }

    public void Dispose() => _writer?.Dispose();
}
