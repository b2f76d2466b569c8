namespace Shoreline.Platform;

/// <summary>
/// Timed calls by method name: once after a delay, or repeating. They run while the object is inactive.
/// Each owner chains its own calls through the slots, so lookups by owner or name look at nothing else.
/// </summary>
public sealed class TimerScheduler
{
    private struct Slot
    {
        public int Version;
        public bool Alive;
        public Behaviour? Owner;
        public string? Name;
        public Action<Behaviour>? Call;
        public long Due;
        public long Interval; // < 0: once
        public int CreatedFrame;
        public int PrevOfOwner, NextOfOwner;
    }

    private Slot[] _slots = new Slot[32];
    private readonly SlotBook _book;
    private readonly List<int> _order; // pending calls in the order they were made
    private readonly Clock _clock;

    internal TimerScheduler(Clock clock)
    {
        _clock = clock;
        _book = new SlotBook(32, i => _slots[i].Alive);
        _order = _book.Order;
    }

    /// <summary>Decides whether an exception from a call is swallowed (after logging) or thrown.</summary>
    internal Func<Exception, bool>? Catch;

    public int Count { get; private set; }

    internal TimerHandle Add(Behaviour owner, string name, float delay, float interval)
    {
        var call = MethodCache.Action(owner.GetType(), name);
        if (owner.isRemoved) return default;
        var index = _book.Rent();
        if (index == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        ref var s = ref _slots[index];
        s.Version = SlotBook.NextVersion(s.Version);
        s.Alive = true;
        s.Owner = owner;
        s.Name = name;
        s.Call = call;
        s.Due = _clock.Ticks + Clock.ToTicks(delay);
        if (s.Due < _earliestDue) _earliestDue = s.Due;
        if (s.Due < _addedDue) _addedDue = s.Due;
        // An interval of zero or less repeats every frame.
        s.Interval = interval < 0f ? -1 : Math.Max(1, Clock.ToTicks(interval));
        s.CreatedFrame = _clock.FrameCount;
        s.PrevOfOwner = -1;
        s.NextOfOwner = owner.firstTimer;
        if (s.NextOfOwner >= 0) _slots[s.NextOfOwner].PrevOfOwner = index;
        owner.firstTimer = index;
        Count++;
        return new TimerHandle(this, index, s.Version);
    }

    public bool IsPending(TimerHandle h) =>
        h.Scheduler == this && h.Slot < _book.Used && _slots[h.Slot].Alive && _slots[h.Slot].Version == h.Version;

    public bool Cancel(TimerHandle h)
    {
        if (!IsPending(h)) return false;
        Kill(h.Slot);
        return true;
    }

    internal void Cancel(Behaviour owner, string name)
    {
        for (var i = owner.firstTimer; i >= 0;)
        {
            var next = _slots[i].NextOfOwner;
            if (_slots[i].Name == name) Kill(i);
            i = next;
        }
    }

    internal void CancelAll(Behaviour owner)
    {
        while (owner.firstTimer >= 0) Kill(owner.firstTimer);
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        for (var i = owner.firstTimer; i >= 0; i = _slots[i].NextOfOwner)
            if (_slots[i].Name == name) return true;
        return false;
    }

    private void Kill(int index)
    {
        ref var s = ref _slots[index];
        if (!s.Alive) return;
        if (s.PrevOfOwner >= 0) _slots[s.PrevOfOwner].NextOfOwner = s.NextOfOwner;
        else s.Owner!.firstTimer = s.NextOfOwner;
        if (s.NextOfOwner >= 0) _slots[s.NextOfOwner].PrevOfOwner = s.PrevOfOwner;
        s.Alive = false;
        s.Owner = null;
        s.Call = null;
        s.Name = null;
        Count--;
        _book.Dirty = true;
    }

    /// <summary>Fires every call that is due, in the order the calls were made.</summary>
    // No live timer is due before this (a bound, worked out by the last full pass and lowered by each one
    // added since), so a pass before it would find nothing; and the least due time added during a pass.
    private long _earliestDue = long.MinValue, _addedDue = long.MaxValue;

    internal void Fire()
    {
        var now = _clock.Ticks;
        if (now < _earliestDue)
        {
            if (_book.Dirty) _book.Compact();
            return;
        }
        var frame = _clock.FrameCount;
        var count = _order.Count;
        _earliestDue = long.MinValue; // until this pass is through (a call may throw out of it)
        _addedDue = long.MaxValue;
        var earliest = long.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var idx = _order[i];
            ref var s = ref _slots[idx];
            if (!s.Alive) continue;
            if (s.Due > now || s.CreatedFrame == frame)
            {
                if (s.Due < earliest) earliest = s.Due;
                continue;
            }
            var owner = s.Owner!;
            var call = s.Call!;
            var version = s.Version;
            if (s.Interval < 0) Kill(idx);
            else
            {
                s.Due += s.Interval;
                if (s.Due < earliest) earliest = s.Due;
            }
            if (owner.isRemoved)
            {
                ref var r = ref _slots[idx];
                if (r.Alive && r.Version == version) Kill(idx);
                continue;
            }
            try
            {
                call(owner);
            }
            catch (Exception ex) when (Catch != null && Catch(ex))
            {
            }
        }
        _earliestDue = Math.Min(earliest, _addedDue);
        if (_book.Dirty) _book.Compact();
    }


}
