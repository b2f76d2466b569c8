using Shoreline.Platform;

/// <summary>
/// Base of the scene-wide single-instance behaviours. <see cref="Instance"/> finds the live one or makes one.
/// </summary>
public class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                _instance = Scene.Current?.FindFirst<T>();
                if (_instance == null)
                {
                    var go = new GameObject("(Singleton) " + typeof(T).FullName);
                    _instance = go.AddComponent<T>();
                }
            }
            return _instance!;
        }
    }

    // An instance from a scene that has been replaced counts as gone.
    private static bool IsLive(T? instance) =>
        instance != null && !instance.isRemoved && instance.scene == Scene.Current;

    /// <summary>A second copy removes its own object; the first one registers.</summary>
    protected override void OnCreate()
    {
        if (IsLive(_instance) && _instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = (T)(Behaviour)this;
    }
}
