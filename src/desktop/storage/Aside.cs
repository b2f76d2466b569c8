using System.Globalization;

namespace Shoreline.Desktop.Storage;

/// <summary>
/// Puts a file that is not ours to use out of the way, beside itself, by renaming it: it is never read,
/// copied or deleted, so a pipe, a device or a link goes aside as it is.
/// </summary>
internal static class Aside
{
    /// <summary>
    /// <c>PATH.TAG-yyyyMMddTHHmmssZ</c>, then -2, -3, … until the name is free for the file and each of
    /// <paramref name="companions"/> (suffixes that travel with it).
    /// </summary>
    public static string FreeName(string path, string tag, DateTime utc, IReadOnlyList<string>? companions = null)
    {
        string stem = $"{path}.{tag}-{utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        string candidate = stem;
        for (int n = 2; Taken(candidate); n++)
            candidate = $"{stem}-{n}";
        return candidate;

        bool Taken(string p) => Exists(p) || (companions?.Any(c => Exists(p + c)) ?? false);

        // A dangling link counts: renaming onto it would replace it.
        static bool Exists(string p) => NativeMethods.Stat(p, followLinks: false).Kind != PathKind.Missing;
    }

    /// <summary>Renames the file (or whatever is) at <paramref name="path"/> aside; returns where it went. Throws <see cref="IOException"/> when refused.</summary>
    public static string Move(string path, string tag, DateTime utc)
    {
        string target = FreeName(path, tag, utc);
        NativeMethods.RenameOnly(path, target);
        NativeMethods.SyncDirectory(Path.GetDirectoryName(path)!);
        return target;
    }
}
