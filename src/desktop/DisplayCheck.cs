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
    /// <summary>Null when a window can be tried, otherwise why it cannot (the display is only knocked on).</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, CanConnect);

    internal static string? Problem(Func<string, string?> getEnv, Func<string, bool> connect)
    {
        // The window layer raylib ships with on Linux speaks X11 (Wayland desktops run XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return NotSet;
        return connect(display) ? null : Unreachable(display);
    }

    /// <summary>
    /// Null when the window can be opened, otherwise the whole message the game stops with: the display is
    /// asked whether it answers, has the named screen and offers the OpenGL the game draws with.
    /// </summary>
    public static string? Refusal() => Refusal(Environment.GetEnvironmentVariable, CanConnect, OpenGlProbe.Run);

    internal static string? Refusal(Func<string, string?> getEnv, Func<string, bool> connect, Func<string, OpenGlProbeResult> probe)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return Message(NotSet);
        // A display on another host is knocked on first, so that one that does not answer costs seconds rather
        // than Xlib's own wait. A local one only when it did not open: a knock makes the X server keep its
        // next connection waiting some 40 ms.
        if (!IsLocal(display) && !connect(display)) return Message(Unreachable(display));
        var found = probe(display);
        if (found.Offer == OpenGlOffer.DisplayRefused && !connect(display)) return Message(Unreachable(display));
        return Refusal(display, found);
    }

    private const string NotSet = "no display (DISPLAY is not set)";

    private static string Unreachable(string display) => $"the display {display} cannot be reached";

    /// <summary>A display on this machine: its host part is empty, "unix" or a socket's path.</summary>
    internal static bool IsLocal(string display)
    {
        var host = display[..Math.Max(display.LastIndexOf(':'), 0)];
        return host.Length == 0 || host == "unix" || host.StartsWith('/');
    }

    internal static string? Refusal(string display, OpenGlProbeResult found) => found.Offer switch
    {
        OpenGlOffer.Ready => null,
        OpenGlOffer.NoSuchScreen => Message($"the display {display} has no screen {found.Screen}"),
        OpenGlOffer.DisplayRefused => Message($"the display {display} refused the connection"),
        OpenGlOffer.NoX11 => Message("the X11 library (libX11.so.6) is not installed"),
        OpenGlOffer.Older when found.Major > 3 || (found.Major == 3 && found.Minor >= 3) =>
            $"{NeedsOpenGl}; this system offers {found.Major}.{found.Minor} only without the core profile",
        OpenGlOffer.Older => $"{NeedsOpenGl}; this system offers {found.Major}.{found.Minor}",
        _ => $"{NeedsOpenGl}; this system offers none",
    };

    private const string NeedsOpenGl = "this game needs OpenGL 3.3";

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
