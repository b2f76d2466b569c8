using ColliderScripts;
using Manager;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Carries the stack to the table of an occupied bed, the nearest first, once the attendant is full or no item
/// waits to be picked; without an occupied bed, to the nearest bought one, whose customer is on the way.
/// </summary>
public sealed class DeliverGoal : AutoGoal
{
    private List<MoneySite>? _sites;

    /// <summary>How close to the table's middle counts as there: just past its solid edge.</summary>
    public const float TableReach = 0.85f;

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
        // walk up to the table: its delivery spot reaches past its edge, and the table stops the attendant at its side
        var at = best._tableProfile!.transform.position;
        target = new AutoTarget { Goal = this, Subject = best, Position = at, Reach = TableReach };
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
        return player.Goal<PickItemGoal>() is { } pick && pick.CanPick(player);
    }
}
