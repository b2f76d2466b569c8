/*
 * Builds an immutable snapshot of a resort's progress by scanning a running scene once for each
 * kind of object. Read keeps nothing between calls, so every call scans again and the result does
 * not follow later changes. Counts start at zero and single objects are read through null checks,
 * so a scene lacking them still yields a result. Staff hires and the tutorial flag also draw on
 * static state outside the scene passed in.
 */
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Random_Units;
using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Game.AutoPlay;

/// <summary>What a headless run reports at its end: a snapshot of the resort.</summary>
public readonly record struct GameStats(
    float Wallet,
    int ShopsBought,
    int BedsBought,
    int UmbrellasBought,
    int CustomersLying,
    int Carried,
    int ItemsWaiting,
    int CashOnPiles,
    int CapacityLevel = 0,
    int SpeedLevel = 0,
    int CollectingLevel = 0,
    bool TutorialDone = false,
    int ItemsOnTables = 0,
    int CashOnTables = 0,
    double AwaySeconds = 0,
    int EarnedAway = 0,
    int StaffHired = 0)
{
    /// <summary>
    /// Counts a hire once if either its live flag or its stored record says hired, inactive objects
    /// included.
    /// </summary>
    private static int StaffHiredIn(Scene scene)
    {
        var n = 0;
        foreach (var hire in scene.FindAll<Staff.StaffHire>(includeInactive: true))
            if (hire.isHired || Staff.StaffHire.StoredHired(hire.index) != 0) n++;
        return n;
    }

    /// <summary>Reads the numbers off a running scene; what the game does not have yet reads 0.</summary>
    public static GameStats Read(Scene scene)
    {
        var wallet = scene.FindFirst<CashData>()?._cashYouHave ?? 0f;
        var shops = 0;
        foreach (var shop in scene.FindAll<ShopProfile>())
            if (!shop._isLocked) shops++;
        // Picked items are skipped here; the carried number comes from the GameManager's stack
        // counter below.
        var waiting = 0;
        foreach (var item in scene.FindAll<StackObjectProfile>())
            if (!item.isPicked && !item.gameObject.isRemoving) waiting++;
        int beds = 0, umbrellas = 0;
        foreach (var bed in scene.FindAll<BedProfile>())
        {
            // Entry 0 is the bed and entry 1 its umbrella; the count checks let a profile with
            // fewer entries pass as not bought.
            if (bed._bedData.Count > 0 && !bed._bedData[0]._isLocked) beds++;
            if (bed._bedData.Count > 1 && !bed._bedData[1]._isLocked) umbrellas++;
        }
        var lying = 0;
        foreach (var customer in scene.FindAll<UnitAi>())
            if (customer.CharPositionSystem != 0) lying++;
        var carried = scene.FindFirst<GameManager>()?._currentStackCount ?? 0;
        var onPiles = 0;
        foreach (var pile in scene.FindAll<CashCollectionCollider>()) onPiles += pile.CashOnPile;
        int onTables = 0, onTablesCash = 0;
        foreach (var table in scene.FindAll<TableProfile>())
        {
            onTables += table.ItemsKept;
            onTablesCash += KeptEarnings.CashOnTable(table);
        }
        var keeper = scene.FindFirst<EarningsKeeper>();
        int capacity = 0, speed = 0, collecting = 0;
        foreach (var button in scene.FindAll<ButtonProfile>(includeInactive: true))
        {
            // the stored level: a button whose panel was never opened this run has not read it yet
            var level = button.ButtonStatus;
            // Other booster types are ignored, and if two buttons share a type the later one found
            // wins.
            switch (button._boosterType)
            {
                case BoosterType.Capacity: capacity = level; break;
                case BoosterType.Speed: speed = level; break;
                case BoosterType.CollectSpeed: collecting = level; break;
            }
        }
        // Arguments are matched by position, and many neighbours are ints, so a swapped pair would
        // compile and misreport silently.
        return new GameStats(wallet, shops, beds, umbrellas, lying, carried, waiting, onPiles, capacity, speed, collecting, Utilities.TutorialSession != 0, onTables, onTablesCash,
            keeper?.AwaySeconds ?? 0, keeper?.EarnedAway ?? 0, StaffHiredIn(scene));
    }
}
