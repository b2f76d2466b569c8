namespace Shoreline.Platform;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; these wait for seconds or
/// for the end of the frame. <see cref="Seconds"/> waits are pooled and good for one yield: the scheduler
/// gives them back when it reads them, and yielding one again throws. A wait kept in a field and yielded
/// again and again is made with <see cref="Kept"/>.
/// </summary>
public sealed class Wait
{
    private static readonly Stack<Wait> Pool = new();

    internal float seconds;
    internal bool realtime;
    private readonly bool _kept;
    private bool _inPool;

    private Wait(bool kept) => _kept = kept;

    /// <summary>Resumes in the first frame at which at least <paramref name="s"/> scaled seconds have passed.</summary>
    public static Wait Seconds(float s) => Rent(s, false);

    /// <summary>The same on unscaled time.</summary>
    public static Wait SecondsRealtime(float s) => Rent(s, true);

    /// <summary>A wait of its own, never pooled: keep it and yield it as often as needed.</summary>
    public static Wait Kept(float s, bool realtime = false) => new(true) { seconds = s, realtime = realtime };

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new();

    private static Wait Rent(float s, bool realtime)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new Wait(false);
        w.seconds = s;
        w.realtime = realtime;
        w._inPool = false;
        return w;
    }

    /// <summary>
    /// Called by the scheduler when a routine yields this wait. A pooled wait that is back in the pool may already
    /// belong to another routine: reading it would silently take that routine's time.
    /// </summary>
    internal static void CheckYieldable(Wait w)
    {
        if (w._inPool)
            throw new InvalidOperationException(
                "A pooled Wait was yielded a second time; make a wait to keep and yield again with Wait.Kept.");
    }

    internal static void Release(Wait w)
    {
        if (w._kept || w._inPool) return;
        w._inPool = true;
        Pool.Push(w);
    }
}
