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
/// An int of <see cref="Engine.Preferences"/>, read from the store again only once the store has changed since
/// (or is another store, or the key is another): it is always what the store holds. A store that does not count
/// its changes is read every time.
/// </summary>
public struct KeptInt
{
    private ICountedPreferences? _store;
    private string? _key;
    private long _changes;
    private int _default, _value;

    public int Read(string key, int defaultValue = 0)
    {
        var store = Engine.Preferences;
        if (_store != null && ReferenceEquals(store, _store) && ReferenceEquals(key, _key) && defaultValue == _default && _store.Changes == _changes)
            return _value;
        if (store is not ICountedPreferences counted)
        {
            _store = null;
            return store.GetInt(key, defaultValue);
        }
        // the count first: a change made while the value is read leaves a count that tells it next time
        _changes = counted.Changes;
        _value = store.GetInt(key, defaultValue);
        _store = counted;
        _key = key;
        _default = defaultValue;
        return _value;
    }
}
