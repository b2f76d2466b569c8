using Shoreline.Platform.Tweening;

/// <summary>Every bed shown since the scene loaded, in the order they were shown; each is handed on a second later.</summary>
public class EnabledBedSystem : Singleton<EnabledBedSystem>
{
    public List<BedOccupationSystem> _occupiedBeds = new();

    public void AddBed(BedOccupationSystem _obj)
    {
        _occupiedBeds.Add(_obj);
        Tween.DelayedCall(1f, () => WanderersSystem.Instance.SetTargetOfWanderers(_obj._charSpawnner));
    }
}
