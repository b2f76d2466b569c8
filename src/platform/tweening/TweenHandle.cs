namespace Shoreline.Platform.Tweening;

/// <summary>
/// A tween's handle: (slot, version). Options set through it apply while the tween lives; once it ended
/// and its slot was reused, the handle is stale and changes nothing.
/// </summary>
public readonly struct TweenHandle
{
    internal readonly TweenEngine? Engine;
    internal readonly int Slot;
    internal readonly int Version;

    internal TweenHandle(TweenEngine engine, int slot, int version)
    {
        Engine = engine;
        Slot = slot;
        Version = version;
    }

    public bool IsActive => Engine != null && Engine.IsActive(this);

    public TweenHandle SetDelay(float seconds)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok) s.DelayTicks = Clock.ToTicks(seconds);
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok) s.Ease = ease;
        return this;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok && !s.Began) s.Relative = relative;
        return this;
    }

    public TweenHandle SetId(string id)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok) Engine.SetId(Slot, id);
        return this;
    }

    /// <summary>Total plays (-1 forever); yoyo plays alternate direction.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok)
        {
            s.Loops = loops == 0 ? 1 : loops;
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs on unscaled time.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok) Engine.SetUnscaled(ref s, unscaled);
        return this;
    }

    public TweenHandle OnComplete(Action callback)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok)
        {
            s.OnComplete = callback;
            s.OnCompleteWith = null;
            s.CompleteState = null;
        }
        return this;
    }

    /// <summary>A callback given <paramref name="state"/> at the end: a static callback and a kept state allocate nothing.</summary>
    public TweenHandle OnComplete(Action<object> callback, object state)
    {
        if (Engine == null) return this;
        ref var s = ref Engine.Get(this, out var ok);
        if (ok)
        {
            s.OnComplete = null;
            s.OnCompleteWith = callback;
            s.CompleteState = state;
        }
        return this;
    }

    public bool Kill() => Engine != null && Engine.Kill(this);

    public bool Complete() => Engine != null && Engine.Complete(this);
}
