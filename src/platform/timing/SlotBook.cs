namespace Shoreline.Platform;

/// <summary>
/// The bookkeeping the schedulers share: which slots of their arrays are in use, in the order they were
/// taken (ties go by that order), and which are free again. A released slot stays in the order until the
/// next compaction, so it is freed exactly once and a stale handle can never match its next user.
/// </summary>
internal sealed class SlotBook
{
    private readonly Stack<int> _free = new();
    private readonly Func<int, bool> _isAlive;

    public SlotBook(int capacity, Func<int, bool> isAlive)
    {
        Order = new List<int>(capacity);
        _isAlive = isAlive;
    }

    /// <summary>Slots in use (and released ones not yet compacted), oldest first.</summary>
    public List<int> Order { get; }

    /// <summary>Slots ever handed out: the caller's array must be at least this long.</summary>
    public int Used { get; private set; }

    /// <summary>Set when a slot was released; compaction clears it.</summary>
    public bool Dirty { get; set; }

    /// <summary>A free slot (a reused one first); the caller grows its array when the index reaches its length.</summary>
    public int Rent()
    {
        var index = _free.Count > 0 ? _free.Pop() : Used++;
        Order.Add(index);
        return index;
    }

    /// <summary>The version a reused slot carries next; never 0, which marks an empty handle.</summary>
    public static int NextVersion(int version) => version == int.MaxValue || version < 0 ? 1 : version + 1;

    /// <summary>Drops released slots from the order and frees them.</summary>
    public void Compact()
    {
        Dirty = false;
        var order = Order;
        var w = 0;
        for (var i = 0; i < order.Count; i++)
        {
            var idx = order[i];
            if (_isAlive(idx)) order[w++] = idx;
            else _free.Push(idx);
        }
        order.RemoveRange(w, order.Count - w);
    }
}
