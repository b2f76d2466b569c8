using ProfileScripts;

namespace GameSystemScripts;

/// <summary>Numbers the shops by their place in the list, prices them on the first run and restores them at start.</summary>
public class ShopSystem : Singleton<ShopSystem>
{
    /// <summary>What the first shop costs on a first run.</summary>
    public const float FirstShopPrice = 2000f;

    public List<ShopProfile> _shopProfiles = new();
    public float _amountShop = 100f;
    public float _addAmountShop = 50f;

    // Replaces the base step: a second ShopSystem is kept, and Instance finds the first.
    protected override void OnCreate()
    {
        if (Utilities.GameSession == 0) SetAmountManually();
    }

    protected override void OnStart()
    {
        _amountShop = FirstShopPrice;
        LoadData();
    }

    public void LoadData()
    {
        for (var k = 0; k < _shopProfiles.Count; k++)
        {
            var shop = _shopProfiles[k];
            if (shop == null) continue;
            shop._address = k;
            shop.InitData();
        }
    }

    /// <summary>First-run prices: 2000 for the first shop, then one step more for each next one.</summary>
    public void SetAmountManually()
    {
        _amountShop = FirstShopPrice;
        foreach (var shop in _shopProfiles)
        {
            if (shop != null)
            {
                shop._currentAmount = _amountShop;
                shop._totalAmount = _amountShop;
            }
            _amountShop += _addAmountShop;
        }
    }
}
