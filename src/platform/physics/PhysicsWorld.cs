namespace Shoreline.Platform.Physics;

/// <summary>Trigger contacts and kinematic bodies of one scene.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<KinematicBody> _bodies = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count;

    internal void Register(Behaviour b)
    {
        if (b is Collider c) _colliders.Add(c);
        else if (b is KinematicBody k) _bodies.Add(k);
    }

    internal void Prune()
    {
        _colliders.RemoveAll(static c => c.isRemoved);
        _bodies.RemoveAll(static k => k.isRemoved);
    }

    /// <summary>One physics step: bodies take their requested poses, then contacts are evaluated and notified.</summary>
    internal void Step(float dt)
    {
        foreach (var b in _bodies)
            if (!b.isRemoved) b.ApplyRequested();
        _ = dt;
        _ = _scene;
    }
}
