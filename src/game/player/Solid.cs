using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;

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
        Measure(out var c, out var boxHalf);
        var half = radius > 0f ? new Vector2(radius) : boxHalf;
        half += new Vector2(grow);
        return new Bounds(new Vector3(c.X - half.X, 0f, c.Z - half.Y), new Vector3(c.X + half.X, 0f, c.Z + half.Y));
    }

    // a quarter turn swaps the box's width and depth
    private Vector2 HalfSize() =>
        (MathF.Abs(Vector3.Transform(Vector3.UnitX, transform.rotation).Z) > 0.7f ? new Vector2(size.Y, size.X) : size) * 0.5f;

    // The centre on the sand and the box's half size, kept while the world pose, the centre and the size stay:
    // the attendant slides past every solid twice a frame, and most of them never move.
    [NotCopied] private long _measuredAt = -1; // a copy measures its own pose
    private Vector3 _measuredCenter, _centre;
    private Vector2 _measuredSize, _half;

    private void Measure(out Vector3 centre, out Vector2 half)
    {
        var stamp = transform.changeStamp;
        if (stamp != _measuredAt || !Same(center, _measuredCenter) || !Same(size, _measuredSize))
        {
            _centre = transform.TransformPoint(center);
            _half = HalfSize();
            _measuredAt = stamp;
            _measuredCenter = center;
            _measuredSize = size;
        }
        centre = _centre;
        half = _half;
    }

    // bit for bit, so a centre set to -0 or NaN is measured again as well
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private Vector3 PushOut(Vector3 p, float bodyRadius)
    {
        Measure(out var c, out var boxHalf);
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
        var half = boxHalf + new Vector2(bodyRadius);
        var ox = half.X - MathF.Abs(dx);
        var oz = half.Y - MathF.Abs(dz);
        if (ox <= 0f || oz <= 0f) return p;
        return ox < oz
            ? new Vector3(c.X + MathF.CopySign(half.X, dx), p.Y, p.Z)
            : new Vector3(p.X, p.Y, c.Z + MathF.CopySign(half.Y, dz));
    }
}
