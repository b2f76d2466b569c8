using System.Numerics;

namespace Shoreline.Platform;

/// <summary>Position, Euler rotation (degrees) and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Quaternion _inverseLocalRotation = Quaternion.Inverse(Quaternion.Identity); // kept with it: world-to-local reads it at every move
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // A change of a local pose or of the parent gives this transform, and each one below it whose stamp has been
    // read since its own last change, the next number of the scene's count; reading a stamp clears the flag
    // that stops that walk (on it and up the hierarchy). A world pose derived from the chain is worked out
    // once and kept while the stamp stays: the same arithmetic on the same values, so the kept one is exactly
    // the one worked out again.
    private readonly Scene _scene;
    private long _stamp;
    private bool _unread; // changed since its stamp was last read; then so is every transform below it

    /// <summary>Something keeps what it worked out from this pose and rereads it when the scene's count of such changes moves.</summary>
    internal bool watched;

    /// <summary>Its object's <see cref="GameObject.isRemoved"/>, kept here so a stamp is read without the object.</summary>
    internal bool removed;

    /// <summary>Holds a collider the physics step keeps its findings for while it stands still (counted apart from <see cref="watched"/>).</summary>
    internal bool watchedByPhysics;
    private long _positionAt = -1, _rotationAt = -1, _scaleAt = -1;
    private Vector3 _position, _lossyScale;
    private Quaternion _rotation;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        _scene = owner.scene;
        _stamp = ++_scene.poseChanges;
        _unread = true;
    }

    /// <summary>
    /// Changes whenever the world pose may have changed (this transform's or an ancestor's local pose, or a
    /// parent): something worked out from the world pose can be kept while it stays the same.
    /// </summary>
    public long changeStamp => !_unread && !removed && !_scene.HasPendingRemovals ? _stamp : StampAfterChecks(); // the usual case is short

    private long StampAfterChecks()
    {
        // Out of the hierarchy (removed, or under something removed) its old parent no longer tells it of
        // changes: the newest stamp up the chain says it then.
        if (removed || (_scene.HasPendingRemovals && gameObject.isRemoving)) return NewestUpTheChain();
        if (_unread)
            for (var t = this; t != null && t._unread; t = t._parent) t._unread = false;
        return _stamp;
    }

    private long NewestUpTheChain()
    {
        var stamp = _stamp;
        for (var p = _parent; p != null; p = p._parent)
            if (p._stamp > stamp) stamp = p._stamp;
        return stamp;
    }

    private void Changed()
    {
        _stamp = ++_scene.poseChanges; // always, for the walk up the chain of a removed one
        if (watched) _scene.watchedPoseChanges++;
        if (watchedByPhysics) _scene.stillPoseChanges++;
        if (_unread) return;
        _unread = true;
        for (var i = 0; i < _children.Count; i++) _children[i].AncestorChanged();
    }

    private void AncestorChanged()
    {
        if (_unread) return;
        _stamp = ++_scene.poseChanges;
        _unread = true;
        if (watched) _scene.watchedPoseChanges++;
        if (watchedByPhysics) _scene.stillPoseChanges++;
        for (var i = 0; i < _children.Count; i++) _children[i].AncestorChanged();
    }

    public GameObject gameObject { get; }
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    /// <summary>
    /// Counts changes to this transform and to anything under it: poses, parents, children, and what is
    /// drawn there. A renderer keeps what it built for a hierarchy while its root's count stays the same.
    /// </summary>
    public int version { get; private set; }

    /// <summary>Something here changed: counted on this transform and on every one above it.</summary>
    internal void Touch()
    {
        for (var t = this; t != null; t = t._parent) t.version++;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
            Touch();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _inverseLocalRotation = Quaternion.Inverse(_localRotation);
            Changed();
            Touch();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
            Touch();
        }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set
        {
            _localRotation = MathUtil.FromEuler(value);
            _inverseLocalRotation = Quaternion.Inverse(_localRotation);
            Changed();
            Touch();
        }
    }

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var stamp = changeStamp;
            if (_positionAt != stamp)
            {
                _position = _parent.TransformPoint(_localPosition);
                _positionAt = stamp;
            }
            return _position;
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            var stamp = changeStamp;
            if (_rotationAt != stamp)
            {
                _rotation = Quaternion.Normalize(_parent.rotation * _localRotation);
                _rotationAt = stamp;
            }
            return _rotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the scales of this transform and its ancestors (no shear).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            var stamp = changeStamp;
            if (_scaleAt != stamp)
            {
                _lossyScale = _parent.lossyScale * _localScale;
                _scaleAt = stamp;
            }
            return _lossyScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t != null; t = t._parent) p = Vector3.Transform(p * t._localScale, t._localRotation) + t._localPosition;
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, _inverseLocalRotation);
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    // a / 1 is a itself: most scales are 1, and a division waits far longer than a comparison
    private static float SafeDiv(float a, float b) => b == 1f ? a : b == 0f ? 0f : a / b;

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping its world pose when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;
        if ((_parent == null) != (newParent == null)) gameObject.scene.RootsVersion++;
        _parent?.Touch();
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        Changed();
        _scene.HierarchyChanged();
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        Touch();
        gameObject.OnHierarchyChanged(wasActive);
        gameObject.OnParentChanged();
    }

    /// <summary>Leaves the parent's children (the object is being removed); its pose stays readable.</summary>
    internal void Detach()
    {
        _parent?.Touch();
        _parent?._children.Remove(this);
        _scene.HierarchyChanged();
    }

    /// <summary>
    /// The pool rebuilds a parked copy's hierarchy: this transform goes under <paramref name="newParent"/> (appended)
    /// and loses its children, which are put back one by one after it. No hooks: the object is out of the scene.
    /// </summary>
    internal void ResetHierarchy(Transform? newParent)
    {
        if ((_parent == null) != (newParent == null)) gameObject.scene.RootsVersion++;
        _parent?.Touch();
        _parent?._children.Remove(this);
        _children.Clear();
        _parent = newParent;
        newParent?._children.Add(this);
        Changed();
        _scene.HierarchyChanged();
        Touch();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.gameObject.name == name) return c;
        return null;
    }

    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() > 1e-12f) rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }
}
