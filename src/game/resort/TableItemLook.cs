using Nimbo_Systems.Shop_System;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>
/// A table place: when its item is shown it takes the look of the kind the table was last given (a bottle,
/// a cocktail glass or a can, in its shop's colour). The kind is set at the drop, before anything lands.
/// </summary>
public sealed class TableItemLook : Behaviour
{
    public TableProfile? table;

    /// <summary>The look of each kind, at the kind's number; null for a kind no shop sells.</summary>
    public GameObject?[] looks = System.Array.Empty<GameObject?>();

    public ShopItemType shown { get; private set; }

    protected override void OnActivate()
    {
        if (table == null) return;
        shown = table._itemType;
        for (var i = 0; i < looks.Length; i++) looks[i]?.SetActive(i == (int)shown);
    }
}
