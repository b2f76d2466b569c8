/*
 * Holds a colour as four bytes; scaling and blending work in float and saturate through one shared
 * clamp.
 */
namespace Shoreline.Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Bits above the low 24 are dropped: 0x8FD3F4 gives 143, 211, 244.
    /// </summary>
    public static Color Rgb(int hex, byte alpha = 255) =>
        new((byte)((hex >> 16) & 0xFF), (byte)((hex >> 8) & 0xFF), (byte)(hex & 0xFF), alpha);

    public Color WithAlpha(byte a) => new(R, G, B, a);

    public Color Scale(float k) => new(Clamp(R * k), Clamp(G * k), Clamp(B * k), A);

    /// <summary>
    /// A t outside 0 to 1 extrapolates until a channel saturates.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        Clamp(a.R + (b.R - a.R) * t), Clamp(a.G + (b.G - a.G) * t),
        Clamp(a.B + (b.B - a.B) * t), Clamp(a.A + (b.A - a.A) * t));

    /// <summary>
    /// Halves round to even, so 2.5 becomes 2.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
}
