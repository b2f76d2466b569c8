using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game;

/// <summary>An in-memory store that remembers each write's value and whether it was made inside a batch, and in which one (0: none).</summary>
public sealed class BatchRecorder : IPreferences
{
    private readonly MemoryPreferences _inner = new();
    private int _depth;
    private int _batches;

    public readonly List<(string Key, int Batch, double Value)> Writes = new();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Writes.Add((key, _depth > 0 ? _batches : 0, value));
        _inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Writes.Add((key, _depth > 0 ? _batches : 0, value));
        _inner.SetFloat(key, value);
    }

    public PreferencesBatch BeginBatch()
    {
        if (_depth++ == 0) _batches++;
        return new PreferencesBatch(this);
    }

    public void EndBatch() => _depth--;

    /// <summary>The writes of these keys, which must all lie in one batch.</summary>
    public void AssertOneBatch(params string[] keys)
    {
        var found = Writes.FindAll(w => Array.IndexOf(keys, w.Key) >= 0);
        Assert.Equal(keys.Length, found.Count);
        Assert.NotEqual(0, found[0].Batch);
        Assert.All(found, w => Assert.Equal(found[0].Batch, w.Batch));
    }
}
