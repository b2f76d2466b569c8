using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Shoreline.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib goes on drawing after its platform layer failed to
/// start, which crashes the process with no word; so the display is looked at before the window is asked for.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried, otherwise why it cannot.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, CanConnect);

    internal static string? Problem(Func<string, string?> getEnv, Func<string, bool> connect)
    {
        // The window layer raylib ships with on Linux speaks X11 (Wayland desktops run XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no display (DISPLAY is not set)";
        return connect(display) ? null : $"the display {display} cannot be reached";
    }

    /// <summary>The message the game stops with when the window did not open.</summary>
    public static string Message(string reason) => $"cannot open a window: {reason}; use --headless to run without one";

    /// <summary>
    /// Knocks on the X server's socket. Xlib itself is left alone: it must be set up for threads before
    /// its first call, and that call belongs to the window layer.
    /// </summary>
    internal static bool CanConnect(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return false;
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            return Knock(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified)
                || Knock(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified);
        }
        if (host.StartsWith('/')) return Knock(new UnixDomainSocketEndPoint(display[..colon]), AddressFamily.Unix, ProtocolType.Unspecified); // launchd-style path
        return Knock(new DnsEndPoint(host, 6000 + number), AddressFamily.Unspecified, ProtocolType.Tcp);
    }

    private static bool Knock(EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        try
        {
            using var socket = family == AddressFamily.Unspecified
                ? new Socket(SocketType.Stream, protocol)
                : new Socket(family, SocketType.Stream, protocol);
            var connecting = socket.ConnectAsync(endPoint);
            return connecting.Wait(TimeSpan.FromSeconds(2)) && socket.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
