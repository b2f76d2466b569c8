using System.Collections;
using Shoreline.Platform.Physics;

namespace Shoreline.Platform;

/// <summary>Base of every behaviour: lifecycle hooks, routines and timed calls.</summary>
public abstract class Behaviour
{
    private GameObject? _gameObject;
    private Transform? _transform; // the object's own, kept here: behaviours read these far more often than the object
    private Scene? _scene;
    private bool _enabled = true;

    // Engine bookkeeping; never copied by the object pool.
    internal bool started;
    internal bool startQueued;
    internal bool createdHook;
    internal bool activeHooked;
    internal int order;
    internal BehaviourHooks hooks = BehaviourHooks.None;
    internal int firstRoutine = -1; // heads of this behaviour's routines and timed calls in the schedulers' slots
    internal int firstTimer = -1;
    internal int allIndex = -1; // where it sits in its scene's list of behaviours

    // Enabled and active in the hierarchy, as last worked out while the scene's structure stood as it stands now
    // (each of those changes the structure count): the frame asks this of every behaviour it runs.
    private bool _active;
    private int _activeAt = -1;

    /// <summary>Counts a change to what this behaviour shows on its transform (nothing before it is attached).</summary>
    internal void Touch() => _gameObject?.transform.Touch();

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Behaviour is not attached.");
    public Transform transform => _transform ?? throw new InvalidOperationException("Behaviour is not attached.");
    public Scene scene => _scene ?? throw new InvalidOperationException("Behaviour is not attached.");
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        _transform = go.transform;
        _scene = go.scene;
        _activeAt = -1;
    }

    /// <summary>A pooled behaviour starts its next life as a fresh one: no hook has run.</summary>
    internal void ResetForReuse(bool sourceEnabled)
    {
        _enabled = sourceEnabled;
        started = false;
        startQueued = false;
        createdHook = false;
        activeHooked = false;
        _activeAt = -1;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.scene.structureChanges++;
            _gameObject?.transform.Touch();
            if (_gameObject != null && !_gameObject.isTemplate) _gameObject.scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy (so not removed either).</summary>
    public bool isActiveAndEnabled
    {
        get
        {
            if (_scene == null) return false;
            var now = _scene.structureChanges;
            if (_activeAt != now)
            {
                _active = _enabled && _gameObject!.activeInHierarchy;
                _activeAt = now;
            }
            return _active;
        }
    }

    public bool isRemoved => _gameObject == null || _gameObject.isRemoved;

    /// <summary>On an object (a behaviour being made is not yet).</summary>
    internal bool isBound => _gameObject != null;

    /// <summary>Not removed, and its scene is the one running: a handler of a static event left behind by a reload is not.</summary>
    public bool isInRunningScene => !isRemoved && !scene.IsUnloaded && scene == Scene.Current;

    protected virtual void OnCreate() { }
    protected virtual void OnActivate() { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnRemove() { }

    // The loop calls the hooks through these, so every behaviour overrides them as plain protected members.
    internal void RunCreate() => OnCreate();
    internal void RunActivate() => OnActivate();
    internal void RunDeactivate() => OnDeactivate();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunRemove() => OnRemove();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- stepped routines -------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => scene.Routines.Start(this, routine, null);

    /// <summary>Starts a routine that <see cref="StopRoutine(string)"/> stops by this name (a kept <see cref="Routine"/>, say).</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string name) => scene.Routines.Start(this, routine, name);

    /// <summary>Starts the IEnumerator method of this behaviour with the given name (optionally one argument).</summary>
    public RoutineHandle StartRoutine(string methodName) =>
        scene.Routines.Start(this, MethodCache.Routine(GetType(), methodName)(this), methodName);

    public RoutineHandle StartRoutine<TArg>(string methodName, TArg arg) =>
        scene.Routines.Start(this, MethodCache.Routine<TArg>(GetType(), methodName)(this, arg), methodName);

    public bool StopRoutine(RoutineHandle handle) => scene.Routines.Stop(handle);

    /// <summary>Stops every routine of this behaviour started with this method name.</summary>
    public void StopRoutine(string methodName) => scene.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => scene.Routines.StopAll(this);

    // ---- timed calls by method name ---------------------------------------------------

    /// <summary>Calls the named method once after <paramref name="delay"/> seconds (scaled time).</summary>
    public TimerHandle Invoke(string methodName, float delay) => scene.Timers.Add(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public TimerHandle InvokeRepeating(string methodName, float delay, float interval) =>
        scene.Timers.Add(this, methodName, delay, interval);

    public void CancelInvoke() => scene.Timers.CancelAll(this);

    public void CancelInvoke(string methodName) => scene.Timers.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => scene.Timers.IsInvoking(this, methodName);

    public override string ToString() => $"{(_gameObject == null ? "?" : _gameObject.name)} ({GetType().Name})";
}

[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    PhysicsStep = 2,
    LateUpdate = 4,
    Start = 8,
}
