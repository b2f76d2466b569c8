using Raylib_cs;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// The HUD font, rasterised on the CPU (any thread, so it can run while the window opens) and uploaded to the
/// GPU later on the window's thread. Under the glyphs the atlas holds a second copy of each, grown by a few
/// pixels: drawn first in a dark colour it outlines a label in one pass instead of eight. Falls back to
/// raylib's own font when no TrueType file is found.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>Glyphs are rasterised this large and mipmapped, so text stays crisp when scaled either way.</summary>
    public const int BaseSize = 72;

    /// <summary>Space round each glyph in the atlas; the outline grows into it, so it is also the outline's width.</summary>
    public const int Padding = 4;

    /// <summary>Empty rows between the glyphs and their outlines, so small mipmaps do not bleed across.</summary>
    private const int Gap = 16;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Rectangle* _outlineRecs;
    private Image _atlas;
    private int _count;
    private int _glyphRows;

    public string? Path { get; private set; }

    /// <summary>The codepoints the HUD can show: ASCII, Latin-1 and a few signs.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(200);
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.Add(0x20AC); // euro
        list.Add(0x2026); // ellipsis
        list.Add(0x2022); // bullet
        return list.ToArray();
    }

    /// <summary>Rasterises the first font found, with its outlines and mipmaps. Needs no window.</summary>
    public static FontAtlas Rasterise()
    {
        var atlas = new FontAtlas();
        var path = Array.Find(Candidates, File.Exists);
        if (path == null) return atlas;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return atlas;
        }
        var codepoints = Codepoints();
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            atlas._glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
            if (atlas._glyphs == null) return atlas;
            atlas._count = codepoints.Length;
            Rectangle* recs = null;
            var glyphs = Raylib.GenImageFontAtlas(atlas._glyphs, &recs, atlas._count, BaseSize, Padding, 0);
            atlas._recs = recs;
            atlas.AddOutlines(glyphs);
        }
        // Mipmaps made here on the CPU: software OpenGL takes far longer to make them on upload.
        Raylib.ImageMipmaps(ref atlas._atlas);
        atlas.Path = path;
        return atlas;
    }

    /// <summary>Stacks the glyph atlas (grey-alpha) over a grown copy of itself and points a second set of rectangles there.</summary>
    private void AddOutlines(Image glyphs)
    {
        int w = glyphs.Width, h = glyphs.Height;
        var source = new ReadOnlySpan<byte>(glyphs.Data, w * h * 2);
        var alpha = new byte[w * h];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = source[i * 2 + 1];
        var grown = Dilate(alpha, w, h, Padding);

        var rows = h * 2 + Gap;
        var combined = (byte*)Raylib.MemAlloc((uint)(w * rows * 2));
        var dst = new Span<byte>(combined, w * rows * 2);
        source.CopyTo(dst);
        for (var i = w * h; i < w * rows; i++)
        {
            dst[i * 2] = 255;
            dst[i * 2 + 1] = 0;
        }
        var under = (h + Gap) * w;
        for (var i = 0; i < grown.Length; i++) dst[(under + i) * 2 + 1] = grown[i];
        Raylib.UnloadImage(glyphs);
        _atlas = new Image { Data = combined, Width = w, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        _glyphRows = h;

        _outlineRecs = (Rectangle*)Raylib.MemAlloc((uint)(_count * sizeof(Rectangle)));
        for (var i = 0; i < _count; i++)
        {
            var r = _recs[i];
            _outlineRecs[i] = new Rectangle(r.X, r.Y + h + Gap, r.Width, r.Height);
        }
    }

    /// <summary>
    /// Grows coverage by <paramref name="radius"/> pixels in every direction, in an octagon (a square with
    /// its corners cut), which reads as round at outline sizes.
    /// </summary>
    public static byte[] Dilate(byte[] alpha, int width, int height, int radius)
    {
        var corner = (int)MathF.Round(radius * 0.7071f);
        var square = MaxAlong(MaxAlong(alpha, width, height, corner, 1), width, height, corner, width);
        var across = MaxAlong(alpha, width, height, radius, 1);
        var down = MaxAlong(alpha, width, height, radius, width);
        for (var i = 0; i < square.Length; i++) square[i] = Math.Max(square[i], Math.Max(across[i], down[i]));
        return square;
    }

    /// <summary>The largest value within <paramref name="radius"/> steps of each pixel, stepping by 1 (rows) or width (columns).</summary>
    private static byte[] MaxAlong(byte[] src, int width, int height, int radius, int step)
    {
        var dst = new byte[src.Length];
        var lines = step == 1 ? height : width;
        var length = step == 1 ? width : height;
        var lineStride = step == 1 ? width : 1;
        for (var line = 0; line < lines; line++)
        {
            var start = line * lineStride;
            for (var i = 0; i < length; i++)
            {
                var lo = Math.Max(0, i - radius);
                var hi = Math.Min(length - 1, i + radius);
                byte m = 0;
                for (var j = lo; j <= hi; j++)
                {
                    var v = src[start + j * step];
                    if (v > m) m = v;
                }
                dst[start + i * step] = m;
            }
        }
        return dst;
    }

    /// <summary>
    /// Uploads the atlas (window thread only): the font, the outline font sharing its texture and glyphs, and
    /// the atlas pixel that is white for shapes. Null when raylib's own font must do.
    /// </summary>
    public (Font Font, Font Outline, Rectangle White)? Upload()
    {
        if (_glyphs == null || _atlas.Data == null) return null;
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0) return null;
        var font = new Font { BaseSize = BaseSize, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs, Texture = texture };
        var outline = font;
        outline.Recs = _outlineRecs;
        // GenImageFontAtlas leaves a white 3x3 block in the bottom-right corner of the glyphs.
        var white = new Rectangle(texture.Width - 2, _glyphRows - 2, 1, 1);
        _glyphs = null;
        _recs = null;
        _outlineRecs = null;
        return (font, outline, white);
    }
}
