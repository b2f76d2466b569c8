using ColliderScripts;
using Shoreline.Platform;

namespace Shoreline.Game.AutoPlay;

/// <summary>A bed's table, the zone that takes drops for it, and its cash pile.</summary>
public readonly record struct MoneySite(TableProfile Table, SingleCollider_BU Zone, CashCollectionCollider Pile)
{
    /// <summary>Every bed's site in the scene, in the scene's order. Goals live with one scene and keep the list.</summary>
    public static List<MoneySite> Find(Scene scene)
    {
        var sites = new List<MoneySite>();
        foreach (var zone in scene.FindAll<SingleCollider_BU>(includeInactive: true))
        {
            if (zone._index != 0 || zone._tableProfile is not { } table || table._buProfile?._cashPile is not { } pile) continue;
            sites.Add(new MoneySite(table, zone, pile));
        }
        return sites;
    }
}
