namespace Shoreline.Platform.Animation;

/// <summary>
/// Animation parameters (triggers, bools, floats, also by hashed id) and layer weights. The desktop's
/// character rigs read them to pose the figures; the game only sets them.
/// </summary>
public sealed class Animator : Behaviour
{
    // not read-only: the lists are structs, changed in place
    private Parameters<float> _floats;
    private Parameters<bool> _bools;
    private Parameters<int> _triggerCounts;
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
        _triggerCounts.Set(id, TriggerCount(id) + 1);
        if (state != name)
        {
            state = name;
            stateSince = scene.Clock.Time;
        }
    }

    public void SetTrigger(int id) => _triggerCounts.Set(id, TriggerCount(id) + 1);

    /// <summary>How many times a trigger was set since the scene started.</summary>
    public int TriggerCount(string name) => TriggerCount(StringToHash(name));

    public int TriggerCount(int id) => _triggerCounts.Get(id);

    public void SetBool(string name, bool value) => _bools.Set(StringToHash(name), value);
    public void SetBool(int id, bool value) => _bools.Set(id, value);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.Get(id);

    public void SetFloat(string name, float value) => _floats.Set(StringToHash(name), value);
    public void SetFloat(int id, float value) => _floats.Set(id, value);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.Get(id);

    public int layerCount => _layerWeights.Length;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < _layerWeights.Length) _layerWeights[layer] = weight;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Length ? _layerWeights[layer] : 0f;

    /// <summary>
    /// A figure has a handful of parameters: a short list looked through beats a hash table read every frame. The
    /// list lives in the animator itself, each id beside its value, so a read touches one array.
    /// </summary>
    private struct Parameters<T> where T : struct
    {
        private struct Entry
        {
            public int Id;
            public T Value;
        }

        private Entry[]? _entries;
        private int _count;

        public readonly T Get(int id)
        {
            var entries = _entries;
            for (var i = 0; i < _count; i++)
                if (entries![i].Id == id) return entries[i].Value;
            return default;
        }

        public void Set(int id, T value)
        {
            var entries = _entries ??= new Entry[4];
            for (var i = 0; i < _count; i++)
            {
                if (entries[i].Id != id) continue;
                entries[i].Value = value;
                return;
            }
            if (_count == entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries![_count].Id = id;
            _entries[_count++].Value = value;
        }
    }
}
