using GameSystemScripts;
using ProfileScripts;

namespace Shoreline.Game.AutoPlay;

/// <summary>Walks into the unlock zone of the cheapest locked shop.</summary>
public sealed class BuyShopGoal : AutoGoal
{
    /// <summary>
    /// False: walk in only once the wallet covers what is still due (saving up, as nothing else spends).
    /// True: walk in whenever the wallet holds anything, paying part of the price.
    /// </summary>
    public bool payInParts;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        var shop = Cheapest(player);
        if (shop == null || !Affordable(shop)) return false;
        target = new AutoTarget { Goal = this, Subject = shop, Position = shop.transform.position, Reach = 0.3f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is ShopProfile { _isLocked: true } shop && !player.IsGivenUp(shop) && player.ZoneShown(shop) && Affordable(shop);

    private bool Affordable(ShopProfile shop)
    {
        var wallet = CashData.Instance._cashYouHave;
        return payInParts ? wallet > 0f : wallet > 0f && wallet >= shop._currentAmount;
    }

    private static ShopProfile? Cheapest(AutoPlayer player)
    {
        ShopProfile? best = null;
        var shops = player.Shops;
        for (var i = 0; i < shops.Count; i++)
        {
            var s = shops[i];
            if (s.isRemoved || !s._isLocked || player.IsGivenUp(s) || !player.ZoneShown(s)) continue;
            if (best == null || s._currentAmount < best._currentAmount) best = s;
        }
        return best;
    }
}
