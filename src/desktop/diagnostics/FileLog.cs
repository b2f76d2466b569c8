using System.Globalization;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>Appends the game's log lines, time-stamped in UTC, to shoreline.log. Never throws into the game.</summary>
public sealed class FileLog : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly object _gate = new();

    public FileLog(string path)
    {
        FilePath = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shoreline: cannot write the log at {path}: {ex.Message}");
        }
    }

    public string FilePath { get; }
    public bool IsOpen => _writer != null;

    public void Write(string line)
    {
        if (_writer == null) return;
        lock (_gate)
        {
            try
            {
                _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer?.Dispose();
    }
}
