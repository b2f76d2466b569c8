using System.Runtime.InteropServices;

namespace Shoreline.Platform.Physics;

/// <summary>
/// Trigger contacts and kinematic bodies of one scene. A pair of colliders is in contact while both are in play,
/// their bounds overlap, at least one is a trigger and at least one moves with a body (not the same one).
/// Each step reports enter (first step of overlap), stay (every later step) and exit (first step without overlap)
/// to the behaviours of both objects, oldest contact first. A collider that goes out of play ends its contacts
/// without an exit. The broad phase and the contacts have files of their own (PhysicsWorld.BroadPhase.cs,
/// PhysicsWorld.Contacts.cs).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<KinematicBody> _bodies = new();
    private int _stepCount;

    /// <summary>Shapes and trigger flags set on colliders so far.</summary>
    internal int shapeChanges;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>Contacts found by the last physics step (one whose collider went out of play since still counts until the next).</summary>
    public int ContactCount => _contactCount;

    /// <summary>Side of a broad-phase cell on x and z, in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A cell needs a positive finite size.");
            _cellSize = value;
            _invCellSize = 1f / value;
        }
    }

    /// <summary>Bounds pairs tested by the last step's broad phase (it grows with neighbours, not with the square of colliders).</summary>
    public int LastPairTests { get; private set; }

    internal void Register(Behaviour b)
    {
        if (b is Collider c) _colliders.Add(c);
        else if (b is KinematicBody k) _bodies.Add(k);
        else return;
        _carriedValid = false;
        _stillValid = false;
    }

    internal void Prune()
    {
        _colliders.RemoveAll(static c => c.isRemoved);
        _bodies.RemoveAll(static k => k.isRemoved);
        _carriedValid = false;
        _stillValid = false;
        var w = 0;
        for (var r = 0; r < _contactCount; r++)
        {
            ref var ct = ref _contacts[r];
            if (ct.A.isRemoved || ct.B.isRemoved)
            {
                _index.Remove(ct.Key);
                continue;
            }
            if (w != r)
            {
                _contacts[w] = ct;
                CollectionsMarshal.GetValueRefOrNullRef(_index, ct.Key) = w;
            }
            w++;
        }
        Array.Clear(_contacts, w, _contactCount - w);
        _contactCount = w;
    }

    /// <summary>One physics step: bodies take their requested poses, then contacts are evaluated and notified.</summary>
    internal void Step(float dt)
    {
        _ = dt;
        foreach (var b in _bodies)
            if (!b.isRemoved) b.ApplyRequested();

        _stepCount++;
        if (_stepCount == DroppedMark) _stepCount = 1;
        Gather();
        BuildHash();
        FindPairs();
        Resolve();
        Notify();
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>Are the two colliders in contact (as of the last step, and both still in play)?</summary>
    public bool IsTouching(Collider a, Collider b)
    {
        if (a == b) return false;
        ref var pos = ref CollectionsMarshal.GetValueRefOrNullRef(_index, PairKey(a.order, b.order));
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pos) || pos < 0) return false;
        ref var ct = ref _contacts[pos];
        var match = (ct.A == a && ct.B == b) || (ct.A == b && ct.B == a);
        return match && InPlay(ct.A, ct.OffA) && InPlay(ct.B, ct.OffB);
    }

    /// <summary>Adds the colliders in contact with <paramref name="collider"/> to <paramref name="results"/>; returns how many.</summary>
    public int GetContacts(Collider collider, List<Collider> results)
    {
        var n = 0;
        for (var i = 0; i < _contactCount; i++)
        {
            ref var ct = ref _contacts[i];
            Collider other;
            if (ct.A == collider) other = ct.B;
            else if (ct.B == collider) other = ct.A;
            else continue;
            if (!InPlay(ct.A, ct.OffA) || !InPlay(ct.B, ct.OffB)) continue;
            results.Add(other);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders in play whose current bounds overlap
    /// <paramref name="box"/>, in registration order. Visits every collider: for occasional queries, not per-step loops.
    /// </summary>
    public int OverlapBox(Bounds box, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!includeTriggers && c.isTrigger) || !c.isInPlay) continue;
            if (c.WorldBounds.Intersects(box)) results.Add(c);
        }
        return results.Count;
    }

    private static int Grow(int current, int needed)
    {
        var size = Math.Max(current, 16);
        while (size < needed) size *= 2;
        return size;
    }
}
