using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Shoreline.Platform;

/// <summary>
/// One scene: its objects and behaviours, its clock and schedulers. Its lifecycle hooks, its frame and its removals
/// each have a file of their own (Scene.Lifecycle.cs, Scene.Frame.cs, Scene.Removal.cs).
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _physicsSteps = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<GameObject> _removals = new();
    private readonly List<GameObject> _recycled = new();
    private readonly List<GameObject> _removing = new(); // the objects of the removal being applied
    private readonly Stack<List<Behaviour>> _hookBuffers = new(); // hooks may nest: one buffer per level
    private int _order;
    private int _suspend;

    // Where the first object and behaviour removed since the last compaction sit in their lists: everything
    // before them is still live, so compaction starts there (churned pool copies sit near the end).
    private int _firstRemovedObject = int.MaxValue, _firstRemovedBehaviour = int.MaxValue;
    private bool _listsDirty;
    private long _physicsAccumulator;

    /// <summary>Changes of local poses and parents so far; each transform's latest change takes the next number.</summary>
    internal long poseChanges;

    /// <summary>
    /// Changes that reached a watched transform (its own, or one above it since its stamp was last read): who
    /// watches, and reads the stamps of all it watches after each look, need not look again while this stays.
    /// </summary>
    internal long watchedPoseChanges;

    /// <summary>The same for the transforms of colliders standing without a body, which the physics step watches.</summary>
    internal long stillPoseChanges;

    /// <summary>
    /// Changes of parents, of objects' own active flags, of the behaviours objects hold, of behaviours switched on
    /// or off and of what is removed:
    /// what is found by walking the hierarchy (active in it, the colliders a body carries) may be kept while this stays the same.
    /// </summary>
    internal int structureChanges;

    /// <summary>The part of those that changes what the hierarchy holds: parents, the behaviours on objects, removals.</summary>
    internal int hierarchyChanges;

    private int _registrations;

    /// <summary>
    /// Changes whenever <see cref="FindAll{T}(List{T}, bool)"/> could find something else (a behaviour added or
    /// removed, an object moved in or out of an active hierarchy): a search may be kept while it stays the same.
    /// </summary>
    public long FindVersion => ((long)_registrations << 32) | (uint)structureChanges;

    internal void HierarchyChanged()
    {
        hierarchyChanges++;
        structureChanges++;
    }
    private readonly Action _resumeTimed, _fireTimers, _advanceTweens, _resumeEndOfFrame;

    public Scene(string name = "Resort")
    {
        this.name = name;
        Clock = new Clock();
        Routines = new RoutineScheduler(Clock);
        Timers = new TimerScheduler(Clock);
        Tweens = new TweenEngine(Clock);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Ui = new UiSystem(this);
        _resumeTimed = Routines.ResumeTimed;
        _fireTimers = Timers.Fire;
        _advanceTweens = Tweens.Advance;
        _resumeEndOfFrame = Routines.ResumeEndOfFrame;
        Routines.Catch = Timers.Catch = Tweens.Catch = CatchScheduled;
        Current = this;
    }

    /// <summary>The scene being built or stepped. Static by design: one scene runs at a time.</summary>
    public static Scene? Current { get; internal set; }

    public string name { get; }
    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public UiSystem Ui { get; }

    /// <summary>True once <see cref="Start"/> has run the creation steps.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the scene was replaced by a reload; its objects are all removed.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>When set (the desktop), an exception from a behaviour is logged and that one call skipped.</summary>
    public bool CatchExceptions { get; set; }

    /// <summary>Physics steps run in the last frame (at most five).</summary>
    public int LastPhysicsSteps { get; private set; }

    /// <summary>Share of a physics step accumulated past the last one, for render interpolation.</summary>
    public float PhysicsAlpha => _physicsAccumulator / (float)Clock.FixedStepTicks;

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Counts objects coming and going and objects becoming or ceasing to be top-level (a renderer's list of roots is good while it stays).</summary>
    public int RootsVersion { get; internal set; }
    public int BehaviourCount => _all.Count;

    public GameObject Create(string name, Transform? parent = null) => new(this, name, parent, parent?.gameObject.isTemplate ?? false);

    /// <summary>A blueprint for the object pool: never runs, never drawn.</summary>
    public GameObject CreateTemplate(string name, Transform? parent = null) => new(this, name, parent, true);

    // ---- registration -------------------------------------------------------------------

    internal void RegisterObject(GameObject go)
    {
        go.sceneIndex = _objects.Count;
        _objects.Add(go);
        RootsVersion++;
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        _registrations++;
        b.order = _order++;
        b.hooks = MethodCache.HooksOf(b.GetType());
        b.allIndex = _all.Count;
        _all.Add(b);
        if ((b.hooks & BehaviourHooks.Update) != 0) _updates.Add(b);
        if ((b.hooks & BehaviourHooks.PhysicsStep) != 0) _physicsSteps.Add(b);
        if ((b.hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdates.Add(b);
        Ui.Register(b);
        Physics.Register(b);
        Navigation.Register(b);
        if (IsStarted && _suspend == 0 && b.gameObject.activeInHierarchy) Wake(b);
    }

    /// <summary>Runs every creation step (with its activation) of the objects present at load, in build order.</summary>
    public void Start()
    {
        if (IsStarted) return;
        Current = this;
        IsStarted = true;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _all[i];
            if (!b.isRemoved && b.gameObject.activeInHierarchy) Wake(b);
        }
    }

    // ---- queries -------------------------------------------------------------------------

    /// <summary>The first behaviour of type T (in build order) on an active object that is not being removed.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var b in _all)
            if (b is T t && !b.isRemoved && !b.gameObject.isRemoving && b.gameObject.activeInHierarchy) return t;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list the caller keeps (emptied first), so a search made often allocates nothing.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // what it reads changes with FindVersion
        results.Clear();
        foreach (var b in _all)
            if (b is T t && !b.isRemoved && (includeInactive || b.gameObject.activeInHierarchy)) results.Add(t);
    }

    public GameObject? FindObject(string name)
    {
        foreach (var go in _objects)
            if (!go.isRemoved && go.name == name) return go;
        return null;
    }
}
