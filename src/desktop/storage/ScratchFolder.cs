using System.Diagnostics;
using System.Globalization;

namespace Shoreline.Desktop.Storage;

/// <summary>
/// Where copies of a save are read (<c>--print-progress</c>, a start on a save that cannot be written):
/// <c>$TMPDIR/shoreline-UID</c> (else <c>/tmp/shoreline-UID</c>), readable by this user only, one
/// <c>read-PID-…</c> folder per copy, removed when done. What a killed run left there goes at the next start.
/// </summary>
internal static class ScratchFolder
{
    private const string Prefix = "read-";

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The shared parent of the scratch folders of this user.</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "shoreline-" + (NativeMethods.UserId()?.ToString(CultureInfo.InvariantCulture) ?? Environment.UserName));

    /// <summary>A new empty folder that only this user can read; remove it with <see cref="Remove"/>.</summary>
    public static string Create()
    {
        string name = $"{Prefix}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}";
        string dir;
        if (EnsurePrivateRoot())
        {
            dir = Path.Combine(Root, name);
            CreatePrivate(dir);
        }
        else
        {
            // Someone else owns the usual place: a fresh private folder, which a killed run may leave behind.
            dir = Directory.CreateTempSubdirectory("shoreline-" + name + "-").FullName;
        }
        return dir;
    }

    public static void Remove(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to remove.
        }
    }

    /// <summary>Removes the scratch folders of runs that are no longer running. Never throws.</summary>
    public static void RemoveLeftovers(Action<string>? log = null)
    {
        try
        {
            if (NativeMethods.Stat(Root, followLinks: false).Kind != PathKind.Directory || !IsPrivateRoot())
                return;
            foreach (string dir in Directory.EnumerateDirectories(Root, Prefix + "*"))
            {
                string name = Path.GetFileName(dir);
                int dash = name.IndexOf('-', Prefix.Length);
                if (dash < 0 || !int.TryParse(name.AsSpan(Prefix.Length, dash - Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid == Environment.ProcessId || IsRunning(pid))
                    continue;
                Remove(dir);
                log?.Invoke($"store: removed a scratch copy left by an earlier run ({dir})");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"store: could not tidy the scratch folder {Root}: {ex.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool EnsurePrivateRoot()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Root);
            return true;
        }
        if (NativeMethods.Stat(Root, followLinks: false).Kind == PathKind.Missing)
        {
            try
            {
                Directory.CreateDirectory(Root, Private);
            }
            catch (IOException)
            {
                // Made by someone else at the same moment: judged below.
            }
        }
        return IsPrivateRoot();
    }

    private static bool IsPrivateRoot()
    {
        if (OperatingSystem.IsWindows())
            return true;
        var st = NativeMethods.Stat(Root, followLinks: false);
        if (st.Kind != PathKind.Directory)
            return false;
        if (NativeMethods.UserId() is { } uid && st.Owner != uid && st.Inode != 0)
            return false;
        if (File.GetUnixFileMode(Root) != Private)
            File.SetUnixFileMode(Root, Private); // ours, but opened up: close it again
        return true;
    }

    private static void CreatePrivate(string dir)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, Private);
    }
}
