using ColliderScripts;
using GameSystemScripts;
using ProfileScripts;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Once a shop is bought, walks into the zone of the cheapest locked bed or umbrella that the wallet covers
/// in full (so a bed is never left part paid while cash is needed elsewhere); an umbrella only over a bought bed.
/// </summary>
public sealed class BuyBedGoal : AutoGoal
{
    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        if (!AnyShopBought(player)) return false;
        var best = Cheapest(player);
        if (best == null) return false;
        target = new AutoTarget { Goal = this, Subject = best, Position = best.transform.position, Reach = 0.3f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is SingleCollider_BU zone && Wanted(player, zone);

    // By index: a foreach over the read-only list would box its enumerator at every plan.
    private static bool AnyShopBought(AutoPlayer player)
    {
        var shops = player.Shops;
        for (var i = 0; i < shops.Count; i++)
            if (!shops[i]._isLocked) return true;
        return false;
    }

    private static BedData? Entry(SingleCollider_BU zone) =>
        zone._bUProfile is { } bed && zone._index >= 0 && zone._index < bed._bedData.Count ? bed._bedData[zone._index] : null;

    private static bool Wanted(AutoPlayer player, SingleCollider_BU zone)
    {
        var e = Entry(zone);
        if (e == null || !e._isLocked || zone.isRemoved || !zone.gameObject.activeInHierarchy || player.IsGivenUp(zone)) return false;
        if (zone._index != 0 && zone._bUProfile!._bedData[0]._isLocked) return false;
        var wallet = CashData.Instance._cashYouHave;
        return wallet > 0f && wallet >= e._currentAmount;
    }

    // the locks when a look found every bed and umbrella bought: nothing to buy until one changes
    private long _allBoughtAt = -1;

    private SingleCollider_BU? Cheapest(AutoPlayer player)
    {
        var locks = Locks.Version;
        if (locks == _allBoughtAt) return null;
        SingleCollider_BU? best = null;
        var bestAmount = float.MaxValue;
        var zones = player.BedZones;
        var anyLocked = false;
        for (var i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            if (Entry(z) is { _isLocked: true }) anyLocked = true;
            if (!Wanted(player, z)) continue;
            var amount = Entry(z)!._currentAmount;
            if (amount < bestAmount)
            {
                bestAmount = amount;
                best = z;
            }
        }
        if (!anyLocked) _allBoughtAt = locks;
        return best;
    }
}
