using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace PlayerScripts;

/// <summary>
/// A footprint on the sand the attendant cannot walk into: an upright box (its <see cref="size"/> on X and Z,
/// turned with its object by quarter turns) or, with a <see cref="radius"/>, a round post. Only the attendant's
/// controller reads it; triggers, payments and the customers' navigation do not.
/// </summary>
public sealed class Solid : Behaviour
{
    /// <summary>Width (X) and depth (Z) of a box footprint.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Above zero: a round footprint of this radius instead of the box.</summary>
    public float radius;

    /// <summary>Offset of the footprint's centre, in the object's frame.</summary>
    public Vector3 center;

    /// <summary>
    /// Where a body of radius <paramref name="bodyRadius"/> heading for <paramref name="to"/> ends up: pushed out of
    /// every footprint by the shortest way, so a walk into a side slides along it.
    /// </summary>
    public static Vector3 Slide(List<Solid> solids, Vector3 to, float bodyRadius)
    {
        // two rounds settle a corner where two footprints meet
        for (var round = 0; round < 2; round++)
            for (var i = 0; i < solids.Count; i++)
            {
                var s = solids[i];
                if (!s.enabled || s.isRemoved || !s.gameObject.activeInHierarchy) continue;
                to = s.PushOut(to, bodyRadius);
            }
        return to;
    }

    /// <summary>The footprint's rectangle on the sand (a round one's square), grown by <paramref name="grow"/> on every side.</summary>
    public Bounds Footprint(float grow)
    {
        var c = transform.TransformPoint(center);
        var half = radius > 0f ? new Vector2(radius) : HalfSize();
        half += new Vector2(grow);
        return new Bounds(new Vector3(c.X - half.X, 0f, c.Z - half.Y), new Vector3(c.X + half.X, 0f, c.Z + half.Y));
    }

    // a quarter turn swaps the box's width and depth
    private Vector2 HalfSize() =>
        (MathF.Abs(Vector3.Transform(Vector3.UnitX, transform.rotation).Z) > 0.7f ? new Vector2(size.Y, size.X) : size) * 0.5f;

    private Vector3 PushOut(Vector3 p, float bodyRadius)
    {
        var c = transform.TransformPoint(center);
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        if (radius > 0f)
        {
            var reach = radius + bodyRadius;
            var d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach) return p;
            var d = MathF.Sqrt(d2);
            if (d < 1e-5f) return new Vector3(c.X, p.Y, c.Z - reach);
            return new Vector3(c.X + dx / d * reach, p.Y, c.Z + dz / d * reach);
        }
        var half = HalfSize() + new Vector2(bodyRadius);
        var ox = half.X - MathF.Abs(dx);
        var oz = half.Y - MathF.Abs(dz);
        if (ox <= 0f || oz <= 0f) return p;
        return ox < oz
            ? new Vector3(c.X + MathF.CopySign(half.X, dx), p.Y, p.Z)
            : new Vector3(p.X, p.Y, c.Z + MathF.CopySign(half.Y, dz));
    }
}
