using Nimbo_Systems.Random_Units;
using Shoreline.Platform;

/// <summary>Serves the customers in list order: the n-th bed shown goes to the n-th customer.</summary>
public class WanderersSystem : Singleton<WanderersSystem>
{
    /// <summary>Every customer, in serving order; set by the scene.</summary>
    internal List<UnitAi> _characters = new();

    /// <summary>How many customers have been served: the index of the next customer and of its bed.</summary>
    internal int _charCount;

    public void SetTargetOfWanderers(GameObject? _spawnner)
    {
        if (_charCount >= _characters.Count) return;
        var c = _characters[_charCount];
        // warped, not moved: its body would otherwise be drawn on its way from its old spot for a physics step
        if (c.CharPositionSystem == 0 && _spawnner != null) Place(c, _spawnner.transform.position);
        c.SetTargetBed();
        c._bedAssigned = true;
        _charCount += 1;
    }

    private static void Place(UnitAi c, System.Numerics.Vector3 at)
    {
        if (c.GetComponent<Shoreline.Platform.Navigation.NavAgent>() is { } agent) agent.Warp(at);
        else c.transform.position = at;
    }
}
