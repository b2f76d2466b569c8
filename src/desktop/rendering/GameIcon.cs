using System.Numerics;
using Raylib_cs;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// The game's icon, drawn here with raylib's image functions (no window needed): a striped umbrella on the
/// sand under the sun, on a rounded tile. Drawn large and scaled down, which smooths the edges the image
/// functions leave hard.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes a desktop asks for, in pixels.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    public const string Name = "shoreline";

    /// <summary>The size the window's title bar and task switcher are given.</summary>
    public const int WindowSize = 64;

    private const int Canvas = 512;

    /// <summary>Gives the open window the icon, and frees the image.</summary>
    public static void ShowOnWindow(Image icon)
    {
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>The icon at <paramref name="size"/> pixels, RGBA; the caller unloads it.</summary>
    public static Image Make(int size)
    {
        var image = Draw();
        Raylib.ImageResize(ref image, size, size);
        return image;
    }

    /// <summary>Writes every size into <paramref name="folder"/> as the icon theme lays it out (NxN/apps/shoreline.png).</summary>
    public static int WriteAll(string folder, TextWriter stdout, TextWriter stderr)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var size in Sizes)
        {
            var dir = Path.Combine(folder, $"{size}x{size}", "apps");
            var path = Path.Combine(dir, Name + ".png");
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"shoreline: cannot make {dir}: {ex.Message}");
                return 1;
            }
            var image = Make(size);
            var written = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!written)
            {
                stderr.WriteLine($"shoreline: cannot write {path}");
                return 1;
            }
            stdout.WriteLine(path);
        }
        return 0;
    }

    private static Image Draw()
    {
        const int c = Canvas;
        // Sky, sea and sand, cut to a rounded tile.
        var image = Raylib.GenImageGradientLinear(c, c, 0, new Color(70, 168, 228, 255), new Color(196, 232, 248, 255));
        Raylib.ImageDrawCircle(ref image, 372, 128, 62, new Color(255, 214, 92, 255));
        Raylib.ImageDrawCircle(ref image, 372, 128, 50, new Color(255, 236, 150, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 270, c, 80, new Color(32, 136, 200, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 270, c, 10, new Color(120, 200, 236, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 338, c, c - 338, new Color(242, 212, 155, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 338, c, 12, new Color(250, 244, 226, 255));

        // A towel, then the umbrella's shadow, pole and striped canopy.
        Raylib.ImageDrawRectangle(ref image, 276, 404, 170, 56, new Color(46, 170, 140, 255));
        Raylib.ImageDrawRectangle(ref image, 276, 422, 170, 18, new Color(250, 250, 240, 255));
        Raylib.ImageDrawCircle(ref image, 230, 452, 28, new Color(206, 176, 122, 255));
        Raylib.ImageDrawRectangle(ref image, 222, 150, 16, 306, new Color(120, 84, 52, 255));
        var apex = new Vector2(230, 96);
        const int stripes = 6;
        for (var i = 0; i < stripes; i++)
        {
            var a = Rim(i / (float)stripes);
            var b = Rim((i + 1) / (float)stripes);
            var colour = i % 2 == 0 ? new Color(226, 62, 58, 255) : new Color(252, 250, 244, 255);
            Triangle(ref image, apex, a, b, colour);
        }
        Raylib.ImageDrawCircle(ref image, (int)apex.X, (int)apex.Y, 10, new Color(120, 84, 52, 255));

        var mask = Raylib.GenImageColor(c, c, Color.Black);
        const int r = 100;
        Raylib.ImageDrawRectangle(ref mask, r, 8, c - 2 * r, c - 16, Color.White);
        Raylib.ImageDrawRectangle(ref mask, 8, r, c - 16, c - 2 * r, Color.White);
        foreach (var (x, y) in new[] { (r, r), (c - r, r), (r, c - r), (c - r, c - r) })
            Raylib.ImageDrawCircle(ref mask, x, y, r - 8, Color.White);
        Raylib.ImageAlphaMask(ref image, mask);
        Raylib.UnloadImage(mask);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    // The canopy's lower edge: a shallow arc from left to right, t in [0, 1].
    private static Vector2 Rim(float t)
    {
        var x = 56 + t * 348;
        var y = 232 + 26 * MathF.Sin(t * MathF.PI);
        return new Vector2(x, y);
    }

    // Drawn both ways round: the image function fills only one winding.
    private static void Triangle(ref Image image, Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        Raylib.ImageDrawTriangle(ref image, a, b, c, colour);
        Raylib.ImageDrawTriangle(ref image, a, c, b, colour);
    }
}
