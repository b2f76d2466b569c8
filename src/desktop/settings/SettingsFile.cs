using System.Security.Cryptography;
using System.Text.Json;
using Shoreline.Desktop.Storage;

namespace Shoreline.Desktop.Settings;

/// <summary>
/// settings.json in the config folder ($XDG_CONFIG_HOME/shoreline, else ~/.config/shoreline). Reading never
/// fails and never waits: what is there is looked at before it is opened, and anything but a regular file (or a
/// link to one) is renamed aside unread, as is a damaged, unreadable or oversized file, as
/// <c>settings.json.corrupt-TIME</c>; the defaults are used. Writing goes through a fresh temporary file of a
/// name of its own, made so that it cannot be a link, renamed over the old one, so a crash never leaves half a
/// file. Keys the game does not know are written back; a file the game had to correct (values put back to their
/// defaults, a key named twice, notes in it) is kept as <c>settings.json.original-TIME</c> when first rewritten.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    // A settings file is a few hundred bytes; anything far larger is not ours.
    private const long MaxBytes = 64 * 1024;

    private readonly Action<string> _log;
    private readonly Func<DateTime> _utcNow;

    // Why the file as read cannot be written back as it was; null when it can (or there was none).
    private string? _keepOriginal;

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
        _keepOriginal = null;
        byte[] bytes;
        try
        {
            if (NotAFile() is { } why) return Damaged(why);
            if (NativeMethods.Stat(Path, followLinks: true).Kind == PathKind.Missing) return new GameSettings();
            if (ReadCapped() is not { } read) return Damaged($"it is larger than {MaxBytes / 1024} KB, far beyond any settings file");
            bytes = read;
        }
        catch (NotARegularFileException ex)
        {
            return Damaged($"it is {ex.What}, not a regular file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Damaged("it cannot be read: " + ex.Message);
        }
        try
        {
            var settings = JsonSerializer.Deserialize(bytes, SettingsJson.Default.GameSettings);
            if (settings == null) return Damaged("it holds no settings");
            var sane = settings.Sanitised();
            _keepOriginal = sane != settings ? "held values no window can take" : Oddity(bytes);
            return sane;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            return Damaged("it is not valid: " + ex.Message);
        }
    }

    /// <summary>Why what is at the path is not a file to read (a folder, a pipe, a device, a link to none of those); null when it is one or nothing is there.</summary>
    private string? NotAFile()
    {
        var kind = NativeMethods.Stat(Path, followLinks: false).Kind;
        if (kind == PathKind.Symlink)
        {
            return NativeMethods.Stat(Path, followLinks: true).Kind switch
            {
                PathKind.Regular => null,
                PathKind.Missing => "it is a link to something that is not there",
                PathKind.Directory => "it is a link to a folder",
                _ => "it is a link to a pipe or a device, not a regular file",
            };
        }
        return kind switch
        {
            PathKind.Directory => "it is a folder",
            PathKind.Other => "it is a pipe or a device, not a regular file",
            _ => null,
        };
    }

    /// <summary>The file's bytes, or null when there are more than a settings file ever holds.</summary>
    private byte[]? ReadCapped()
    {
        using var stream = NativeMethods.OpenRegularForReading(Path);
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total > MaxBytes ? null : buffer[..total];
    }

    /// <summary>What a rewrite would lose of a valid file although no value changed: a key named twice, notes.</summary>
    private static string? Oddity(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.Comment) return "held notes";
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && !names.Add(reader.GetString()!))
                    return "named \"" + reader.GetString() + "\" more than once";
            }
        }
        catch (JsonException)
        {
            // read once already; nothing more to learn
        }
        return null;
    }

    private GameSettings Damaged(string why)
    {
        try
        {
            var aside = Aside.Move(Path, "corrupt", _utcNow());
            _log($"settings file {Path} was moved aside to {aside} because {why}; using the default settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            _log($"settings file {Path} is damaged ({why}) and could not be moved aside ({ex.Message}); using the default settings and leaving the file alone");
        }
        return new GameSettings();
    }

    /// <summary>Writes the settings; false (logged) when the folder or the disk refuses. Never throws.</summary>
    public bool Save(GameSettings settings)
    {
        if (!Writable) return false;
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        // A name of this write's own, made only if nothing is there: a link planted in its place is never followed.
        var temp = Path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        var made = false;
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(settings, SettingsJson.Default.GameSettings);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                stream.Write(bytes);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            if (_keepOriginal is { } why && NativeMethods.Stat(Path, followLinks: false).Kind != PathKind.Missing)
            {
                var original = Aside.Move(Path, "original", _utcNow());
                _log($"settings file {Path} {why}, which the game does not write back; the file as it was is kept as {original}");
            }
            _keepOriginal = null;
            File.Move(temp, Path, overwrite: true);
            NativeMethods.SyncDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log($"could not write the settings to {Path}: {ex.Message}");
            try
            {
                if (made) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // nothing more to do: the old file is still whole
            }
            return false;
        }
    }
}
