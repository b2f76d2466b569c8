using System.Numerics;
using ColliderScripts;
using Manager;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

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

/// <summary>
/// Carries the stack to the table of an occupied bed, the nearest first, once the attendant is full or no item
/// waits to be picked; without an occupied bed, to the nearest bought one, whose customer is on the way.
/// </summary>
public sealed class DeliverGoal : AutoGoal
{
    private List<MoneySite>? _sites;

    /// <summary>True: go only once nothing more can be picked up (full, or nothing waiting).</summary>
    public bool whenFull = true;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        if (!Carrying() || (whenFull && CanPickMore(player))) return false;
        var from = player.AttendantPosition;
        SingleCollider_BU? best = null;
        var bestCost = float.MaxValue;
        _sites ??= MoneySite.Find(player.scene);
        foreach (var (table, zone, _) in _sites)
        {
            if (!Takes(player, table, zone)) continue;
            // occupied beds first: a free one only when no occupied one has room
            var cost = AutoPlayer.Flat(zone.transform.position - from).Length() + (table.IsBedOccupied ? 0f : 1000f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = zone;
            }
        }
        if (best == null) return false;
        target = new AutoTarget { Goal = this, Subject = best, Position = best.transform.position, Reach = 0.3f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target)
    {
        if (!Carrying() || target.Subject is not SingleCollider_BU zone) return false;
        return zone._tableProfile is { } table && Takes(player, table, zone);
    }

    private static bool Carrying() => GameManager.Instance._currentStackCount > 0;

    private static bool Takes(AutoPlayer player, TableProfile table, SingleCollider_BU zone) =>
        !zone.isRemoved && zone.gameObject.activeInHierarchy && zone._bUProfile is { } bed && bed._bedData.Count > 0
        && !bed._bedData[0]._isLocked && table._tableCount < table._cocktailPoints.Count && !player.IsGivenUp(zone);

    private static bool CanPickMore(AutoPlayer player)
    {
        var gm = GameManager.Instance;
        if (gm._currentStackCount >= gm._maxStackingCapacity) return false;
        return player.Goal<PickItemGoal>() is { } pick && pick.TryChoose(player, out _);
    }
}

/// <summary>
/// Walks into the cash pile holding the most and stands there until it is empty. With a threshold it only
/// goes for piles that hold at least that many bundles (a full pile stops its table), or for any cash close by.
/// </summary>
public sealed class CollectCashGoal : AutoGoal
{
    private List<MoneySite>? _sites;

    public int atLeast = 1;

    /// <summary>A pile this close (metres) is worth emptying whatever it holds.</summary>
    public float orWithin;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        var from = player.AttendantPosition;
        CashCollectionCollider? best = null;
        var bestScore = float.MinValue;
        _sites ??= MoneySite.Find(player.scene);
        foreach (var (_, _, pile) in _sites)
        {
            var n = pile._currentNoOfMeshPresent;
            var distance = AutoPlayer.Flat(pile.transform.position - from).Length();
            var enough = n >= Math.Max(1, Math.Min(atLeast, pile._cashDummyMesh.Count)) || (n > 0 && distance <= orWithin);
            if (!enough || player.IsGivenUp(pile)) continue;
            // the most cash, nearer ones first among equals
            var score = pile.CashOnPile - distance;
            if (score > bestScore)
            {
                bestScore = score;
                best = pile;
            }
        }
        if (best == null) return false;
        target = new AutoTarget { Goal = this, Subject = best, Position = best.transform.position, Reach = 0.25f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is CashCollectionCollider pile && !player.IsGivenUp(pile) && pile._currentNoOfMeshPresent > 0;
}
