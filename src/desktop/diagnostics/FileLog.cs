using System.Globalization;
using System.Text;
using Shoreline.Platform.Services;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>
/// Appends the game's log lines, time-stamped in UTC, to shoreline.log (shared by every running copy; it rolls
/// over at a size). A line said again within a second of being written is not written again but counted; the
/// count goes out as "LINE (×N)" (N sayings since the line was last written) with the first saying after the
/// second is over, or at the next line written after it, or at the end. Never throws into the game.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private readonly SharedAppendFile? _file;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    // Lines written within the last second (several can take turns), in the order they were written.
    private readonly List<Recent> _recent = new();
    private byte[] _buffer = new byte[256];
    private bool _disposed;

    private sealed class Recent(string line, DateTime written)
    {
        public string Line = line;
        public DateTime Written = written;
        public int Repeats;
    }

    public FileLog(string path, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes)
    {
        FilePath = path;
        _now = utcNow ?? (() => DateTime.UtcNow);
        var file = new SharedAppendFile(path, maxBytes);
        if (file.TryCreate(out var problem)) _file = file;
        else Console.Error.WriteLine(Log.OneLine($"shoreline: cannot write the log at {path}: {problem}"));
    }

    public string FilePath { get; }
    public bool IsOpen => _file != null;

    public void Write(string line)
    {
        if (_file == null) return;
        line = Log.OneLine(line);
        lock (_gate)
        {
            if (_disposed) return;
            var now = _now();
            var same = _recent.Count - 1;
            while (same >= 0 && _recent[same].Line != line) same--;
            if (same >= 0 && now - _recent[same].Written < RepeatWindow)
            {
                _recent[same].Repeats++;
                return;
            }
            var counted = 1;
            if (same >= 0)
            {
                counted += _recent[same].Repeats;
                _recent.RemoveAt(same);
            }
            FlushOver(now);
            Emit(now, counted > 1 ? Counted(line, counted) : line);
            _recent.Add(new Recent(line, now));
        }
    }

    /// <summary>The line that stands for <paramref name="count"/> sayings of <paramref name="line"/>.</summary>
    public static string Counted(string line, int count) =>
        line + " (×" + count.ToString(CultureInfo.InvariantCulture) + ")";

    // Says the counts of the lines whose second is over, and forgets those lines.
    private void FlushOver(DateTime now)
    {
        for (var i = 0; i < _recent.Count; i++)
        {
            var r = _recent[i];
            if (now - r.Written < RepeatWindow) continue;
            if (r.Repeats > 0) Emit(now, r.Repeats > 1 ? Counted(r.Line, r.Repeats) : r.Line);
            _recent.RemoveAt(i--);
        }
    }

    private void Emit(DateTime now, string line)
    {
        Span<char> time = stackalloc char[32];
        now.ToUniversalTime().TryFormat(time, out var length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var size = length + 1 + Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_buffer.Length < size) _buffer = new byte[Math.Max(size, _buffer.Length * 2)];
        var n = Encoding.UTF8.GetBytes(time[..length], _buffer);
        _buffer[n++] = (byte)' ';
        n += Encoding.UTF8.GetBytes(line, _buffer.AsSpan(n));
        _buffer[n++] = (byte)'\n';
        _file!.Append(_buffer.AsSpan(0, n)); // a full disk must not stop the game
    }

    /// <summary>Writes what was counted and not yet said.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed || _file == null) return;
            var now = _now();
            foreach (var r in _recent)
                if (r.Repeats > 0) Emit(now, r.Repeats > 1 ? Counted(r.Line, r.Repeats) : r.Line);
            _recent.Clear();
            _disposed = true;
        }
    }
}
