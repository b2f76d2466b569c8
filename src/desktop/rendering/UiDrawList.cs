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

    public void Clear()
    {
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
