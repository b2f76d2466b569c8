using System.Numerics;
using Manager;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Nimbo_Systems.Shop_System;

/// <summary>
/// Puts the shop's items on its free spawn points at a steady pace once the shop is bought.
/// The template and point arrays are internal so the scene builder (same assembly) can fill them.
/// </summary>
public class ShopAI : Behaviour
{
    internal ShopItemProfile[] shopItems = Array.Empty<ShopItemProfile>();
    public HashSet<ShopItemProfile> GeneratedShopItemProfiles = new();
    internal PointProfile[] spawnPoints = Array.Empty<PointProfile>();
    internal PointProfile? availablePoint;

    private const float MinInterval = 2.0f, MaxInterval = 3.0f;

    // A picked item is removed 8 s after its flight, which takes a second at the most.
    private const float OutAfterPickup = 9.0f;

    /// <summary>
    /// Items of one shop out at once, at the most: one on every spawn point, and those spawned while picked ones
    /// wait for their removal (a spawn at most every <see cref="MinInterval"/> s). The scene makes that many
    /// copies of each template up front, so spawning in play allocates nothing.
    /// </summary>
    internal static int MostOut(int points) => points + (int)MathF.Ceiling(OutAfterPickup / MinInterval) + 1;

    /// <summary>Starts spawning: the first attempt after 3 s, then at one interval drawn now from [2, 3] s.</summary>
    public void InitiateInvokeWithDelay()
    {
        var interval = Engine.Random.Range(MinInterval, MaxInterval);
        InvokeRepeating("InitiateItemSpawn", 3.0f, interval);
    }

    // A deactivated shop stops for good; activating it again does not restart the timer.
    protected override void OnDeactivate() => CancelInvoke();

    private void InitiateItemSpawn()
    {
        var p = GetFreePoint();
        if (p == null) return; // no point was ever free
        var profile = GetComponent<ShopProfile>();
        if (p.isOccupied || (profile != null && profile._isLocked)) return;
        p.SetPosition();
        if (shopItems.Length == 0) return;
        var template = shopItems[Engine.Random.Range(0, shopItems.Length)];
        var item = ObjectPool.Spawn(template, p.pointPosition, Quaternion.Identity);
        item.occupiedPoint = p;
        p.isOccupied = true;
        var holder = GameManager.Instance._instantiatedStackParent;
        if (holder != null) item.transform.SetParent(holder.transform, true);
    }

    // The last free point in array order wins; with none free the previous answer stays (and is occupied).
    private PointProfile? GetFreePoint()
    {
        foreach (var point in spawnPoints)
            if (point != null && !point.isOccupied) availablePoint = point;
        return availablePoint;
    }
}
