using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Desktop.Rendering;

public enum UiShapeKind { Rect, RoundedRect, Circle, CircleSector, Ring, RingSector, Text }

/// <summary>One 2D draw, in screen pixels (y down). Angles are degrees, 0 pointing right, growing clockwise.</summary>
public struct UiCommand
{
    public UiShapeKind Kind;
    public ScreenRect Rect;
    public Color Color;
    /// <summary>Corner radius of a rounded rect, or the outer radius of a circle or ring.</summary>
    public float Radius;
    public float InnerRadius;
    public float StartAngle;
    public float EndAngle;
    public Vector2 Center;

    public UiText? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Outline;
    public Color OutlineColor;

    /// <summary>The element that asked for this draw.</summary>
    public Behaviour? Source;
}

/// <summary>The 2D draws of a frame, in painting order. Grows as needed and is reused.</summary>
public sealed class UiDrawList
{
    private UiCommand[] _items = new UiCommand[256];

    public int Count { get; private set; }
    public ref UiCommand this[int i] => ref _items[i];

    /// <summary>
    /// A see-through colour over the whole screen (alpha 0: none), laid over the 3D world and the draws before it
    /// by mixing it into their colours instead of blending a full-screen rectangle: the same picture, without
    /// a read and a write of every pixel.
    /// </summary>
    public Color Tint { get; private set; }

    /// <summary>Lays a see-through colour over everything drawn so far: mixed into their draws and into <see cref="Tint"/>.</summary>
    public void AddTint(Color over)
    {
        var t = over.A / 255f;
        if (t <= 0f) return;
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref _items[i];
            c.Color = MixRgb(c.Color, over, t);
            c.OutlineColor = MixRgb(c.OutlineColor, over, t);
        }
        // mix(mix(x, T1, t1), T2, t2) is mix(x, T, t) with t = 1 - (1 - t1)(1 - t2)
        var t1 = Tint.A / 255f;
        var total = 1f - (1f - t1) * (1f - t);
        var w1 = t1 * (1f - t) / total;
        var w2 = t / total;
        Tint = new Color(Byte(Tint.R * w1 + over.R * w2), Byte(Tint.G * w1 + over.G * w2), Byte(Tint.B * w1 + over.B * w2), Byte(total * 255f));
    }

    /// <summary>A colour as it shows under the tint: its own alpha kept, since it still blends over what is below it.</summary>
    public static Color MixRgb(Color c, Color over, float t) =>
        new(Byte(c.R + (over.R - c.R) * t), Byte(c.G + (over.G - c.G) * t), Byte(c.B + (over.B - c.B) * t), c.A);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    public void Clear()
    {
        Tint = default;
        // Drop references so removed elements are not kept alive by an old frame.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public ref UiCommand Add(UiShapeKind kind, Behaviour? source)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.Source = source;
        return ref c;
    }

    /// <summary>How many draws a source produced (tests).</summary>
    public int CountOf(Behaviour source)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
            if (ReferenceEquals(_items[i].Source, source)) n++;
        return n;
    }

    /// <summary>Index of the first draw of a source, or -1.</summary>
    public int IndexOf(Behaviour source, UiShapeKind? kind = null)
    {
        for (var i = 0; i < Count; i++)
            if (ReferenceEquals(_items[i].Source, source) && (kind == null || _items[i].Kind == kind)) return i;
        return -1;
    }
}
