using System.Numerics;
using Shoreline.Platform.Services;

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

    /// <summary>The parent's element, which laying this one out reads at every frame.</summary>
    [NotCopied] internal KeptRect parentRect;
}

/// <summary>
/// The element on an object, looked for again only when the hierarchy (parents, the behaviours objects hold,
/// removals) changed: the UI reads the elements of its buttons and of their parents at every frame.
/// </summary>
internal struct KeptRect
{
    private UiRect? _rect;
    private GameObject? _of;
    private int _at;

    public UiRect? Of(GameObject? go)
    {
        if (go == null) return null;
        var at = go.scene.hierarchyChanges;
        if (!ReferenceEquals(_of, go) || _at != at)
        {
            _rect = go.GetComponent<UiRect>();
            _of = go;
            _at = at;
        }
        return _rect;
    }
}

/// <summary>A screen rectangle in pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Whether the two rectangles share more than an edge.</summary>
    public bool Overlaps(in ScreenRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}
