using System.Globalization;
using System.Text.Json;

namespace Shoreline.Desktop.Settings;

/// <summary>
/// settings.json in the config folder ($XDG_CONFIG_HOME/shoreline, else ~/.config/shoreline). Reading never
/// fails: a damaged or unreadable file is moved aside as <c>settings.json.corrupt-TIME</c> and the defaults
/// are used. Writing goes through a temporary file renamed over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    // A settings file is a few hundred bytes; anything far larger is not ours.
    private const long MaxBytes = 64 * 1024;

    private readonly Action<string> _log;
    private readonly Func<DateTime> _utcNow;

    /// <summary>False once a damaged file could not be moved aside: it is then left alone, never overwritten.</summary>
    public bool Writable { get; private set; } = true;

    public SettingsFile(string path, Action<string> log, Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Path { get; }

    /// <summary>The config folder for the given environment values (a relative XDG path is ignored, as the XDG rules say).</summary>
    public static string Folder(string? xdgConfigHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgConfigHome) && System.IO.Path.IsPathRooted(xdgConfigHome))
            return System.IO.Path.Combine(xdgConfigHome, "shoreline");
        var h = string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        if (string.IsNullOrEmpty(h)) h = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(h, ".config", "shoreline");
    }

    /// <summary>The settings file of this user.</summary>
    public static SettingsFile Current(Action<string> log) =>
        new(System.IO.Path.Combine(Folder(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetEnvironmentVariable("HOME")), FileName), log);

    /// <summary>The kept settings, or the defaults when there are none or they cannot be read.</summary>
    public GameSettings Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(Path)) return Damaged("it is a folder");
            var info = new FileInfo(Path);
            if (!info.Exists) return new GameSettings();
            if (info.Length > MaxBytes) return Damaged($"it is {info.Length} bytes long");
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Damaged("it cannot be read: " + ex.Message);
        }
        try
        {
            var settings = JsonSerializer.Deserialize(bytes, SettingsJson.Default.GameSettings);
            return settings == null ? Damaged("it holds no settings") : settings.Sanitised();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            return Damaged("it is not valid: " + ex.Message);
        }
    }

    private GameSettings Damaged(string why)
    {
        try
        {
            var aside = FreeAsideName();
            if (Directory.Exists(Path)) Directory.Move(Path, aside);
            else File.Move(Path, aside, overwrite: false);
            _log($"settings file {Path} was moved aside to {aside} because {why}; using the default settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            _log($"settings file {Path} is damaged ({why}) and could not be moved aside ({ex.Message}); using the default settings and leaving the file alone");
        }
        return new GameSettings();
    }

    private string FreeAsideName()
    {
        var stem = Path + ".corrupt-" + _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var candidate = stem;
        for (var n = 2; System.IO.Path.Exists(candidate); n++) candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>Writes the settings; false (logged) when the folder or the disk refuses. Never throws.</summary>
    public bool Save(GameSettings settings)
    {
        if (!Writable) return false;
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(settings, SettingsJson.Default.GameSettings);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log($"could not write the settings to {Path}: {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // nothing more to do: the old file is still whole
            }
            return false;
        }
    }
}
