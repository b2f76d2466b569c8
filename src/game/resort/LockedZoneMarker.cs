using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Game.Resort;

/// <summary>The painted square of an unlock zone: shown while its shop, or its bed's entry, is locked.</summary>
public sealed class LockedZoneMarker : Behaviour
{
    public ShopProfile? shop;
    public BedProfile? bed;

    /// <summary>Which entry of <see cref="bed"/>: 0 the bed, 1 its umbrella.</summary>
    public int index;

    public GameObject? marker;

    // what the last look read: with no lock changed, no object shown or hidden and the same fields, it would do nothing
    [NotCopied] private long _lookedAtLocks = -1;
    [NotCopied] private long _lookedAtObjects = -1;
    [NotCopied] private (ShopProfile?, BedProfile?, int, GameObject?) _lookedAt;

    protected override void OnUpdate()
    {
        if (marker == null) return;
        var locks = Locks.Version;
        var objects = scene.FindVersion;
        var fields = (shop, bed, index, marker);
        if (locks == _lookedAtLocks && objects == _lookedAtObjects && fields == _lookedAt) return;
        _lookedAtLocks = locks;
        _lookedAtObjects = objects;
        _lookedAt = fields;
        var locked = shop != null ? shop._isLocked
            : bed != null && index >= 0 && index < bed._bedData.Count && bed._bedData[index]._isLocked;
        if (marker.activeSelf != locked) marker.SetActive(locked);
    }
}
