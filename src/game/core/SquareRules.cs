using ColliderScripts;
using ProfileScripts;
using Shoreline.Platform.Physics;

namespace Manager;

/// <summary>What a square on the sand does to whoever walks through it now, for the hint and the automatic player alike.</summary>
public static class SquareRules
{
    /// <summary>
    /// Whether walking through the square does something not asked for: a locked shop, bed, umbrella or hire
    /// takes cash, the upgrade pad opens its panel, a bought bed's square (or its table's) takes what is carried.
    /// The owner is the square's own behaviour or the shop it sells.
    /// </summary>
    public static bool Takes(object owner, Collider? volume)
    {
        if (volume == null || !volume.gameObject.activeInHierarchy) return false;
        return owner switch
        {
            ShopProfile shop => shop._isLocked,
            ShopCollider zone => zone._shopProfile is { _isLocked: true },
            SingleCollider_BU zone => zone._bUProfile is { } bed && zone._index >= 0 && zone._index < bed._bedData.Count
                && (bed._bedData[zone._index]._isLocked || (zone._index == 0 && GameManager.Instance._currentStackCount > 0)),
            UpgradingSystem => true,
            Shoreline.Game.Staff.StaffHire hire => !hire.isHired,
            _ => false,
        };
    }
}
