using System.Numerics;
using Shoreline.Platform.Services;

namespace Shoreline.Platform.Navigation;

/// <summary>
/// Takes a box footprint out of the navigation grid: <see cref="size"/> (x and z) around the object's position
/// plus <see cref="center"/>, turned and scaled with the object, widened by <see cref="margin"/> on every side.
/// Switching it off, deactivating or removing it gives the ground back at the next use of the grid.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private float _margin;

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            BoxSet();
        }
    }

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            BoxSet();
        }
    }

    /// <summary>Clearance kept around the box, in world units (about an agent's radius).</summary>
    public float margin
    {
        get => _margin;
        set
        {
            _margin = value;
            BoxSet();
        }
    }

    // The grid looks its obstacles over again at its next use.
    private void BoxSet() => scene.Navigation.obstacleBoxSet = true;

    /// <summary>Blocks the grid now: switched on, object active and neither removed nor being removed.</summary>
    public bool isInEffect => enabled && !isRemoved && !gameObject.isRemoving && gameObject.activeInHierarchy;

    // The footprint as last worked out, and what it was worked out from: the grid asks every frame.
    [NotCopied] private long _footprintAt = -1;
    [NotCopied] private Vector3 _footprintSize, _footprintCenter;
    [NotCopied] private float _footprintMargin;
    [NotCopied] private NavRect _footprint;

    /// <summary>The world footprint on x/z with the margin: the axis-aligned rectangle around the turned box.</summary>
    public NavRect footprint
    {
        get
        {
            var t = transform;
            var stamp = t.changeStamp;
            if (stamp == _footprintAt && size == _footprintSize && center == _footprintCenter && margin == _footprintMargin) return _footprint;
            _footprint = Footprint(t);
            _footprintAt = stamp;
            _footprintSize = size;
            _footprintCenter = center;
            _footprintMargin = margin;
            return _footprint;
        }
    }

    // The transform is affine, so the corners are the centre plus or minus the two turned half sides.
    private NavRect Footprint(Transform t)
    {
        var c = t.TransformPoint(center);
        var ax = t.TransformPoint(center + new Vector3(size.X * 0.5f, 0f, 0f)) - c;
        var az = t.TransformPoint(center + new Vector3(0f, 0f, size.Z * 0.5f)) - c;
        var m = MathF.Max(0f, margin);
        var ex = MathF.Abs(ax.X) + MathF.Abs(az.X) + m;
        var ez = MathF.Abs(ax.Z) + MathF.Abs(az.Z) + m;
        return new NavRect(c.X - ex, c.Z - ez, c.X + ex, c.Z + ez);
    }
}

/// <summary>An axis-aligned rectangle on the ground (x/z).</summary>
public readonly record struct NavRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    /// <summary>Strictly inside (a point on the edge is outside).</summary>
    public bool ContainsStrictly(Vector3 p) => p.X > MinX && p.X < MaxX && p.Z > MinZ && p.Z < MaxZ;

    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
}
