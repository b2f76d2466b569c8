using System.Globalization;
using System.Text;

namespace Shoreline.Desktop.Storage;

/// <summary>The command-line tools on the save folder. Call them while holding <see cref="SaveFolderLock"/>.</summary>
public static class ProgressFiles
{
    /// <summary>
    /// <c>--reset-progress</c>: moves progress.db and its companions aside as <c>progress.db.reset-TIME</c>;
    /// the next store opened on the folder starts fresh. Returns false, with the reason, when the file could not be moved.
    /// </summary>
    public static bool Reset(string folder, out string message) => Reset(folder, DateTime.UtcNow, out message);

    internal static bool Reset(string folder, DateTime utcNow, out string message)
    {
        string path = Path.Combine(Path.GetFullPath(folder), StoreFile.FileName);
        try
        {
            if (!File.Exists(path))
            {
                message = $"No saved progress in {Path.GetDirectoryName(path)}; starting fresh.";
                return true;
            }
            string aside = StoreFile.MoveAside(path, "reset", utcNow);
            message = $"Saved progress moved aside to {aside}; starting fresh.";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = $"Could not reset progress ({ex.Message}): {path}";
            return false;
        }
    }

    /// <summary>
    /// <c>--print-progress</c>: writes every key as <c>key TAB int|float TAB value</c>, sorted by key.
    /// Keys that would be ambiguous (spaces, tabs, quotes, empty) are printed quoted with escapes.
    /// Reads a copy of the files, so nothing in the folder is changed or moved.
    /// Returns 0 on success (nothing printed when there is no save), 1 when the save cannot be read.
    /// </summary>
    public static int Print(string folder, TextWriter output, TextWriter? errors = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        string full = Path.GetFullPath(folder);
        List<StoredRow>? rows;
        try
        {
            rows = StoreFile.ReadSnapshot(full);
        }
        catch (Exception ex)
        {
            errors?.WriteLine($"Cannot read saved progress in {full}: {ex.Message}");
            return 1;
        }
        if (rows is null)
        {
            errors?.WriteLine($"No saved progress in {full}");
            return 0;
        }
        rows.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var row in rows)
            output.WriteLine(FormatLine(row));
        return 0;
    }

    internal static string FormatLine(StoredRow row) =>
        row.Kind == StoreFile.KindFloat
            ? $"{FormatKey(row.Key)}\tfloat\t{BitConverter.Int32BitsToSingle(row.Bits).ToString("R", CultureInfo.InvariantCulture)}"
            : $"{FormatKey(row.Key)}\tint\t{row.Bits.ToString(CultureInfo.InvariantCulture)}";

    internal static string FormatKey(string key)
    {
        bool plain = key.Length > 0 && StoreFile.IsStorableKey(key) && key.All(c => !char.IsWhiteSpace(c) && !char.IsControl(c) && c != '"' && c != '\\');
        if (plain)
            return key;
        var sb = new StringBuilder(key.Length + 2).Append('"');
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    bool paired = char.IsHighSurrogate(c) ? i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])
                        : char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(key[i - 1]);
                    if (char.IsControl(c) || (char.IsSurrogate(c) && !paired))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
