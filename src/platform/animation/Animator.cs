namespace Shoreline.Platform.Animation;

/// <summary>
/// Animation parameters (triggers, bools, floats, also by hashed id) and layer weights. The desktop's
/// character rigs read them to pose the figures; the game only sets them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Parameters<float> _floats = new();
    private readonly Parameters<bool> _bools = new();
    private readonly Parameters<int> _triggerCounts = new();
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

    /// <summary>A figure has a handful of parameters: a short list looked through beats a hash table read every frame.</summary>
    private sealed class Parameters<T> where T : struct
    {
        private int[] _ids = new int[4];
        private T[] _values = new T[4];
        private int _count;

        public T Get(int id)
        {
            for (var i = 0; i < _count; i++)
                if (_ids[i] == id) return _values[i];
            return default;
        }

        public void Set(int id, T value)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_ids[i] != id) continue;
                _values[i] = value;
                return;
            }
            if (_count == _ids.Length)
            {
                Array.Resize(ref _ids, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            _ids[_count] = id;
            _values[_count++] = value;
        }
    }
}
