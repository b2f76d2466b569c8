using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Clears colour, depth and stencil in one call. Raylib clears colour and depth only, and where depth and
/// stencil share a buffer (as they do under Mesa) clearing one without the other makes the driver keep the
/// other's bits pixel by pixel instead of filling the whole buffer at once. Falls back to raylib's clear where
/// the system's OpenGL library cannot be called directly.
/// </summary>
internal static partial class ScreenClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static bool _direct = OperatingSystem.IsLinux();

    public static void Clear(Color color) => Clear(color, ColorBit | DepthBit | StencilBit);

    /// <summary>Clears the colour only (depth and stencil were cleared already this frame).</summary>
    public static void Recolor(Color color) => Clear(color, ColorBit);

    private static void Clear(Color color, uint bits)
    {
        if (_direct)
        {
            try
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                glClear(bits);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _direct = false;
            }
        }
        Raylib.ClearBackground(color);
    }

    /// <summary>
    /// Sends what is queued to the rasteriser now rather than at the end of the frame, so a software
    /// renderer's threads start on it while this thread goes on preparing the rest.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_direct) return;
        try
        {
            glFlush();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _direct = false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
