using ColliderScripts;
using GameSystemScripts;
using Manager;
using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>What a headless run reports at its end: a snapshot of the resort.</summary>
public readonly record struct GameStats(
    float Wallet,
    int ShopsBought,
    int BedsBought,
    int UmbrellasBought,
    int CustomersLying,
    int Carried,
    int ItemsWaiting,
    int CashOnPiles)
{
    /// <summary>Reads the numbers off a running scene; what the game does not have yet reads 0.</summary>
    public static GameStats Read(Scene scene)
    {
        var wallet = scene.FindFirst<CashData>()?._cashYouHave ?? 0f;
        var shops = 0;
        foreach (var shop in scene.FindAll<ShopProfile>())
            if (!shop._isLocked) shops++;
        var waiting = 0;
        foreach (var item in scene.FindAll<StackObjectProfile>())
            if (!item.isPicked && !item.gameObject.isRemoving) waiting++;
        var carried = scene.FindFirst<GameManager>()?._currentStackCount ?? 0;
        var onPiles = 0;
        foreach (var pile in scene.FindAll<CashCollectionCollider>()) onPiles += pile.CashOnPile;
        return new GameStats(wallet, shops, 0, 0, 0, carried, waiting, onPiles);
    }
}
