using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>The painted square of an unlock zone: shown while its shop is locked.</summary>
public sealed class LockedZoneMarker : Behaviour
{
    public ShopProfile? shop;
    public GameObject? marker;

    protected override void OnUpdate()
    {
        if (shop == null || marker == null) return;
        if (marker.activeSelf != shop._isLocked) marker.SetActive(shop._isLocked);
    }
}
