/// <summary>
/// Moves whenever a shop, bed or umbrella is locked or unlocked or a hire is made, in any scene: what is worked
/// out from the locks may be kept while it stays the same.
/// </summary>
public static class Locks
{
    private static long _version;

    public static long Version => Volatile.Read(ref _version);

    internal static void Changed() => Interlocked.Increment(ref _version);
}

/// <summary>Whether something is still to buy; it tells <see cref="Locks"/> whenever it changes. Locked until set.</summary>
public struct LockFlag
{
    private bool _unlocked;

    public bool Locked
    {
        readonly get => !_unlocked;
        set
        {
            if (_unlocked == !value) return;
            _unlocked = !value;
            Locks.Changed();
        }
    }
}
