using System.Numerics;

namespace Shoreline.Platform.UI;

/// <summary>
/// A pointer at the screen's edge toward a world point while that point is off screen: a disc just inside the
/// edge with a wedge whose tip points the way. Nothing shows while the point is on screen or hidden.
/// </summary>
public sealed class UiEdgePointer : Behaviour
{
    public Vector3 target;
    public bool show;
    public Color color = Color.White;

    /// <summary>The thin border round the pointer, so it shows on light and busy ground alike.</summary>
    public Color rim = Color.Black;

    /// <summary>Radius of the disc, in reference pixels.</summary>
    public float radius = 22f;

    /// <summary>
    /// Where the pointer stands for a point projected to <paramref name="point"/> on a screen of the given size:
    /// false while the point lies inside the screen less <paramref name="inset"/>; otherwise the spot on that
    /// inner rectangle where the line from the screen's middle to the point leaves it, and the pointing angle
    /// in degrees (0 right, growing clockwise, as y grows down).
    /// </summary>
    public static bool Place(Vector2 point, float width, float height, float inset, out Vector2 at, out float angle)
    {
        at = point;
        angle = 0f;
        var minX = inset;
        var minY = inset;
        var maxX = width - inset;
        var maxY = height - inset;
        if (maxX <= minX || maxY <= minY) return false;
        if (point.X >= minX && point.X <= maxX && point.Y >= minY && point.Y <= maxY) return false;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var d = point - centre;
        // the share of the way to the point at which the line meets the inner rectangle's nearer side
        var t = 1f;
        if (d.X > 0f) t = MathF.Min(t, (maxX - centre.X) / d.X);
        if (d.X < 0f) t = MathF.Min(t, (minX - centre.X) / d.X);
        if (d.Y > 0f) t = MathF.Min(t, (maxY - centre.Y) / d.Y);
        if (d.Y < 0f) t = MathF.Min(t, (minY - centre.Y) / d.Y);
        at = centre + d * t;
        angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        return true;
    }
}
