namespace Shoreline.Platform;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; these wait for seconds or
/// for the end of the frame. The instances are pooled: the scheduler reads and releases them when yielded.
/// </summary>
public sealed class Wait
{
    private static readonly Stack<Wait> Pool = new();

    internal float seconds;
    internal bool realtime;
    internal bool pooled;

    private Wait() { }

    /// <summary>Resumes in the first frame at which at least <paramref name="s"/> scaled seconds have passed.</summary>
    public static Wait Seconds(float s) => Rent(s, false);

    /// <summary>The same on unscaled time.</summary>
    public static Wait SecondsRealtime(float s) => Rent(s, true);

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new();

    private static Wait Rent(float s, bool realtime)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new Wait();
        w.seconds = s;
        w.realtime = realtime;
        w.pooled = true;
        return w;
    }

    internal static void Release(Wait w)
    {
        if (!w.pooled) return;
        w.pooled = false;
        Pool.Push(w);
    }
}
