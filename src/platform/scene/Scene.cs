using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Shoreline.Platform;

/// <summary>
/// One scene: its objects and behaviours, its clock and schedulers, and the frame loop.
/// </summary>
public sealed class Scene
{
    private enum Hook { Create, Activate, Deactivate, Start, Update, PhysicsStep, LateUpdate, Remove }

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
    private bool _listsDirty;
    private long _physicsAccumulator;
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
    public int BehaviourCount => _all.Count;

    public GameObject Create(string name, Transform? parent = null) => new(this, name, parent, parent?.gameObject.isTemplate ?? false);

    /// <summary>A blueprint for the object pool: never runs, never drawn.</summary>
    public GameObject CreateTemplate(string name, Transform? parent = null) => new(this, name, parent, true);

    // ---- registration and lifecycle -----------------------------------------------------

    internal void RegisterObject(GameObject go) => _objects.Add(go);

    internal void RegisterBehaviour(Behaviour b)
    {
        b.order = _order++;
        b.hooks = MethodCache.HooksOf(b.GetType());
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

    private void Wake(Behaviour b)
    {
        if (!b.createdHook)
        {
            b.createdHook = true;
            b.gameObject.created = true;
            Call(b, Hook.Create);
        }
        if (b.enabled && !b.activeHooked && !b.isRemoved && b.gameObject.activeInHierarchy)
        {
            b.activeHooked = true;
            Call(b, Hook.Activate);
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                _pendingStarts.Add(b);
            }
        }
    }

    internal void Activate(GameObject root)
    {
        if (!IsStarted || _suspend > 0) return;
        var list = RentBuffer();
        Collect(root, list); // taken before the hooks, which may change the hierarchy
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.isRemoved && b.gameObject.activeInHierarchy) Wake(b);
        }
        ReturnBuffer(list);
    }

    internal void Deactivate(GameObject root)
    {
        if (IsStarted)
        {
            var list = RentBuffer();
            Collect(root, list);
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.activeHooked && !b.gameObject.activeInHierarchy)
                {
                    b.activeHooked = false;
                    Call(b, Hook.Deactivate);
                }
            }
            ReturnBuffer(list);
        }
        StopRoutinesUnder(root); // also while the scene is being built: a routine may already run then
    }

    private List<Behaviour> RentBuffer() => _hookBuffers.Count > 0 ? _hookBuffers.Pop() : new List<Behaviour>();

    private void ReturnBuffer(List<Behaviour> list)
    {
        list.Clear();
        _hookBuffers.Push(list);
    }

    private void StopRoutinesUnder(GameObject go)
    {
        if (go.activeInHierarchy) return;
        Routines.StopAllOf(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) StopRoutinesUnder(children[i].gameObject);
    }

    private static void Collect(GameObject go, List<Behaviour> into)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++) into.Add(bs[i]);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, into);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsStarted || b.isRemoved || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Wake(b);
        else if (b.activeHooked)
        {
            b.activeHooked = false;
            Call(b, Hook.Deactivate);
        }
    }

    /// <summary>Builds objects without running their hooks until the outermost call ends (the pool uses it).</summary>
    internal void Suspend() => _suspend++;

    internal void Resume(GameObject? root)
    {
        _suspend--;
        if (_suspend == 0 && root != null && root.activeInHierarchy) Activate(root);
    }

    internal void RequestRemove(GameObject go)
    {
        if (go.isRemoved || go.removeRequested || go.isTemplate) return;
        go.removeRequested = true;
        _removals.Add(go);
    }

    /// <summary>Removals wait for the end of the frame; without any, no live object is being removed.</summary>
    internal bool HasPendingRemovals => _removals.Count > 0;

    /// <summary>Takes the object out at the end of the frame if it is still being removed then (it sits under a removed one).</summary>
    internal void QueueRemoval(GameObject go) => _removals.Add(go);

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
        foreach (var b in _all)
            if (b is T t && !b.isRemoved && (includeInactive || b.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    public GameObject? FindObject(string name)
    {
        foreach (var go in _objects)
            if (!go.isRemoved && go.name == name) return go;
        return null;
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Advances one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (IsUnloaded) return;
        Current = this;
        if (!IsStarted) Start();

        // 1. clock
        Clock.Advance(dt);
        var frameDt = Clock.DeltaTime;

        // 2. pending starts
        if (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startBuffer)
            {
                b.startQueued = false;
                if (b.started || b.isRemoved) continue;
                if (b.gameObject.isRemoving)
                {
                    // it may still be moved out from under what is being removed: ask again next frame
                    b.startQueued = true;
                    _pendingStarts.Add(b);
                    continue;
                }
                if (!b.isActiveAndEnabled)
                    continue; // started when it is next activated
                b.started = true;
                Call(b, Hook.Start);
            }
            _startBuffer.Clear();
        }

        // 3. physics at a fixed step, at most five a frame; a longer stall is dropped
        _physicsAccumulator += Clock.FrameTicks;
        var steps = 0;
        while (_physicsAccumulator >= Clock.FixedStepTicks && steps < 5)
        {
            _physicsAccumulator -= Clock.FixedStepTicks;
            steps++;
            Clock.DeltaTime = Clock.FixedDeltaTime;
            RunList(_physicsSteps, Hook.PhysicsStep);
            Physics.Step(Clock.FixedDeltaTime);
        }
        if (_physicsAccumulator >= Clock.FixedStepTicks) _physicsAccumulator %= Clock.FixedStepTicks;
        LastPhysicsSteps = steps;
        Clock.DeltaTime = frameDt;

        // 4. input is in place; the UI routes it
        Ui.Update(Engine.Input);

        // 5. updates
        RunList(_updates, Hook.Update);

        // 6. routines, timed calls, navigation, tweens and delayed calls
        GuardedRun(_resumeTimed);
        GuardedRun(_fireTimers);
        Navigation.Update(frameDt);
        GuardedRun(_advanceTweens);

        // 7. late updates
        RunList(_lateUpdates, Hook.LateUpdate);
    }

    /// <summary>The end of the frame, after rendering: end-of-frame routines resume and removals take effect.</summary>
    public void EndFrame()
    {
        if (IsUnloaded) return;
        GuardedRun(_resumeEndOfFrame);
        ApplyRemovals();
        Engine.Input.EndFrame();
        if (_listsDirty) Compact();
    }

    /// <summary>Steps a frame and ends it: what a headless host does.</summary>
    public void Frame(float dt)
    {
        Step(dt);
        EndFrame();
    }

    // Each removal takes the hierarchy as it stands when it is applied; what its hooks move out afterwards is
    // still removed with the rest, and what they ask to remove is taken in the same pass.
    private void ApplyRemovals()
    {
        if (_removals.Count == 0) return;
        for (var i = 0; i < _removals.Count; i++)
        {
            var go = _removals[i];
            if (go.isRemoved || !go.isRemoving) continue; // gone already, or moved out from under a removed object again
            var objects = _removing;
            CollectObjects(go, objects);
            var list = RentBuffer();
            for (var j = 0; j < objects.Count; j++)
            {
                var bs = objects[j].behaviours;
                for (var k = 0; k < bs.Count; k++) list.Add(bs[k]);
            }
            for (var j = 0; j < list.Count; j++)
            {
                var b = list[j];
                if (b.activeHooked)
                {
                    b.activeHooked = false;
                    Call(b, Hook.Deactivate);
                }
            }
            for (var j = 0; j < list.Count; j++)
                if (list[j].createdHook && !list[j].isRemoved) Call(list[j], Hook.Remove); // a removed object parented here again: once is enough
            ReturnBuffer(list);
            for (var j = 0; j < objects.Count; j++) MarkRemoved(objects[j]);
            go.transform.Detach();
            for (var j = 1; j < objects.Count; j++)
            {
                var parent = objects[j].transform.parent;
                if (parent != null && !parent.gameObject.isRemoved) objects[j].transform.Detach(); // a hook moved it under a live object
            }
            objects.Clear();
        }
        _removals.Clear();
        _listsDirty = true;
    }

    private static void CollectObjects(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) CollectObjects(children[i].gameObject, into);
    }

    private void MarkRemoved(GameObject go)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++)
        {
            Routines.StopAll(bs[i]);
            Timers.CancelAll(bs[i]);
        }
        go.isRemoved = true;
    }

    private void Compact()
    {
        _listsDirty = false;
        // removed pooled copies go back to their pools once nothing of the scene refers to them
        for (var i = 0; i < _objects.Count; i++)
            if (_objects[i].isRemoved && _objects[i].pooledCopy != null) _recycled.Add(_objects[i]);
        _pendingStarts.RemoveAll(static b => b.isRemoved);
        _all.RemoveAll(static b => b.isRemoved);
        _updates.RemoveAll(static b => b.isRemoved);
        _physicsSteps.RemoveAll(static b => b.isRemoved);
        _lateUpdates.RemoveAll(static b => b.isRemoved);
        _objects.RemoveAll(static o => o.isRemoved);
        Ui.Prune();
        Physics.Prune();
        Navigation.Prune();
        if (_recycled.Count == 0) return;
        ObjectPool.Recycle(_recycled);
        _recycled.Clear();
    }

    /// <summary>Takes every object out (a reload replaces this scene).</summary>
    internal void Unload()
    {
        foreach (var go in _objects)
            if (go.transform.parent == null && !go.isRemoved) RequestRemove(go);
        ApplyRemovals();
        Compact();
        Tweens.KillAll();
        IsUnloaded = true;
    }

    private void RunList(List<Behaviour> list, Hook hook)
    {
        var count = list.Count; // added during this phase: not in this phase
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.started || !b.enabled || b.isRemoved) continue;
            if (!b.gameObject.activeInHierarchy) continue;
            Call(b, hook);
        }
    }

    internal void DispatchTrigger(GameObject go, int kind, Collider other)
    {
        var bs = go.behaviours;
        var count = bs.Count; // a behaviour added by a handler hears from the next step on
        for (var i = 0; i < count; i++)
        {
            var b = bs[i];
            if (!b.enabled || b.isRemoved) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.RunTriggerEnter(other); break;
                    case 1: b.RunTriggerStay(other); break;
                    default: b.RunTriggerExit(other); break;
                }
            }
            catch (Exception ex) when (CatchExceptions)
            {
                Engine.Log.Error($"{b} trigger", ex);
            }
        }
    }

    private void Call(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: b.RunCreate(); break;
                case Hook.Activate: b.RunActivate(); break;
                case Hook.Deactivate: b.RunDeactivate(); break;
                case Hook.Start: b.RunStart(); break;
                case Hook.Update: b.RunUpdate(); break;
                case Hook.PhysicsStep: b.RunPhysicsStep(); break;
                case Hook.LateUpdate: b.RunLateUpdate(); break;
                case Hook.Remove: b.RunRemove(); break;
            }
        }
        catch (Exception ex) when (CatchExceptions)
        {
            Engine.Log.Error($"{b} {hook}", ex);
        }
    }

    // With CatchExceptions a throwing routine, timed call or tween callback is logged and skipped; the rest of its pass runs.
    private bool CatchScheduled(Exception ex)
    {
        if (!CatchExceptions) return false;
        Engine.Log.Error("scheduled call", ex);
        return true;
    }

    private void GuardedRun(Action phase)
    {
        try
        {
            phase();
        }
        catch (Exception ex) when (CatchExceptions)
        {
            Engine.Log.Error("scheduled call", ex);
        }
    }
}
