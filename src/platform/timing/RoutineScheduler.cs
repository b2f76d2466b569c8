using System.Collections;

namespace Shoreline.Platform;

/// <summary>
/// Runs stepped routines. Slots are reused; handles carry a version so stale ones stop nothing. Each owner
/// chains its own routines through the slots, so stopping by owner or name never looks at anyone else's.
/// </summary>
public sealed class RoutineScheduler
{
    private enum WaitKind : byte { None, NextFrame, Seconds, RealtimeSeconds, EndOfFrame }

    private struct Slot
    {
        public int Version;
        public bool Alive;
        public Behaviour? Owner;
        public IEnumerator? Routine;
        public string? Name;
        public WaitKind Wait;
        public long WaitStart;
        public long WaitTicks;
        public int WaitFrame;
        public int PrevOfOwner, NextOfOwner;
    }

    private Slot[] _slots = new Slot[64];
    private int _endOfFrameWaits; // live routines waiting for the end of the frame: without any, that pass has nothing to look at
    private readonly SlotBook _book;
    private readonly List<int> _order; // live slots in start order
    private readonly Clock _clock;

    internal RoutineScheduler(Clock clock)
    {
        _clock = clock;
        _book = new SlotBook(64, i => _slots[i].Alive);
        _order = _book.Order;
    }

    /// <summary>Decides whether an exception from a routine step is swallowed (after logging) or thrown.</summary>
    internal Func<Exception, bool>? Catch;

    public int Count { get; private set; }

    internal RoutineHandle Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var kept = routine as Routine;
        if (kept != null && kept.isRunning)
            throw new InvalidOperationException($"{kept.GetType().Name} is running already; take another one to run both.");
        if (owner.isRemoved || !owner.gameObject.activeInHierarchy || owner.gameObject.isRemoving)
            return default;
        if (kept != null)
        {
            kept.Reset();
            kept.isRunning = true;
        }
        var index = _book.Rent();
        if (index == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        ref var s = ref _slots[index];
        s.Version = SlotBook.NextVersion(s.Version);
        s.Alive = true;
        s.Owner = owner;
        s.Routine = routine;
        s.Name = name;
        s.Wait = WaitKind.None;
        s.PrevOfOwner = -1;
        s.NextOfOwner = owner.firstRoutine;
        if (s.NextOfOwner >= 0) _slots[s.NextOfOwner].PrevOfOwner = index;
        owner.firstRoutine = index;
        Count++;
        var handle = new RoutineHandle(this, index, s.Version);
        Advance(index); // the first step runs inside the start call
        return handle;
    }

    /// <summary>Running routines whose owner has been removed (a check for long runs: there should be none).</summary>
    public int CountOnRemoved()
    {
        var n = 0;
        foreach (var idx in _order)
            if (_slots[idx].Alive && (_slots[idx].Owner is not { } owner || owner.isRemoved)) n++;
        return n;
    }

    public bool IsRunning(RoutineHandle h) =>
        h.Scheduler == this && h.Slot < _book.Used && _slots[h.Slot].Alive && _slots[h.Slot].Version == h.Version;

    internal bool Stop(RoutineHandle h)
    {
        if (!IsRunning(h)) return false;
        Kill(h.Slot);
        return true;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        for (var i = owner.firstRoutine; i >= 0;)
        {
            var next = _slots[i].NextOfOwner;
            if (_slots[i].Name == name) Kill(i);
            i = next;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        while (owner.firstRoutine >= 0) Kill(owner.firstRoutine);
    }

    internal void StopAllOf(GameObject go)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++) StopAll(bs[i]);
    }

    private void Kill(int index)
    {
        ref var s = ref _slots[index];
        if (!s.Alive) return;
        if (s.PrevOfOwner >= 0) _slots[s.PrevOfOwner].NextOfOwner = s.NextOfOwner;
        else s.Owner!.firstRoutine = s.NextOfOwner;
        if (s.NextOfOwner >= 0) _slots[s.NextOfOwner].PrevOfOwner = s.PrevOfOwner;
        if (s.Routine is Routine kept) kept.isRunning = false;
        if (s.Wait == WaitKind.EndOfFrame) _endOfFrameWaits--;
        s.Wait = WaitKind.None;
        s.Alive = false;
        s.Owner = null;
        s.Routine = null;
        s.Name = null;
        Count--;
        _book.Dirty = true;
    }

    /// <summary>Resumes routines waiting for the next frame or for time.</summary>
    internal void ResumeTimed() => ResumeWhere(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => ResumeWhere(endOfFrame: true);

    private void ResumeWhere(bool endOfFrame)
    {
        var frame = _clock.FrameCount;
        var count = endOfFrame && _endOfFrameWaits <= 0 ? 0 : _order.Count; // routines started during this pass wait for a later one
        for (var i = 0; i < count; i++)
        {
            var idx = _order[i];
            ref var s = ref _slots[idx];
            if (!s.Alive) continue;
            bool due;
            if (endOfFrame) due = s.Wait == WaitKind.EndOfFrame;
            else
            {
                due = s.Wait switch
                {
                    WaitKind.NextFrame => frame > s.WaitFrame,
                    WaitKind.Seconds => frame > s.WaitFrame && _clock.Ticks - s.WaitStart >= s.WaitTicks,
                    WaitKind.RealtimeSeconds => frame > s.WaitFrame && _clock.UnscaledTicks - s.WaitStart >= s.WaitTicks,
                    _ => false,
                };
            }
            if (due) Advance(idx);
        }
        if (_book.Dirty) _book.Compact();
    }

    private void Advance(int index)
    {
        var routine = _slots[index].Routine!;
        var version = _slots[index].Version;
        bool more;
        try
        {
            more = routine.MoveNext();
            if (more && routine.Current is Wait yielded) Wait.CheckYieldable(yielded);
        }
        catch (Exception ex)
        {
            if (_slots[index].Alive && _slots[index].Version == version) Kill(index);
            if (Catch != null && Catch(ex)) return;
            throw;
        }
        ref var s = ref _slots[index];
        if (!s.Alive || s.Version != version) return; // stopped from inside its own step
        if (!more)
        {
            Kill(index);
            return;
        }
        s.WaitFrame = _clock.FrameCount;
        if (s.Wait == WaitKind.EndOfFrame) _endOfFrameWaits--;
        switch (routine.Current)
        {
            case null:
                s.Wait = WaitKind.NextFrame;
                break;
            case Wait w:
                s.Wait = w.realtime ? WaitKind.RealtimeSeconds : WaitKind.Seconds;
                s.WaitStart = w.realtime ? _clock.UnscaledTicks : _clock.Ticks;
                s.WaitTicks = Clock.ToTicks(w.seconds);
                Wait.Release(w);
                break;
            case var o when ReferenceEquals(o, Wait.EndOfFrame):
                s.Wait = WaitKind.EndOfFrame;
                _endOfFrameWaits++;
                break;
            default:
                s.Wait = WaitKind.NextFrame;
                break;
        }
    }

}
