using System.Numerics;

namespace Shoreline.Platform.UI;

/// <summary>
/// Places a UI element relative to its parent element (or the screen): an anchor point in the parent,
/// a pivot in itself, an offset and a size in reference pixels (1280×720; scaled by screen height).
/// With a world target it follows that object's screen position instead of the anchor.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100f, 100f);

    /// <summary>Stretch to the parent's whole rect (size and anchor are then ignored).</summary>
    public bool stretch;

    public Transform? worldTarget;
    public Vector3 worldOffset;

    /// <summary>A world label placed before every other: it stays on its target and the others move out of its way.</summary>
    public bool placedFirst;

    /// <summary>Pixels a world label is lifted this frame to keep clear of those placed before it.</summary>
    public float lift { get; internal set; }

    /// <summary>A world label that would lie over the HUD this frame: it is not drawn (it tucks under the HUD).</summary>
    public bool underHud { get; internal set; }

    /// <summary>Draw order among siblings and above the parent.</summary>
    public int layer;
}

/// <summary>A screen rectangle in pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Whether the two rectangles share more than an edge.</summary>
    public bool Overlaps(in ScreenRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}
