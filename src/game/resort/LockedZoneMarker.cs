using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>The painted square of an unlock zone: shown while its shop, or its bed's entry, is locked.</summary>
public sealed class LockedZoneMarker : Behaviour
{
    public ShopProfile? shop;
    public BedProfile? bed;

    /// <summary>Which entry of <see cref="bed"/>: 0 the bed, 1 its umbrella.</summary>
    public int index;

    public GameObject? marker;

    protected override void OnUpdate()
    {
        if (marker == null) return;
        var locked = shop != null ? shop._isLocked
            : bed != null && index >= 0 && index < bed._bedData.Count && bed._bedData[index]._isLocked;
        if (marker.activeSelf != locked) marker.SetActive(locked);
    }
}
