using System.Collections;

namespace Shoreline.Platform;

/// <summary>
/// A routine object kept and started again and again: an iterator method makes a new object at every call,
/// this one is made once. Its progress lives in fields that <see cref="Reset"/> puts back to the first step;
/// the scheduler resets it at every start, after the caller has set what this run works on. One run at a time:
/// starting it while it runs throws. <see cref="isRunning"/> turns false when the run ends, throws, is stopped
/// (by handle, by name, all of its owner's) or its owner is deactivated or removed; it can then be started
/// anew and behaves exactly like a fresh routine. A handle of an earlier run stays stale: it stops nothing.
/// </summary>
public abstract class Routine : IEnumerator
{
    /// <summary>What the last step yielded: null, a <see cref="Wait"/> or <see cref="Wait.EndOfFrame"/>.</summary>
    public object? Current { get; protected set; }

    /// <summary>True from a start the scheduler accepted until that run is over.</summary>
    public bool isRunning { get; internal set; }

    /// <summary>Runs the next step; false once the routine is over.</summary>
    public abstract bool MoveNext();

    /// <summary>Back to the first step (fields that are this run's arguments are the caller's to set).</summary>
    public abstract void Reset();
}

/// <summary>
/// Routine objects of one kind for a behaviour that runs several at once: <see cref="Take"/> gives one that is
/// not running, made only when every one made so far still runs.
/// </summary>
public sealed class RoutinePool<T> where T : Routine
{
    private readonly List<T> _made = new();
    private readonly Func<T> _make;

    public RoutinePool(Func<T> make) => _make = make;

    /// <summary>How many routine objects it has made.</summary>
    public int Count => _made.Count;

    /// <summary>Makes routine objects until it holds <paramref name="count"/>, so that many at once start without making one.</summary>
    public void Reserve(int count)
    {
        while (_made.Count < count) _made.Add(_make());
    }

    public T Take()
    {
        for (var i = 0; i < _made.Count; i++)
            if (!_made[i].isRunning) return _made[i];
        var r = _make();
        _made.Add(r);
        return r;
    }
}
