using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;

namespace Shoreline.Game.AutoPlay;

/// <summary>Walks onto the nearest waiting item of the carried kind (any kind with nothing carried) while the attendant has room.</summary>
public sealed class PickItemGoal : AutoGoal
{
    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        if (!HasRoom()) return false;
        var holder = GameManager.Instance._instantiatedStackParent;
        if (holder == null) return false;
        var from = player.AttendantPosition;
        StackObjectProfile? best = null;
        var bestDistance = float.MaxValue;
        var t = holder.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var item = t.GetChild(i).gameObject.GetComponent<StackObjectProfile>();
            if (!Waiting(player, item)) continue;
            var d = AutoPlayer.Flat(item!.transform.position - from).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = item;
            }
        }
        if (best == null) return false;
        target = new AutoTarget { Goal = this, Subject = best, Position = best.transform.position, Reach = 0.25f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        HasRoom() && Waiting(player, target.Subject as StackObjectProfile);

    private static bool HasRoom()
    {
        var gm = GameManager.Instance;
        return gm._currentStackCount < gm._maxStackingCapacity;
    }

    // A stack is carried as one kind: once something is carried, only items of the same kind are picked.
    private static bool Waiting(AutoPlayer player, StackObjectProfile? item) =>
        item != null && !item.isRemoved && !item.gameObject.isRemoving && item.gameObject.activeInHierarchy
        && !item.isPicked && !player.IsGivenUp(item) && (CarriedKind() is not { } kind || KindOf(item) == kind);

    /// <summary>The kind of what the attendant carries, or null with nothing carried.</summary>
    public static ShopItemType? CarriedKind() =>
        GameManager.Instance._currentStackCount > 0 ? StackingSystem.Instance._stackedItemType : null;

    private static ShopItemType? KindOf(StackObjectProfile item) => item.gameObject.GetComponent<ShopItemProfile>()?.shopItemType;
}
