using System.Globalization;
using Shoreline.Platform.Services;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>
/// Analytics kept on this machine only: one JSON object per line in analytics.jsonl,
/// {"time":"&lt;UTC ISO 8601&gt;","event":"&lt;name&gt;","value":&lt;number&gt;}. The file is shared by every
/// running copy and rolls over at a size, as the log does. Never throws into the game.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly SharedAppendFile _file;
    private readonly Func<DateTime> _now;
    private readonly JsonLine _line = new();
    private byte[] _buffer = new byte[256];
    private bool _opened, _failed;

    public FileAnalytics(string path, Func<DateTime>? utcNow = null, long maxBytes = FileLog.DefaultMaxBytes)
    {
        _file = new SharedAppendFile(path, maxBytes);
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
        if (_failed) return;
        // The event and its line break go out in one write, so no other copy's line lands inside it.
        var json = Write(_line, _now(), name, value);
        if (_buffer.Length < json.Length + 1) _buffer = new byte[Math.Max(json.Length + 1, _buffer.Length * 2)];
        json.CopyTo(_buffer);
        _buffer[json.Length] = (byte)'\n';
        _file.Append(_buffer.AsSpan(0, json.Length + 1)); // losing an event is better than stopping the game
    }

    private void Open()
    {
        if (_opened) return;
        _opened = true;
        _failed = !_file.TryCreate(out _);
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

    public void Dispose()
    {
        // Nothing is held open between events.
    }
}
