using System.Numerics;
using Shoreline.Platform.Physics;

namespace Manager;

/// <summary>
/// Flat geometry for going round a box on the ground (a square that takes cash when walked through): whether
/// a straight walk crosses it, and which of its corners to head for instead.
/// </summary>
public static class GroundRoute
{
    /// <summary>Whether the point lies inside the box's XZ rectangle.</summary>
    public static bool Inside(Vector3 p, in Bounds box) =>
        p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Z && p.Z < box.Max.Z;

    /// <summary>Whether the flat segment from-to passes through the box's XZ rectangle, and at which share of its length it enters.</summary>
    public static bool Crosses(Vector3 from, Vector3 to, in Bounds box, out float enter)
    {
        float t0 = 0f, t1 = 1f;
        var crosses = Slab(from.X, to.X - from.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Slab(from.Z, to.Z - from.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
        enter = t0;
        return crosses;
    }

    /// <summary>
    /// The corner of the box (a little outside it) to walk to on the way from <paramref name="from"/> to
    /// <paramref name="to"/>: reachable without crossing the box, the shortest way on, and one from which the
    /// target is in clear sight before one from which it is not, so the walk moves on round the box.
    /// </summary>
    public static Vector3 Corner(Vector3 from, Vector3 to, in Bounds box, float clearance = 0.3f)
    {
        var best = to;
        var bestCost = float.MaxValue;
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector3((c & 1) != 0 ? box.Max.X + clearance : box.Min.X - clearance, 0f, (c & 2) != 0 ? box.Max.Z + clearance : box.Min.Z - clearance);
            var leg = (corner - from).Length();
            if (leg < 0.2f || Crosses(from, corner, box, out _)) continue;
            var cost = leg + (to - corner).Length() + (Crosses(corner, to, box, out _) ? 100f : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = corner;
            }
        }
        return best;
    }

    private static bool Slab(float p, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f) return p >= min && p <= max;
        var a = (min - p) / d;
        var b = (max - p) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
