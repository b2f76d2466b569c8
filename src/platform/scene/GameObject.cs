using System.Numerics;
using Shoreline.Platform.Services;

namespace Shoreline.Platform;

/// <summary>A named, tagged scene object with a transform and behaviours.</summary>
public sealed class GameObject
{
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;

    // Active in the hierarchy, as last worked out while the scene's hierarchy stood as it stands now.
    private bool _activeInHierarchy;
    private int _activeCheckedAt = -1;

    /// <summary>Creates an object in the current scene (the one being built or stepped).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(Scene.Current ?? throw new InvalidOperationException("No scene is current."), name, parent, parent?.gameObject.isTemplate ?? false)
    {
    }

    internal GameObject(Scene scene, string name, Transform? parent, bool template, bool parked = false)
    {
        this.scene = scene;
        this.name = name;
        isTemplate = template;
        transform = new Transform(this);
        if (parked)
        {
            this.parked = true;
            isRemoved = true;
        }
        if (parent != null) transform.SetParent(parent, false);
        if (!template && !parked) scene.RegisterObject(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public Scene scene { get; }

    /// <summary>Templates are blueprints for the object pool: they never run and are never drawn.</summary>
    public bool isTemplate { get; }

    /// <summary>True once the object has been taken out of the scene (at the end of the frame it was removed in).</summary>
    public bool isRemoved
    {
        get => _isRemoved;
        internal set
        {
            _isRemoved = value;
            transform.removed = value;
        }
    }

    private bool _isRemoved;

    /// <summary>Removal was asked for this object itself; its children go with it only while they stay under it.</summary>
    internal bool removeRequested;
    internal int firstTween = -1; // head of the chain of tweens that move, scale or fill this object
    internal int sceneIndex = -1; // where it sits in its scene's list of objects

    /// <summary>
    /// True from a removal request on this object or on an ancestor (and for good once removed). Read from the
    /// hierarchy as it stands: a child taken out from under an object being removed is no longer being removed,
    /// and an object parented under a removed one is.
    /// </summary>
    public bool isRemoving
    {
        get
        {
            if (isRemoved) return true;
            if (!scene.HasPendingRemovals) return false; // nothing live is under a removal then
            for (var t = transform; t != null; t = t.parent)
            {
                var go = t.gameObject;
                if (go.removeRequested || go.isRemoved) return true;
            }
            return false;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; under a removed object it counts as inactive.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (isTemplate) return false;
            var now = scene.structureChanges;
            if (_activeCheckedAt == now) return _activeInHierarchy;
            _activeInHierarchy = ActiveUpTheHierarchy();
            _activeCheckedAt = now;
            return _activeInHierarchy;
        }
    }

    private bool ActiveUpTheHierarchy()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go._activeSelf || go.isRemoved) return false;
        }
        return true;
    }

    internal IReadOnlyList<Behaviour> behaviours => _behaviours;

    /// <summary>The behaviours on this object itself, in the order they were added (read without copying).</summary>
    public IReadOnlyList<Behaviour> components => _behaviours;

    /// <summary>Has this object been created (on-creation hooks run)? Inactive objects are created on first activation.</summary>
    internal bool created;

    /// <summary>Held by the object pool, out of the scene: built for a spawn, or removed and waiting for the next one.</summary>
    internal bool parked;

    /// <summary>On the root of a pooled copy: the copy it belongs to.</summary>
    internal ObjectPool.PooledCopy? pooledCopy;

    /// <summary>On an object the pool copies: its copies waiting for reuse.</summary>
    internal ObjectPool.TemplatePool? pool;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (isRemoved || _activeSelf == value) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        scene.structureChanges++;
        transform.Touch();
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        if (isTemplate || isRemoved) return;
        var now = activeInHierarchy;
        if (wasActive == now) return;
        if (now) scene.Activate(this);
        else scene.Deactivate(this);
    }

    // An object parented under a removed one is taken out with it at the end of the frame, unless it is
    // moved out again before then; until then it is inactive. One parented under an object being removed is
    // queued too, in case that removal has already collected its hierarchy (a removal hook moved it there).
    internal void OnParentChanged()
    {
        if (isTemplate || isRemoved) return;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.isRemoved || go.removeRequested)
            {
                scene.QueueRemoval(this);
                return;
            }
        }
    }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    internal void Attach(Behaviour b)
    {
        b.Bind(this);
        _behaviours.Add(b);
        scene.HierarchyChanged();
        transform.Touch();
        if (!isTemplate && !parked) scene.RegisterBehaviour(b);
    }

    /// <summary>A parked pooled object takes its source's name, tag, active flag and behaviours again.</summary>
    internal void ResetForReuse(string sourceName, string sourceTag, bool sourceActive, Behaviour[] own)
    {
        name = sourceName;
        tag = sourceTag;
        _activeSelf = sourceActive;
        transform.Touch();
        created = false;
        removeRequested = false;
        _behaviours.Clear(); // anything added to it in its last life goes
        for (var i = 0; i < own.Length; i++) _behaviours.Add(own[i]);
        scene.HierarchyChanged();
    }

    /// <summary>A parked pooled object comes back into its scene (its behaviours are registered by the pool).</summary>
    internal void Unpark()
    {
        parked = false;
        isRemoved = false;
        scene.HierarchyChanged();
        scene.RegisterObject(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var b in _behaviours)
            if (b is T t) results.Add(t);
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var r = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Asks for removal; it takes effect at the end of the current frame.</summary>
    public void Remove() => scene.RequestRemove(this);

    public static void Destroy(GameObject? obj) => obj?.Remove();

    public override string ToString() => name;

    /// <summary>Convenience for scene builders: a child object at a local position.</summary>
    public GameObject CreateChild(string childName, Vector3 localPosition)
    {
        var go = new GameObject(scene, childName, transform, isTemplate);
        go.transform.localPosition = localPosition;
        return go;
    }
}
