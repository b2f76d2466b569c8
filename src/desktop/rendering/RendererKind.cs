using System.Runtime.InteropServices;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Whether the window is drawn by a software renderer (Mesa's llvmpipe or softpipe, and the like) or by a GPU:
/// multisampling costs a software renderer a fifth of its frame, a GPU next to nothing, so the anti-aliasing
/// each gets by default differs. Known for sure only from the GL renderer string once a window is open; before
/// that the last run's answer is used, or a guess from the system.
/// </summary>
internal static partial class RendererKind
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Does this GL renderer string name a software renderer?</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Before any window: Mesa told to draw in software, or a Linux system without a GPU render node, which
    /// leaves Mesa nothing else (a virtual display such as Xvfb, a machine without a graphics driver).
    /// </summary>
    public static bool Guess(Func<string, string?> environment, Func<bool> hasRenderNode)
    {
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        return OperatingSystem.IsLinux() && !hasRenderNode();
    }

    public static bool Guess() => Guess(Environment.GetEnvironmentVariable, HasRenderNode);

    private static bool HasRenderNode()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The renderer string of the current GL context (a window is open), or null where it cannot be read.</summary>
    public static string? Name()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = glGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Samples per pixel of the current window (0 without multisampling), or null where it cannot be read.</summary>
    public static unsafe int? Samples()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int samples;
            glGetIntegerv(GlSamples, &samples);
            return samples;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const uint GlSamples = 0x80A9;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetIntegerv(uint name, int* value);
}
