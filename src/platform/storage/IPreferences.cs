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
}
