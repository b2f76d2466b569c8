using System.Numerics;
using Shoreline.Platform;

namespace Nimbo_Systems.Shop_System;

/// <summary>The kind of a shop item and the point it stands on.</summary>
public class ShopItemProfile : Behaviour
{
    public PointProfile? occupiedPoint;
    public ShopItemType shopItemType;
    public int associatedPrice;

    // A hidden item hides its sub-items too, so that if it is ever shown again they grow from nothing.
    protected override void OnDeactivate()
    {
        var t = transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).localScale = Vector3.Zero;
    }
}
