using System.Runtime.InteropServices;

namespace Shoreline.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib goes on drawing after its platform layer failed to
/// start, which crashes the process with no word; so the display is looked at before the window is asked for.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be tried, otherwise why it cannot.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, TryConnectX11);

    internal static string? Problem(Func<string, string?> getEnv, Func<string, bool?> connect)
    {
        // The window layer raylib ships with on Linux speaks X11 (Wayland desktops run XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no display (DISPLAY is not set)";
        return connect(display) switch
        {
            false => $"the display {display} cannot be reached",
            null => "the X11 library (libX11.so.6) is missing",
            _ => null,
        };
    }

    /// <summary>The message the game stops with when the window did not open.</summary>
    public static string Message(string reason) => $"cannot open a window: {reason}; use --headless to run without one";

    private static bool? TryConnectX11(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
