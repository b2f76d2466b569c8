using System.Numerics;
using System.Runtime.InteropServices;
using Shoreline.Platform.UI;

namespace Shoreline.Platform.Tweening;

internal enum TweenKind : byte
{
    Move, MoveAxis, Jump, Scale, ScaleAxis, Rotate, Fill, Text, Float, Delay,
}

/// <summary>
/// Pooled tweens. Each tween takes its start value when it begins to run (after its delay) and is
/// advanced from the time elapsed since it was made, so it ends in the first frame at which its
/// delay and duration have passed. Tweens of one id are chained in the order they were made, so
/// killing or completing by id looks at those tweens only.
/// </summary>
public sealed class TweenEngine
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
        public Action? OnComplete;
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

    // ---- constructors ----------------------------------------------------------------------

    public TweenHandle Move(Transform t, Vector3 to, float duration, bool world = true)
    {
        var h = New(TweenKind.Move, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        s.Value = to;
        s.World = world;
        return h;
    }

    /// <summary>Moves one axis (0 x, 1 y, 2 z).</summary>
    public TweenHandle MoveAxis(Transform t, int axis, float to, float duration, bool world = true)
    {
        var h = New(TweenKind.MoveAxis, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        s.Axis = (byte)axis;
        s.EndF = to;
        s.World = world;
        return h;
    }

    /// <summary>Jumps to a world point: arcs of the given height, ending exactly on the point.</summary>
    public TweenHandle Jump(Transform t, Vector3 to, float power, int jumps, float duration)
    {
        var h = New(TweenKind.Jump, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        s.Value = to;
        s.JumpPower = power;
        s.Jumps = Math.Max(1, jumps);
        s.World = true;
        return h;
    }

    public TweenHandle Scale(Transform t, Vector3 to, float duration)
    {
        var h = New(TweenKind.Scale, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        s.Value = to;
        return h;
    }

    public TweenHandle ScaleAxis(Transform t, int axis, float to, float duration)
    {
        var h = New(TweenKind.ScaleAxis, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        s.Axis = (byte)axis;
        s.EndF = to;
        return h;
    }

    /// <summary>Rotates to Euler angles in degrees (world or local).</summary>
    public TweenHandle Rotate(Transform t, Vector3 eulerTo, float duration, bool world = true)
    {
        var h = New(TweenKind.Rotate, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        s.Value = eulerTo;
        s.World = world;
        return h;
    }

    public TweenHandle Fill(UiImage image, float to, float duration)
    {
        var h = New(TweenKind.Fill, duration);
        ref var s = ref _slots[h.Slot];
        s.Ui = image;
        s.EndF = to;
        return h;
    }

    /// <summary>Writes the target text in from the left; with scramble, characters not yet reached show random digits.</summary>
    public TweenHandle Text(UiText label, string to, float duration, bool scramble = true)
    {
        var h = New(TweenKind.Text, duration);
        ref var s = ref _slots[h.Slot];
        s.Ui = label;
        s.EndS = to;
        s.Scramble = scramble;
        return h;
    }

    /// <summary>A float from one value to another, handed to a setter every frame.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        var h = New(TweenKind.Float, duration);
        ref var s = ref _slots[h.Slot];
        s.StartF = from;
        s.EndF = to;
        s.Setter = setter;
        return h;
    }

    /// <summary>A callback after a delay on unscaled time, owned by no object.</summary>
    public TweenHandle DelayedCall(float delay, Action callback)
    {
        var h = New(TweenKind.Delay, delay);
        ref var s = ref _slots[h.Slot];
        s.OnComplete = callback;
        s.Ease = Ease.Linear;
        SetUnscaled(ref s, true);
        return h;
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

    /// <summary>Ends now, silently, every tween whose target is removed (the pool calls it before an object comes back).</summary>
    internal void ReleaseGone()
    {
        foreach (var idx in _order)
            if (_slots[idx].Alive && TargetGone(ref _slots[idx])) Release(idx);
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

    internal void SetId(int idx, string? id)
    {
        ref var s = ref _slots[idx];
        if (s.Id == id) return;
        if (s.Id != null) Unchain(idx);
        s.Id = id;
        if (id == null) return;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_byId, id, out var exists);
        if (!exists)
        {
            s.PrevWithId = s.NextWithId = -1;
            chain = (idx, idx);
            return;
        }
        // almost always the newest of its id: walk back from the last only while the chain holds newer ones
        var after = chain.Last;
        while (after >= 0 && _slots[after].Made > s.Made) after = _slots[after].PrevWithId;
        s.PrevWithId = after;
        s.NextWithId = after >= 0 ? _slots[after].NextWithId : chain.First;
        if (after >= 0) _slots[after].NextWithId = idx;
        else chain.First = idx;
        if (s.NextWithId >= 0) _slots[s.NextWithId].PrevWithId = idx;
        else chain.Last = idx;
    }

    private void Unchain(int idx)
    {
        ref var s = ref _slots[idx];
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(_byId, s.Id!);
        if (s.PrevWithId >= 0) _slots[s.PrevWithId].NextWithId = s.NextWithId;
        else chain.First = s.NextWithId;
        if (s.NextWithId >= 0) _slots[s.NextWithId].PrevWithId = s.PrevWithId;
        else chain.Last = s.PrevWithId;
        if (chain.First < 0) _byId.Remove(s.Id!);
    }

    private void Release(int idx)
    {
        ref var s = ref _slots[idx];
        if (!s.Alive) return;
        if (s.Id != null) Unchain(idx);
        s.Alive = false;
        s.Transform = null;
        s.Ui = null;
        s.OnComplete = null;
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
        Release(idx);
        try
        {
            cb?.Invoke();
        }
        catch (Exception ex) when (Catch != null && Catch(ex))
        {
        }
    }

    // ---- advancing ---------------------------------------------------------------------

    internal void Advance()
    {
        var frame = _clock.FrameCount;
        var count = _order.Count; // tweens made in callbacks of this pass start next frame
        for (var i = 0; i < count; i++)
        {
            var idx = _order[i];
            ref var s = ref _slots[idx];
            if (!s.Alive) continue;
            if (TargetGone(ref s))
            {
                Release(idx);
                continue;
            }
            var elapsed = Now(ref s) - s.Created;
            if (s.Kind == TweenKind.Delay)
            {
                // a delayed call fires in the first frame at which its time has passed, never in the frame it was made
                if (frame != s.CreatedFrame && elapsed >= s.DelayTicks + s.DurationTicks) Finish(idx);
                continue;
            }
            if (elapsed < s.DelayTicks) continue;
            if (!s.Began) Begin(ref s);
            var t = elapsed - s.DelayTicks;
            if (s.DurationTicks <= 0)
            {
                Finish(idx);
                continue;
            }
            var plays = t / s.DurationTicks;
            if (s.Loops > 0 && plays >= s.Loops)
            {
                Finish(idx);
                continue;
            }
            var within = (t - plays * s.DurationTicks) / (float)s.DurationTicks;
            var backwards = s.LoopType == LoopType.Yoyo && (plays & 1) == 1;
            Apply(ref s, backwards ? 1f - within : within, false);
        }
        if (_book.Dirty) _book.Compact();
    }

    private static bool TargetGone(ref Slot s) =>
        (s.Transform != null && s.Transform.gameObject.isRemoved) || (s.Ui != null && s.Ui.isRemoved);

    private static void Begin(ref Slot s)
    {
        s.Began = true;
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
                s.Start = s.World ? t!.position : t!.localPosition;
                s.End = s.Relative ? s.Start + s.Value : s.Value;
                break;
            case TweenKind.MoveAxis:
                {
                    var p = s.World ? t!.position : t!.localPosition;
                    s.StartF = Component(p, s.Axis);
                    if (s.Relative) s.EndF += s.StartF;
                    break;
                }
            case TweenKind.Jump:
                s.Start = t!.position;
                s.End = s.Relative ? s.Start + s.Value : s.Value;
                break;
            case TweenKind.Scale:
                s.Start = t!.localScale;
                s.End = s.Relative ? s.Start + s.Value : s.Value;
                break;
            case TweenKind.ScaleAxis:
                s.StartF = Component(t!.localScale, s.Axis);
                if (s.Relative) s.EndF += s.StartF;
                break;
            case TweenKind.Rotate:
                s.Start = s.World ? t!.eulerAngles : t!.localEulerAngles;
                s.End = s.Relative ? s.Start + s.Value : ShortestTarget(s.Start, s.Value);
                break;
            case TweenKind.Fill:
                s.StartF = ((UiImage)s.Ui!).fillAmount;
                if (s.Relative) s.EndF += s.StartF;
                break;
            case TweenKind.Text:
                // only writing in without a scramble keeps the old text's tail
                if (!s.Scramble) s.StartS = ((UiText)s.Ui!).text;
                break;
            case TweenKind.Float:
                if (s.Relative) s.EndF += s.StartF;
                break;
        }
    }

    private static Vector3 ShortestTarget(Vector3 from, Vector3 to)
    {
        static float Near(float a, float b)
        {
            var d = (b - a) % 360f;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return a + d;
        }
        return new Vector3(Near(from.X, to.X), Near(from.Y, to.Y), Near(from.Z, to.Z));
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    private void Apply(ref Slot s, float linear, bool atEnd)
    {
        var k = atEnd ? linear : Easing.Evaluate(s.Ease, linear);
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
                {
                    var p = At(s.Start, s.End, k);
                    if (s.World) t!.position = p; else t!.localPosition = p;
                    break;
                }
            case TweenKind.MoveAxis:
                {
                    var v = At(s.StartF, s.EndF, k);
                    if (s.World) t!.position = WithComponent(t.position, s.Axis, v);
                    else t!.localPosition = WithComponent(t.localPosition, s.Axis, v);
                    break;
                }
            case TweenKind.Jump:
                {
                    var p = At(s.Start, s.End, k);
                    if (!atEnd)
                    {
                        // each jump is a parabola over its share of the time, peaking at the jump power
                        var f = linear * s.Jumps;
                        f -= MathF.Floor(f);
                        p.Y += s.JumpPower * 4f * f * (1f - f);
                    }
                    t!.position = p;
                    break;
                }
            case TweenKind.Scale:
                t!.localScale = At(s.Start, s.End, k);
                break;
            case TweenKind.ScaleAxis:
                t!.localScale = WithComponent(t.localScale, s.Axis, At(s.StartF, s.EndF, k));
                break;
            case TweenKind.Rotate:
                {
                    var e = At(s.Start, s.End, k);
                    if (s.World) t!.eulerAngles = e; else t!.localEulerAngles = e;
                    break;
                }
            case TweenKind.Fill:
                ((UiImage)s.Ui!).fillAmount = At(s.StartF, s.EndF, k);
                break;
            case TweenKind.Text:
                ShowText(ref s, (UiText)s.Ui!, k);
                break;
            case TweenKind.Float:
                try
                {
                    s.Setter!(At(s.StartF, s.EndF, k));
                }
                catch (Exception ex) when (Catch != null && Catch(ex))
                {
                }
                break;
        }
    }

    // a + (b - a) * 1 is not always b in floats: the end is the exact target
    private static float At(float a, float b, float k) => k == 1f ? b : a + (b - a) * k;

    private static Vector3 At(Vector3 a, Vector3 b, float k) => k == 1f ? b : a + (b - a) * k;

    // Written into the label's own buffer: a frame of a text tween makes no string.
    private void ShowText(ref Slot s, UiText label, float k)
    {
        var target = s.EndS ?? "";
        if (k >= 1f)
        {
            label.text = target;
            return;
        }
        var len = target.Length;
        var reached = Math.Clamp((int)(k * len), 0, len);
        if (!s.Scramble)
        {
            // the rest of the old text stays until it is overwritten
            var start = s.StartS ?? "";
            if (reached == 0 && start.Length <= len)
            {
                label.text = start;
                return;
            }
            var tail = start.Length > reached ? start.AsSpan(reached) : ReadOnlySpan<char>.Empty;
            var shown = label.ShowChars(reached + tail.Length);
            target.AsSpan(0, reached).CopyTo(shown);
            tail.CopyTo(shown[reached..]);
            return;
        }
        var chars = label.ShowChars(len);
        for (var i = 0; i < len; i++)
            chars[i] = i < reached ? target[i] : (char)('0' + _scramble.Next(10));
    }
}
