/*
 * Keeps ints and floats in two dictionaries, with a key in at most one of them, so a read of the
 * other kind finds nothing and returns its default.
 */
namespace Shoreline.Platform.Storage;

/// <summary>In-memory preferences: what tests and benchmarks run on.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        // Drops the other kind first: after SetFloat("a", 1.5f) and SetInt("a", 2), GetFloat("a")
        // gives its default, not 1.5.
        _floats.Remove(key);
        _ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        _floats[key] = value;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>Every key in ordinal order, for inspection in tests.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>(_ints.Keys);
            // Adds no duplicates, as the setters keep a key out of one dictionary while it is in
            // the other.
            keys.AddRange(_floats.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }
}
