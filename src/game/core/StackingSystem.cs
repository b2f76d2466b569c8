using Nimbo_Systems.Shop_System;
using Shoreline.Platform;

namespace GameSystemScripts;

/// <summary>The record of the pickup in progress, read by the drop at a table.</summary>
public class StackingSystem : Singleton<StackingSystem>
{
    public GameObject? _stackedObject;
    public int _stackedObjPrice;
    public int _unlockedObjCount;
    public bool _isSomethingStacked;

    /// <summary>
    /// The kind of the last picked item, kept with the record: the item's object is removed from the
    /// scene 8 s after its pickup, and a later drop must still know the kind.
    /// </summary>
    public ShopItemType _stackedItemType;

    public void ResetStackingSystem()
    {
        _stackedObject = null;
        _stackedObjPrice = 0;
        _unlockedObjCount = 0;
        _isSomethingStacked = false;
    }
}
