/*
 * Gives each supported collection type a Create, which allocates an instance to suit the source,
 * and a Fill, which passes the elements through Values<T>.Copy. Create comes first, since Fill
 * casts both arguments to the exact collection type. Fill may run again on the same copy: it drops
 * or overwrites the earlier contents, so nothing from a previous fill remains.
 */
namespace Shoreline.Platform.Services;

/// <summary>The collections the pool copies element by element: arrays, lists, sets, queues, stacks, linked lists and dictionaries.</summary>
internal sealed class ArrayKind<T> : Kind
{
    public override object Create(object source) => new T[((T[])source).Length];

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (T[])source;
        var dst = (T[])copy;
        // Relies on the copy being as long as the source, as Create makes it; a shorter one would
        // throw.
        for (var i = 0; i < src.Length; i++) dst[i] = Values<T>.Copy(src[i], links, field);
    }
}

internal sealed class ListKind<T> : Kind
{
    public override object Create(object source) => new List<T>(((List<T>)source).Count);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (List<T>)source;
        var dst = (List<T>)copy;
        // Clear keeps the list's capacity, so refilling with no more items than before allocates
        // no new storage.
        dst.Clear();
        for (var i = 0; i < src.Count; i++) dst.Add(Values<T>.Copy(src[i], links, field));
    }
}

internal sealed class HashSetKind<T> : Kind
{
    /// <summary>
    /// The comparer is carried over so the copy judges duplicates as the source does.
    /// </summary>
    public override object Create(object source) => new HashSet<T>(((HashSet<T>)source).Comparer);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var dst = (HashSet<T>)copy;
        dst.Clear();
        foreach (var item in (HashSet<T>)source) dst.Add(Values<T>.Copy(item, links, field));
    }
}

internal sealed class QueueKind<T> : Kind
{
    public override object Create(object source) => new Queue<T>(((Queue<T>)source).Count);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var dst = (Queue<T>)copy;
        dst.Clear();
        foreach (var item in (Queue<T>)source) dst.Enqueue(Values<T>.Copy(item, links, field));
    }
}

internal sealed class StackKind<T> : Kind
{
    private T[] _buffer = new T[8];
    /// <summary>
    /// True while a Fill is using _buffer. Copying an element can lead back into this Fill for
    /// another stack of the same type, which must not overwrite the items still waiting there.
    /// </summary>
    private bool _busy;

    public override object Create(object source) => new Stack<T>(((Stack<T>)source).Count);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (Stack<T>)source;
        var dst = (Stack<T>)copy;
        dst.Clear();
        // a stack lists its top first: push the copies bottom first to keep the order
        var buffer = _busy || _buffer.Length < src.Count ? new T[Math.Max(src.Count, _buffer.Length * 2)] : _buffer;
        // Only the outer call keeps its buffer. With 8 slots, a stack of 10 gets and keeps 16, and
        // one of 20 gets 20; a nested call gets a temporary array instead.
        var mine = !_busy;
        if (mine)
        {
            _buffer = buffer;
            _busy = true;
        }
        try
        {
            src.CopyTo(buffer, 0);
            for (var i = src.Count - 1; i >= 0; i--) dst.Push(Values<T>.Copy(buffer[i], links, field));
        }
        finally
        {
            // Clears the used slots even after a failure, so the kept buffer does not hold the
            // source's items alive.
            Array.Clear(buffer, 0, src.Count);
            if (mine) _busy = false;
        }
    }
}

internal sealed class LinkedListKind<T> : Kind
{
    public override object Create(object source) => new LinkedList<T>();

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (LinkedList<T>)source;
        var dst = (LinkedList<T>)copy;
        // Two empty lists also end here, with nothing to do; a new copy of a non-empty source has
        // count 0 and is built below.
        if (dst.Count == src.Count)
        {
            // the same length as last time: refill the nodes it has
            for (LinkedListNode<T>? s = src.First, d = dst.First; s != null && d != null; s = s.Next, d = d.Next)
                d.Value = Values<T>.Copy(s.Value, links, field);
            return;
        }
        dst.Clear();
        for (var s = src.First; s != null; s = s.Next) dst.AddLast(Values<T>.Copy(s.Value, links, field));
    }
}

internal sealed class DictionaryKind<TKey, TValue> : Kind where TKey : notnull
{
    public override object Create(object source)
    {
        var src = (Dictionary<TKey, TValue>)source;
        return new Dictionary<TKey, TValue>(src.Count, src.Comparer);
    }

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var dst = (Dictionary<TKey, TValue>)copy;
        dst.Clear();
        // Keys are copied too, so entries are hashed afresh under the copied key. The indexer lets
        // a later pair replace an earlier one if their copied keys are equal, where Add would
        // throw.
        foreach (var pair in (Dictionary<TKey, TValue>)source)
            dst[Values<TKey>.Copy(pair.Key, links, field)] = Values<TValue>.Copy(pair.Value, links, field);
    }
}
