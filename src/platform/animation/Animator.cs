namespace Shoreline.Platform.Animation;

/// <summary>
/// Animation parameters (triggers, bools, floats, also by hashed id) and layer weights. The desktop's
/// character rigs read them to pose the figures; the game only sets them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, bool> _bools = new();
    private readonly Dictionary<int, int> _triggerCounts = new();
    private readonly float[] _layerWeights = { 1f, 0f, 0f, 0f };

    /// <summary>The last trigger set (the state its transition leads to), by name.</summary>
    public string state { get; private set; } = "Idle";

    /// <summary>Scene time at which <see cref="state"/> last changed.</summary>
    public float stateSince { get; private set; }

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and processes, unlike string.GetHashCode; worked out at every call by
        // name, which for names this short is cheaper than looking it up in a table.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void SetTrigger(string name)
    {
        var id = StringToHash(name);
        _triggerCounts[id] = TriggerCount(id) + 1;
        if (state != name)
        {
            state = name;
            stateSince = scene.Clock.Time;
        }
    }

    public void SetTrigger(int id) => _triggerCounts[id] = TriggerCount(id) + 1;

    /// <summary>How many times a trigger was set since the scene started.</summary>
    public int TriggerCount(string name) => TriggerCount(StringToHash(name));

    public int TriggerCount(int id) => _triggerCounts.TryGetValue(id, out var n) ? n : 0;

    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;
    public void SetBool(int id, bool value) => _bools[id] = value;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public int layerCount => _layerWeights.Length;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < _layerWeights.Length) _layerWeights[layer] = weight;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Length ? _layerWeights[layer] : 0f;
}
