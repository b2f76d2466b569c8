using System.Globalization;
using Shoreline.Platform.Services;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>
/// Analytics kept on this machine only: one JSON object per line in analytics.jsonl,
/// {"time":"&lt;UTC ISO 8601&gt;","event":"&lt;name&gt;","value":&lt;number&gt;}. Never throws into the game.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly string _path;
    private readonly Func<DateTime> _now;
    private readonly JsonLine _line = new();
    private FileStream? _file;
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
        if (_file == null) return;
        try
        {
            _file.Write(Write(_line, _now(), name, value));
            _file.WriteByte((byte)'\n');
            _file.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Losing an event is better than stopping the game.
        }
    }

    private void Open()
    {
        if (_file != null || _failed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            _file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
        }
    }

    /// <summary>The JSON line of one event.</summary>
    public static string Line(DateTime utc, string name, float value) =>
        System.Text.Encoding.UTF8.GetString(Write(new JsonLine(), utc, name, value));

    private static ReadOnlySpan<byte> Write(JsonLine line, DateTime utc, string name, float value)
    {
        Span<char> time = stackalloc char[32];
        utc.ToUniversalTime().TryFormat(time, out var length, TimeFormat, CultureInfo.InvariantCulture);
        return line.Start().Add("time", time[..length]).Add("event", name).Add("value", value).Finish();
    }

    public void Dispose() => _file?.Dispose();
}
