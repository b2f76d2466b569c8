namespace Shoreline.Platform.Navigation;

/// <summary>The navigation grid of a scene and its agents.</summary>
public sealed class NavigationWorld
{
    private readonly Scene _scene;
    private readonly List<NavAgent> _agents = new();

    internal NavigationWorld(Scene scene) => _scene = scene;

    internal void Register(Behaviour b)
    {
        if (b is NavAgent a) _agents.Add(a);
    }

    internal void Prune() => _agents.RemoveAll(static a => a.isRemoved);

    internal void Update(float dt)
    {
        _ = dt;
        _ = _scene;
    }
}
