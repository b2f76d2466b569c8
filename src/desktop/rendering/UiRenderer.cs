using System.Numerics;
using Raylib_cs;
using Shoreline.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Paints the 2D draws: shapes and text share the font atlas (its white corner serves as the shapes'
/// texture), so the whole HUD goes out in one batch. Text comes from a TrueType font rasterised large and
/// mipmapped, so it stays crisp at any window size; without a font file raylib's own font is used.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private Font _font;
    private Font _outline;
    private readonly bool _ownFont;
    private readonly Dictionary<object, TextBuffer> _texts = new();

    /// <summary>Quads queued by the last frame (the batch flushes every 8192).</summary>
    public int Quads { get; private set; }

    public string FontName { get; }

    /// <summary>Takes a rasterised font (or rasterises one now) and uploads it.</summary>
    public UiRenderer(FontAtlas? atlas = null)
    {
        atlas ??= FontAtlas.Rasterise();
        if (atlas.Upload() is { } loaded)
        {
            (_font, _outline, var white) = loaded;
            _ownFont = true;
            if (_font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _outline.Texture = _font.Texture;
            // Shapes draw with a white pixel of the atlas, so they batch with the text.
            Raylib.SetShapesTexture(_font.Texture, white);
            FontName = Path.GetFileName(atlas.Path!);
        }
        else
        {
            _font = Raylib.GetFontDefault();
            FontName = "raylib default";
        }
    }

    public Font Font => _font;

    /// <summary>Forgets cached text of labels that no longer exist (after a scene reload).</summary>
    public void ForgetTexts() => _texts.Clear();

    public void Draw(UiDrawList list)
    {
        Quads = 0;
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case UiShapeKind.Rect:
                    Raylib.DrawRectangleRec(Rect(c.Rect), Col(c.Color));
                    Quads++;
                    break;
                case UiShapeKind.RoundedRect:
                    DrawRounded(c.Rect, c.Radius, c.Color);
                    break;
                case UiShapeKind.Circle:
                    Raylib.DrawCircleSector(c.Center, c.Radius, 0f, 360f, Segments(c.Radius), Col(c.Color));
                    Quads += Segments(c.Radius) / 2;
                    break;
                case UiShapeKind.CircleSector:
                    Raylib.DrawCircleSector(c.Center, c.Radius, c.StartAngle, c.EndAngle, Segments(c.Radius), Col(c.Color));
                    Quads += Segments(c.Radius) / 2;
                    break;
                case UiShapeKind.Ring:
                    Raylib.DrawRing(c.Center, c.InnerRadius, c.Radius, 0f, 360f, Segments(c.Radius), Col(c.Color));
                    Quads += Segments(c.Radius);
                    break;
                case UiShapeKind.RingSector:
                    Raylib.DrawRing(c.Center, c.InnerRadius, c.Radius, c.StartAngle, c.EndAngle, Segments(c.Radius), Col(c.Color));
                    Quads += Segments(c.Radius);
                    break;
                case UiShapeKind.Text:
                    if (c.Text != null) DrawLabel(c.Text, c);
                    break;
            }
        }
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 18, 72);

    private void DrawRounded(in ScreenRect r, float radius, Platform.Color color)
    {
        var min = MathF.Min(r.Width, r.Height);
        if (radius < 0.75f || min <= 0f)
        {
            Raylib.DrawRectangleRec(Rect(r), Col(color));
            Quads++;
            return;
        }
        var roundness = Math.Clamp(radius * 2f / min, 0f, 1f);
        Raylib.DrawRectangleRounded(Rect(r), roundness, 8, Col(color));
        Quads += 5 + 4 * 8;
    }

    private void DrawLabel(UiText label, in UiCommand c)
    {
        if (!_texts.TryGetValue(label, out var buffer))
        {
            buffer = new TextBuffer();
            _texts[label] = buffer;
        }
        buffer.Update(label.shownText, label.richText);
        DrawText(buffer, c.Rect, c.FontSize, c.Align, c.Color, c.Outline, c.OutlineColor);
    }

    /// <summary>Draws encoded text inside a rect: aligned, vertically centred, shrunk to fit its width.</summary>
    public unsafe void DrawText(TextBuffer buffer, in ScreenRect rect, float fontSize, TextAlign align, Platform.Color color, bool outline, Platform.Color outlineColor)
    {
        if (buffer.Length == 0 || fontSize < 1f) return;
        fixed (byte* p = buffer.Bytes)
        {
            var text = (sbyte*)p;
            if (buffer.Changed || buffer.BaseWidth <= 0f)
            {
                var m = Raylib.MeasureTextEx(_font, text, _font.BaseSize, Spacing(_font.BaseSize));
                buffer.BaseWidth = m.X;
                buffer.BaseHeight = m.Y;
            }
            var size = fontSize;
            var width = buffer.BaseWidth * size / _font.BaseSize;
            if (rect.Width > 0f && width > rect.Width * 1.04f)
            {
                size *= rect.Width * 1.04f / width;
                width = buffer.BaseWidth * size / _font.BaseSize;
            }
            var height = buffer.BaseHeight * size / _font.BaseSize;
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            var y = rect.Y + (rect.Height - height) * 0.5f;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var spacing = Spacing(size);
            var glyphs = buffer.Length;
            if (outline && _ownFont)
            {
                // The atlas's grown glyphs outline the whole label in one pass.
                Raylib.DrawTextEx(_outline, text, pos, size, spacing, Col(outlineColor));
                Quads += glyphs;
            }
            else if (outline)
            {
                var o = MathF.Max(1f, size * 0.055f);
                var oc = Col(outlineColor);
                var ring = size >= 40f ? 8 : 4;
                for (var i = 0; i < ring; i++)
                {
                    var a = (i + 0.5f) * MathF.Tau / ring;
                    Raylib.DrawTextEx(_font, text, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, spacing, oc);
                }
                Quads += glyphs * ring;
            }
            else
            {
                var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.22f));
                Raylib.DrawTextEx(_font, text, pos + new Vector2(0f, MathF.Max(1f, size * 0.05f)), size, spacing, shadow);
                Quads += glyphs;
            }
            Raylib.DrawTextEx(_font, text, pos, size, spacing, Col(color));
            Quads += glyphs;
        }
    }

    private static float Spacing(float size) => size * 0.02f;

    private static Rectangle Rect(in ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor Col(Platform.Color c) => new(c.R, c.G, c.B, c.A);

    public unsafe void Dispose()
    {
        if (!_ownFont) return;
        // The outline font shares the glyphs and the texture; only its rectangles are its own.
        Raylib.MemFree(_outline.Recs);
        Raylib.UnloadFont(_font);
    }
}
