using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Walks onto the nearest waiting item of the carried kind (any kind with nothing carried) while the attendant
/// has room. A stall whose mats are all taken makes nothing, so no stall is left standing full for long:
/// where shops sell the same kind, only the one with the most items waiting is emptied; and once a stall of
/// another kind has stood full for <see cref="idleFor"/> seconds, the carried stack is not topped up (it goes
/// to the tables) and an empty attendant goes for such a stall first.
/// </summary>
public sealed class PickItemGoal : AutoGoal
{
    /// <summary>
    /// Seconds a stall of another kind may stand full before the carried kind gives way to it. Off by default:
    /// with one stall a kind, as the shipped resort has, the carried kind's stall runs dry often enough.
    /// </summary>
    public double idleFor = double.PositiveInfinity;

    // waiting items of every shop, the most waiting at a shop of each kind, and since when each stall stands
    // full; kept to allocate nothing
    private readonly Dictionary<ShopAI, int> _waiting = new();
    private readonly Dictionary<ShopItemType, int> _fullest = new();
    private readonly Dictionary<ShopAI, double> _fullSince = new();
    private readonly List<ShopAI> _shops = new();

    // an item copy always comes back from the pool to the shop of its template
    private readonly Dictionary<StackObjectProfile, (ShopAI? Shop, ShopItemType Kind)> _made = new();

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        if (!HasRoom()) return false;
        var holder = GameManager.Instance._instantiatedStackParent;
        if (holder == null) return false;
        var idle = Survey(player, holder.transform);
        var carried = CarriedKind();
        if (carried != null && idle) return false;
        var from = player.AttendantPosition;
        StackObjectProfile? best = null;
        var bestDistance = float.MaxValue;
        var t = holder.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var item = t.GetChild(i).gameObject.GetComponent<StackObjectProfile>();
            if (!Waiting(player, item)) continue;
            if (Made(item!) is ({ } shop, var kind) && (_waiting[shop] < _fullest[kind] || (idle && !Idle(player, shop)))) continue;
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

    /// <summary>Whether <see cref="TryChoose"/> would choose an item now.</summary>
    public bool CanPick(AutoPlayer player)
    {
        // Stalls that stand full can hold the carried kind back only with a finite idleFor. Without it, the
        // fullest-stall rule only picks among the waiting items (the fullest stall of a waiting item's kind has
        // waiting items too), so any waiting item means a choice: no survey, and the first one found will do.
        if (!double.IsPositiveInfinity(idleFor)) return TryChoose(player, out _);
        if (!HasRoom()) return false;
        var holder = GameManager.Instance._instantiatedStackParent;
        if (holder == null) return false;
        var t = holder.transform;
        for (var i = 0; i < t.childCount; i++)
            if (Waiting(player, t.GetChild(i).gameObject.GetComponent<StackObjectProfile>())) return true;
        return false;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target)
    {
        if (!HasRoom() || !Waiting(player, target.Subject as StackObjectProfile)) return false;
        if (double.IsPositiveInfinity(idleFor)) return true;
        var holder = GameManager.Instance._instantiatedStackParent;
        return holder == null || !Survey(player, holder.transform) || CarriedKind() == null;
    }

    /// <summary>Counts what waits at every stall and notes which stand full; true when a stall of another kind than the one carried has stood full too long.</summary>
    private bool Survey(AutoPlayer player, Transform holder)
    {
        _waiting.Clear();
        _fullest.Clear();
        for (var i = 0; i < holder.childCount; i++)
        {
            var item = holder.GetChild(i).gameObject.GetComponent<StackObjectProfile>();
            if (!Available(player, item) || Made(item!) is not ({ } shop, var kind)) continue;
            var n = _waiting[shop] = _waiting.GetValueOrDefault(shop) + 1;
            if (n > _fullest.GetValueOrDefault(kind)) _fullest[kind] = n;
        }
        var now = player.scene.Clock.TimeAsDouble;
        _shops.Clear();
        foreach (var shop in _fullSince.Keys) _shops.Add(shop);
        foreach (var shop in _shops)
            if (_waiting.GetValueOrDefault(shop) < shop.spawnPoints.Length) _fullSince.Remove(shop);
        var carried = CarriedKind();
        var idle = false;
        foreach (var (shop, n) in _waiting)
        {
            if (n < shop.spawnPoints.Length) continue;
            if (!_fullSince.ContainsKey(shop)) _fullSince[shop] = now;
            if (Idle(player, shop) && (carried == null || Made(shop) != carried)) idle = true;
        }
        return idle;
    }

    private bool Idle(AutoPlayer player, ShopAI shop) =>
        _fullSince.TryGetValue(shop, out var since) && player.scene.Clock.TimeAsDouble - since >= idleFor;

    private static ShopItemType? Made(ShopAI shop) => shop.shopItems.Length > 0 ? shop.shopItems[0].shopItemType : null;

    private static bool HasRoom()
    {
        var gm = GameManager.Instance;
        return gm._currentStackCount < gm._maxStackingCapacity;
    }

    // A stack is carried as one kind: once something is carried, only items of the same kind are picked.
    private static bool Waiting(AutoPlayer player, StackObjectProfile? item) =>
        Available(player, item) && (CarriedKind() is not { } kind || KindOf(item!) == kind);

    private static bool Available(AutoPlayer player, StackObjectProfile? item) =>
        item != null && !item.isRemoved && !item.gameObject.isRemoving && item.gameObject.activeInHierarchy
        && !item.isPicked && !player.IsGivenUp(item);

    /// <summary>The kind of what the attendant carries, or null with nothing carried.</summary>
    public static ShopItemType? CarriedKind() =>
        GameManager.Instance._currentStackCount > 0 ? StackingSystem.Instance._stackedItemType : null;

    private static ShopItemType? KindOf(StackObjectProfile item) => item.gameObject.GetComponent<ShopItemProfile>()?.shopItemType;

    /// <summary>The shop whose mat the item stands on (the points are the shop's children), and its kind.</summary>
    private (ShopAI? Shop, ShopItemType Kind) Made(StackObjectProfile item)
    {
        if (_made.TryGetValue(item, out var made)) return made;
        var profile = item.gameObject.GetComponent<ShopItemProfile>();
        made = (profile?.occupiedPoint?.transform.parent?.gameObject.GetComponent<ShopAI>(), profile?.shopItemType ?? default);
        // an item not yet on a mat is asked again next time
        if (made.Shop != null) _made[item] = made;
        return made;
    }
}
