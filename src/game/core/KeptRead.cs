using Shoreline.Platform;

/// <summary>
/// A store that counts the changes to what it holds, from any thread: something read from it may be kept while
/// the count stays the same.
/// </summary>
public interface ICountedPreferences
{
    /// <summary>Moves on every change of a stored value (a value set to what it already was changes nothing).</summary>
    long Changes { get; }
}

/// <summary>
/// A value of <see cref="Engine.Preferences"/>, read from the store again only once the store has changed since
/// (or is another store, or another key, kind or default is asked for): it is always what the store holds. A
/// store that does not count its changes is read every time.
/// </summary>
public struct KeptRead
{
    private const byte KindInt = 1, KindFloat = 2;

    private ICountedPreferences? _store;
    private string? _key;
    private long _changes;
    private byte _kind;
    private int _defaultBits, _bits;

    public int Int(string key, int defaultValue = 0)
    {
        if (Kept(key, KindInt, defaultValue)) return _bits;
        var store = Engine.Preferences;
        var changes = CountOf(store);
        var value = store.GetInt(key, defaultValue);
        Keep(store, changes, key, KindInt, defaultValue, value);
        return value;
    }

    public float Float(string key, float defaultValue = 0f)
    {
        var defaultBits = BitConverter.SingleToInt32Bits(defaultValue);
        if (Kept(key, KindFloat, defaultBits)) return BitConverter.Int32BitsToSingle(_bits);
        var store = Engine.Preferences;
        var changes = CountOf(store);
        var value = store.GetFloat(key, defaultValue);
        Keep(store, changes, key, KindFloat, defaultBits, BitConverter.SingleToInt32Bits(value));
        return value;
    }

    private readonly bool Kept(string key, byte kind, int defaultBits) =>
        _store != null && ReferenceEquals(Engine.Preferences, _store) && ReferenceEquals(key, _key) && kind == _kind
        && defaultBits == _defaultBits && _store.Changes == _changes;

    // the count before the value: a change made while the value is read leaves a count that tells it next time
    private static long CountOf(object store) => store is ICountedPreferences counted ? counted.Changes : 0;

    private void Keep(object store, long changes, string key, byte kind, int defaultBits, int bits)
    {
        _store = store as ICountedPreferences;
        _changes = changes;
        _key = key;
        _kind = kind;
        _defaultBits = defaultBits;
        _bits = bits;
    }
}

/// <summary>A per-object store key (<see cref="Utilities.Key(string, string)"/>), built again only when the name is set to another string.</summary>
public struct NameKey
{
    private string? _prefix, _name, _key;

    public string For(string prefix, string name)
    {
        if (!ReferenceEquals(name, _name) || !ReferenceEquals(prefix, _prefix))
        {
            _key = Utilities.Key(prefix, name);
            _name = name;
            _prefix = prefix;
        }
        return _key!;
    }
}
