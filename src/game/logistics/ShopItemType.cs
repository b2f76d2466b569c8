namespace Nimbo_Systems.Shop_System;

/// <summary>The kind of a shop item.</summary>
public enum ShopItemType
{
    Lotion = 0,
    Cocktail = 1,
    Drink = 2,
}
