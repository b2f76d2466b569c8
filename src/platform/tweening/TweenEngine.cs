using System.Numerics;

namespace Shoreline.Platform.Tweening;

/// <summary>
/// Pooled tweens. Each tween takes its start value when it begins to run (after its delay) and is
/// advanced from the time elapsed since it was made, so it ends in the first frame at which its
/// delay and duration have passed. Tweens of one id are chained in the order they were made, so
/// killing or completing by id looks at those tweens only. Making, the id chains and advancing have files
/// of their own (TweenEngine.Make.cs, TweenEngine.Ids.cs, TweenEngine.Advance.cs).
/// </summary>
public sealed partial class TweenEngine
{
    internal struct Slot
    {
        public int Version;
        public bool Alive;
        public bool Began;
        public TweenKind Kind;
        public bool World;
        public bool Relative;
        public bool Unscaled;
        public byte Axis;
        public Ease Ease;
        public LoopType LoopType;
        public int Loops; // total plays; -1 forever
        public long Created;
        public long DelayTicks;
        public long DurationTicks;
        public Transform? Transform;
        public Behaviour? Ui;
        public Vector3 Start, End, Value;
        public float StartF, EndF;
        public string? StartS, EndS;
        public bool Scramble;
        public float JumpPower;
        public int Jumps;
        public string? Id;
        public long Made; // running count of tweens made: orders the chain of one id
        public int PrevWithId, NextWithId;
        public GameObject? Target; // the object moved, scaled or filled; its tweens are chained through it
        public int PrevOfTarget, NextOfTarget;
        public Action? OnComplete;
        public Action<object>? OnCompleteWith; // or this, given CompleteState
        public object? CompleteState;
        public Action<float>? Setter;
        public int CreatedFrame;
    }

    private Slot[] _slots = new Slot[128];
    private readonly SlotBook _book;
    private readonly List<int> _order; // live tweens in the order they were made
    private readonly Clock _clock;
    private readonly Random _scramble = new(7); // visual only; keeps the game's random untouched
    private readonly Dictionary<string, (int First, int Last)> _byId = new();
    private long _made;

    internal TweenEngine(Clock clock)
    {
        _clock = clock;
        _book = new SlotBook(128, i => _slots[i].Alive);
        _order = _book.Order;
    }

    /// <summary>Decides whether an exception from a callback or setter is swallowed (after logging) or thrown.</summary>
    internal Func<Exception, bool>? Catch;

    public int Count { get; private set; }

    internal ref Slot Get(TweenHandle h, out bool ok)
    {
        ok = h.Engine == this && h.Slot < _book.Used && _slots[h.Slot].Alive && _slots[h.Slot].Version == h.Version;
        return ref _slots[ok ? h.Slot : 0];
    }

    public bool IsActive(TweenHandle h)
    {
        Get(h, out var ok);
        return ok;
    }

    private TweenHandle New(TweenKind kind, float duration)
    {
        var index = _book.Rent();
        if (index == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        ref var s = ref _slots[index];
        var version = SlotBook.NextVersion(s.Version);
        s = default;
        s.Version = version;
        s.Alive = true;
        s.Kind = kind;
        s.Ease = Ease.OutQuad;
        s.Loops = 1;
        s.DurationTicks = Clock.ToTicks(duration);
        s.CreatedFrame = _clock.FrameCount;
        s.Made = _made++;
        Count++;
        var h = new TweenHandle(this, index, version);
        s.Created = Now(ref s);
        return h;
    }

    private long Now(ref Slot s) => s.Unscaled ? _clock.UnscaledTicks : _clock.Ticks;

    internal void SetUnscaled(ref Slot s, bool unscaled)
    {
        if (s.Unscaled == unscaled) return;
        var elapsed = Now(ref s) - s.Created;
        s.Unscaled = unscaled;
        s.Created = Now(ref s) - elapsed;
    }

    // ---- control ---------------------------------------------------------------------------

    /// <summary>Kills every tween with this id, without its callback. Returns how many.</summary>
    public int Kill(string id)
    {
        var n = 0;
        while (_byId.TryGetValue(id, out var chain))
        {
            Release(chain.First);
            n++;
        }
        return n;
    }

    public bool Kill(TweenHandle h)
    {
        Get(h, out var ok);
        if (!ok) return false;
        Release(h.Slot);
        return true;
    }

    /// <summary>Completes every tween with this id: each jumps to its end and runs its own callback once.</summary>
    public int Complete(string id)
    {
        var n = 0;
        var madeBefore = _made; // tweens made by the callbacks are not part of this call
        while (_byId.TryGetValue(id, out var chain) && _slots[chain.First].Made < madeBefore)
        {
            Finish(chain.First); // a callback may kill or re-id others: take the chain afresh each time
            n++;
        }
        return n;
    }

    public bool Complete(TweenHandle h)
    {
        Get(h, out var ok);
        if (!ok) return false;
        Finish(h.Slot);
        return true;
    }

    public void KillAll()
    {
        foreach (var idx in _order)
            if (_slots[idx].Alive) Release(idx);
    }

    /// <summary>Ends now, silently, every tween of this object (the pool calls it before a removed copy comes back).</summary>
    internal void ReleaseTargeting(GameObject go)
    {
        while (go.firstTween >= 0) Release(go.firstTween);
    }

    /// <summary>Live tweens whose target object has been removed (a check for long runs: there should be none after a step).</summary>
    public int CountOnRemoved()
    {
        var n = 0;
        foreach (var idx in _order)
            if (_slots[idx].Alive && TargetGone(ref _slots[idx])) n++;
        return n;
    }

    public int CountWithId(string id)
    {
        var n = 0;
        if (_byId.TryGetValue(id, out var chain))
            for (var i = chain.First; i >= 0; i = _slots[i].NextWithId) n++;
        return n;
    }

    private void Release(int idx)
    {
        ref var s = ref _slots[idx];
        if (!s.Alive) return;
        if (s.Id != null) Unchain(idx);
        if (s.Target != null) Unaim(idx);
        s.Alive = false;
        s.Transform = null;
        s.Ui = null;
        s.OnComplete = null;
        s.OnCompleteWith = null;
        s.CompleteState = null;
        s.Setter = null;
        s.StartS = s.EndS = s.Id = null;
        Count--;
        _book.Dirty = true;
    }

    private void Finish(int idx)
    {
        ref var s = ref _slots[idx];
        if (TargetGone(ref s))
        {
            Release(idx);
            return;
        }
        if (!s.Began) Begin(ref s);
        var endAtStart = s.Loops > 0 && s.LoopType == LoopType.Yoyo && (s.Loops % 2 == 0);
        Apply(ref s, endAtStart ? 0f : 1f, true);
        var cb = s.OnComplete;
        var with = s.OnCompleteWith;
        var state = s.CompleteState;
        Release(idx);
        try
        {
            if (with != null) with(state!);
            else cb?.Invoke();
        }
        catch (Exception ex) when (Catch != null && Catch(ex))
        {
        }
    }
}
