using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shoreline.Desktop;

/// <summary>What the probe found the display offers.</summary>
internal enum OpenGlOffer
{
    /// <summary>An OpenGL 3.3 core context can be made: the window can open.</summary>
    Ready,

    /// <summary>Contexts are older than 3.3 (or only a compatibility profile): the version is known.</summary>
    Older,

    /// <summary>No OpenGL at all: no GLX on the display, no libGL, or not even an old context.</summary>
    None,

    /// <summary>The X server answers but refuses the connection (authorisation, say).</summary>
    DisplayRefused,

    /// <summary>The display names a screen the server does not have.</summary>
    NoSuchScreen,

    /// <summary>libX11 is not installed.</summary>
    NoX11,
}

internal readonly record struct OpenGlProbeResult(OpenGlOffer Offer, int Major = 0, int Minor = 0, int Screen = 0);

/// <summary>
/// Asks the X server, through Xlib and GLX, whether the OpenGL 3.3 core context raylib asks for can be made,
/// before raylib tries: raylib draws on after its context failed, which crashes the process with no word.
/// It runs in the game's own process and only asks; any X error is caught rather than ending the process.
/// Mesa answers without a context being made; other drivers are asked by making one.
/// </summary>
internal static unsafe partial class OpenGlProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxPbufferBit = 0x4;
    private const int GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;
    private const int GlVersion = 0x1F02;
    private const int GlxRendererCoreVersion = 0x818A;
    private const int GlxRendererCompatibilityVersion = 0x818B;

    private static int _xErrors;

    /// <summary>Probes <paramref name="display"/> (as DISPLAY names it).</summary>
    public static OpenGlProbeResult Run(string display)
    {
        try
        {
            // Xlib must be made thread-safe before its first call; the window layer asks again later, harmlessly.
            XInitThreads();
        }
        catch (DllNotFoundException)
        {
            return new OpenGlProbeResult(OpenGlOffer.NoX11);
        }
        var dpy = XOpenDisplay(display);
        if (dpy == 0) return WhyNotOpened(display);
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
        var found = new OpenGlProbeResult(OpenGlOffer.None);
        try
        {
            found = Probe(dpy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        finally
        {
            XSync(dpy, 0);
            XSetErrorHandler(previous);
            // Left open when the window is to be tried: the driver it loaded then stays loaded, and the
            // window layer's own connection starts in a fraction of the time.
            if (found.Offer != OpenGlOffer.Ready) XCloseDisplay(dpy);
        }
        return found;
    }

    /// <summary>Parses the "major.minor" an OpenGL version string starts with ("2.1 Mesa 24.2.8").</summary>
    internal static bool TryParseVersion(string? text, out int major, out int minor)
    {
        major = minor = 0;
        if (text is null) return false;
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
        var parts = text[..end].Split('.');
        if (parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out major)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out minor))
            return true;
        major = minor = 0;
        return false;
    }

    private static OpenGlProbeResult Probe(nint dpy)
    {
        if (!glXQueryExtension(dpy, out _, out _)) return new OpenGlProbeResult(OpenGlOffer.None);
        var screen = XDefaultScreen(dpy);
        if (AskMesa(dpy, screen) is { } told) return told;
        var wanted = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
        var configs = glXChooseFBConfig(dpy, screen, wanted, out var count);
        if (configs == null || count == 0) return new OpenGlProbeResult(OpenGlOffer.None);
        try
        {
            var config = configs[0];
            // the context raylib asks the window layer for: 3.3, core profile
            var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create != null)
            {
                var core = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
                _xErrors = 0;
                var context = create(dpy, config, 0, 1, core);
                XSync(dpy, 0);
                if (context != 0)
                {
                    glXDestroyContext(dpy, context);
                    if (_xErrors == 0) return new OpenGlProbeResult(OpenGlOffer.Ready);
                }
            }
            return OldVersion(dpy, config);
        }
        finally
        {
            XFree(configs);
        }
    }

    /// <summary>Mesa's renderer query: the highest core and compatibility versions, with no context made.</summary>
    private static OpenGlProbeResult? AskMesa(nint dpy, int screen)
    {
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(dpy, screen));
        if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var query = (delegate* unmanaged[Cdecl]<nint, int, int, int, uint*, int>)glXGetProcAddressARB("glXQueryRendererIntegerMESA");
        if (query == null) return null;
        var core = stackalloc uint[3];
        var compatible = stackalloc uint[3];
        if (query(dpy, screen, 0, GlxRendererCoreVersion, core) == 0 || query(dpy, screen, 0, GlxRendererCompatibilityVersion, compatible) == 0)
            return null;
        if (core[0] > 3 || (core[0] == 3 && core[1] >= 3)) return new OpenGlProbeResult(OpenGlOffer.Ready);
        // what the system does offer: the higher of its two profiles
        var best = compatible[0] > core[0] || (compatible[0] == core[0] && compatible[1] > core[1]) ? compatible : core;
        return best[0] == 0 ? new OpenGlProbeResult(OpenGlOffer.None) : new OpenGlProbeResult(OpenGlOffer.Older, (int)best[0], (int)best[1]);
    }

    /// <summary>Makes a plain context to read which version the system does offer.</summary>
    private static OpenGlProbeResult OldVersion(nint dpy, nint config)
    {
        _xErrors = 0;
        var context = glXCreateNewContext(dpy, config, GlxRgbaType, 0, 1);
        XSync(dpy, 0);
        if (context == 0 || _xErrors != 0) return new OpenGlProbeResult(OpenGlOffer.None);
        var size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        var surface = glXCreatePbuffer(dpy, config, size);
        XSync(dpy, 0);
        try
        {
            if (surface == 0 || _xErrors != 0 || !glXMakeContextCurrent(dpy, surface, surface, context))
                return new OpenGlProbeResult(OpenGlOffer.None);
            var version = Marshal.PtrToStringUTF8(glGetString(GlVersion));
            glXMakeContextCurrent(dpy, 0, 0, 0);
            return TryParseVersion(version, out var major, out var minor)
                ? new OpenGlProbeResult(OpenGlOffer.Older, major, minor)
                : new OpenGlProbeResult(OpenGlOffer.None);
        }
        finally
        {
            if (surface != 0) glXDestroyPbuffer(dpy, surface);
            glXDestroyContext(dpy, context);
        }
    }

    /// <summary>The server answered the knock but would not open: a screen it lacks, or a refusal.</summary>
    private static OpenGlProbeResult WhyNotOpened(string display)
    {
        var colon = display.LastIndexOf(':');
        var dot = colon < 0 ? -1 : display.IndexOf('.', colon);
        if (dot < 0 || !int.TryParse(display[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var screen))
            return new OpenGlProbeResult(OpenGlOffer.DisplayRefused);
        var first = XOpenDisplay(display[..dot]);
        if (first == 0) return new OpenGlProbeResult(OpenGlOffer.DisplayRefused);
        var screens = XScreenCount(first);
        XCloseDisplay(first);
        return new OpenGlProbeResult(screen >= screens ? OpenGlOffer.NoSuchScreen : OpenGlOffer.DisplayRefused, Screen: screen);
    }

    // Xlib's own handler ends the process on the first error; the probe only counts them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        _xErrors++;
        return 0;
    }

    [LibraryImport(X11)]
    private static partial int XInitThreads();

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XScreenCount(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(Gl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport(Gl)]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl)]
    private static partial nint* glXChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport(Gl)]
    private static partial nint glXCreateNewContext(nint display, nint config, int renderType, nint share, int direct);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport(Gl)]
    private static partial nint glXCreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport(Gl)]
    private static partial void glXDestroyPbuffer(nint display, nint pbuffer);

    [LibraryImport(Gl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Gl)]
    private static partial nint glGetString(int name);
}
