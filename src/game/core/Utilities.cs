using System.Globalization;
using Shoreline.Platform;
using Shoreline.Platform.Storage;

/// <summary>
/// The game's persisted global values. Every property goes straight to the preferences store on every
/// access; nothing is cached here.
/// </summary>
public static class Utilities
{
    // By prefix, then by number or name: a table keyed by string alone hashes far faster than one keyed by a pair.
    private static readonly Dictionary<string, Dictionary<int, string>> NumberKeys = new();
    private static readonly Dictionary<string, Dictionary<string, string>> NameKeys = new();

    public const string CashKey = "MyCash";
    public const float CashDefault = 2200f;

    public static float CashData
    {
        get => Engine.Preferences.GetFloat(CashKey, CashDefault);
        set => Engine.Preferences.SetFloat(CashKey, value);
    }

    public static int GameSession
    {
        get => Engine.Preferences.GetInt("GameSession", 0);
        set => Engine.Preferences.SetInt("GameSession", value);
    }

    public static int TutorialSession
    {
        get => Engine.Preferences.GetInt("TutorialSession", 0);
        set => Engine.Preferences.SetInt("TutorialSession", value);
    }

    public static int Capacity
    {
        get => Engine.Preferences.GetInt("Capacity", 6);
        set => Engine.Preferences.SetInt("Capacity", value);
    }

    public static float MoveSpeed
    {
        get => Engine.Preferences.GetFloat("MoveSpeed", 3.0f);
        set => Engine.Preferences.SetFloat("MoveSpeed", value);
    }

    public static float CollectSpeed
    {
        get => Engine.Preferences.GetFloat("CollectSpeed", 0.7f);
        set => Engine.Preferences.SetFloat("CollectSpeed", value);
    }

    public static float CollectDelay
    {
        get => Engine.Preferences.GetFloat("CollectDelay", 0.17f);
        set => Engine.Preferences.SetFloat("CollectDelay", value);
    }

    /// <summary>
    /// Opens a scope whose writes reach the disk in one commit: a purchase stores its payment and its
    /// bought flag inside one, so a quit or a crash keeps both or neither.
    /// <c>using (Utilities.SaveTogether()) { ... }</c>; keep it within one call.
    /// </summary>
    public static PreferencesBatch SaveTogether() => Engine.Preferences.BeginBatch();

    /// <summary>
    /// A per-object key: the prefix, the number in plain decimal, one trailing space. Built keys are
    /// remembered so the per-frame reads allocate nothing; the number is taken as it is at each call.
    /// </summary>
    public static string Key(string prefix, int id)
    {
        if (!NumberKeys.TryGetValue(prefix, out var keys)) NumberKeys[prefix] = keys = new Dictionary<int, string>();
        if (!keys.TryGetValue(id, out var key)) keys[id] = key = prefix + id.ToString(CultureInfo.InvariantCulture) + " ";
        return key;
    }

    /// <summary>A per-object key from a scene object's name exactly as it is now, and one trailing space.</summary>
    public static string Key(string prefix, string name)
    {
        if (!NameKeys.TryGetValue(prefix, out var keys)) NameKeys[prefix] = keys = new Dictionary<string, string>();
        if (!keys.TryGetValue(name, out var key)) keys[name] = key = prefix + name + " ";
        return key;
    }
}
