namespace Shoreline.Platform.Storage;

/// <summary>
/// Key-value store of 32-bit ints and floats. Reads come from memory; a read of an absent key,
/// or of a key stored with the other kind, returns the default given at that read.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);

    /// <summary>
    /// Values set until the returned scope is disposed are kept on disk together: after a crash either
    /// all of them are there or none. Keep it within one frame. A store held only in memory needs nothing.
    /// </summary>
    PreferencesBatch BeginBatch() => default;

    /// <summary>Closes what <see cref="BeginBatch"/> opened; called by the scope.</summary>
    void EndBatch()
    {
    }
}

/// <summary>Scope returned by <see cref="IPreferences.BeginBatch"/>; dispose it once.</summary>
public readonly struct PreferencesBatch : IDisposable
{
    private readonly IPreferences? _owner;

    public PreferencesBatch(IPreferences owner) => _owner = owner;

    public void Dispose() => _owner?.EndBatch();
}
