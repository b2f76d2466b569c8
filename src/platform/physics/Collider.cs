using System.Numerics;
using Shoreline.Platform.Services;

namespace Shoreline.Platform.Physics;

/// <summary>
/// An axis-aligned collider in world space: its centre is the object's world position plus <see cref="center"/>
/// scaled by the object's lossy scale. Trigger or solid; switching it off (enabled = false) ends its contacts
/// without an exit.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeSet();
        }
    }

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeSet();
        }
    }

    /// <summary>The physics step works out a still collider's part again when its shape or trigger flag was set.</summary>
    private protected void ShapeSet()
    {
        if (isBound) scene.Physics.shapeChanges++;
    }

    // What the physics step found for it the last time it stood without a body, kept while nothing it depends
    // on changed (the world's count of such changes is the epoch).
    [NotCopied] internal int stillEpoch = -1;
    [NotCopied] internal bool stillSkipped;
    [NotCopied] internal Bounds stillBounds;
    [NotCopied] internal int stillX0, stillZ0, stillX1, stillZ1;
    [NotCopied] internal byte stillKind;

    /// <summary>The world-space bounds now.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The kinematic body this collider moves with (on its object or an ancestor), if any.</summary>
    public KinematicBody? attachedBody => gameObject.GetComponentInParent<KinematicBody>();

    /// <summary>
    /// Counts the times this collider went out of play (switched off, object deactivated or removed). A contact
    /// remembers it, so off-and-on again between two steps still ends the contact silently and starts a fresh one.
    /// </summary>
    internal int offCount;

    // The body found for it by the physics step numbered bodyStep (the world marks each body's subtree).
    internal int bodyStep;
    internal KinematicBody? stepBody;

    /// <summary>Subclasses that override this must call the base.</summary>
    protected override void OnDeactivate() => offCount++;

    /// <summary>Takes part in contacts now: switched on, object active and neither removed nor being removed.</summary>
    public bool isInPlay =>
        // active means not removed; being removed is only possible while removals wait
        isActiveAndEnabled && !(scene.HasPendingRemovals && gameObject.isRemoving);
}

/// <summary>A box of the given size (before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeSet();
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.position + center * s;
            var half = Vector3.Abs(size * s) * 0.5f;
            return new Bounds(c - half, c + half);
        }
    }
}

/// <summary>A sphere; treated as its bounding box for overlap tests.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeSet();
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.position + center * s;
            var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(c - new Vector3(r), c + new Vector3(r));
        }
    }
}

/// <summary>An upright capsule; treated as its bounding box for overlap tests.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeSet();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeSet();
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.position + center * s;
            var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            var h = MathF.Max(height * MathF.Abs(s.Y), 2f * r) * 0.5f;
            return new Bounds(c - new Vector3(r, h, r), c + new Vector3(r, h, r));
        }
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size)
    {
        var half = Vector3.Abs(size) * 0.5f;
        return new Bounds(center - half, center + half);
    }
}
