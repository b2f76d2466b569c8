using ColliderScripts;
using ProfileScripts;
using Shoreline.Platform;

/// <summary>
/// What lies on each bed's table and pile, kept across a quit under keys of its own (the bed's number):
/// the items on the table, those still flying to it included, and the bundles on the pile, those still in
/// the air included. Each count is written in the frame it changes, with whatever moved with it in the same
/// commit, so a kill at any moment neither loses nor doubles cash.
/// </summary>
public static class KeptEarnings
{
    public const string TablePrefix = "TableItems_";
    public const string PilePrefix = "PileBundles_";

    /// <summary>The kind the table was last given: what its kept items look like when they come back.</summary>
    public const string KindPrefix = "TableKind_";

    /// <summary>The bundles the pile holds, those in the air included: they took their room when they left the table.</summary>
    public static int BundlesKept(CashCollectionCollider pile) => pile._currentNoOfMeshPresent + pile._cashInFlight;

    public static int StoredItems(int bed) => Engine.Preferences.GetInt(Utilities.Key(TablePrefix, bed), 0);

    public static int StoredBundles(int bed) => Engine.Preferences.GetInt(Utilities.Key(PilePrefix, bed), 0);

    public static void Store(int bed, int items, int bundles)
    {
        Engine.Preferences.SetInt(Utilities.Key(TablePrefix, bed), items);
        Engine.Preferences.SetInt(Utilities.Key(PilePrefix, bed), bundles);
    }

    public static void StoreTable(TableProfile table)
    {
        if (table._buProfile is not { } bed) return;
        Engine.Preferences.SetInt(Utilities.Key(TablePrefix, bed._bedAddress), table.ItemsKept);
        Engine.Preferences.SetInt(Utilities.Key(KindPrefix, bed._bedAddress), (int)table._itemType);
    }

    public static void StorePile(CashCollectionCollider pile)
    {
        if (BedOf(pile) is { } bed) Engine.Preferences.SetInt(Utilities.Key(PilePrefix, bed._bedAddress), BundlesKept(pile));
    }

    /// <summary>An item gone from the table and its bundle thrown: both counts in one commit.</summary>
    public static void StoreConsumed(TableProfile table)
    {
        using (Utilities.SaveTogether())
        {
            StoreTable(table);
            if (table._buProfile?._cashPile is { } pile) StorePile(pile);
        }
    }

    /// <summary>Puts the stored items back on the places they filled, in the order deliveries fill them.</summary>
    public static void RestoreTable(TableProfile table)
    {
        if (table._buProfile is not { } bed || table._tableCount != 0) return;
        var n = Math.Min(StoredItems(bed._bedAddress), table._cocktailPoints.Count);
        if (n > 0) table._itemType = (Nimbo_Systems.Shop_System.ShopItemType)Engine.Preferences.GetInt(Utilities.Key(KindPrefix, bed._bedAddress), 0);
        for (var i = 0; i < n; i++)
        {
            var place = table._cocktailPoints[i].gameObject;
            place.SetActive(true);
            table._enabledPoints.Add(place);
        }
        table._tableCount = Math.Max(n, 0);
    }

    /// <summary>Shows the stored bundles on the pile, the first ones of its list as the pile fills them.</summary>
    public static void RestorePile(CashCollectionCollider pile)
    {
        if (BedOf(pile) is not { } bed || pile._currentNoOfMeshPresent != 0) return;
        var n = Math.Min(StoredBundles(bed._bedAddress), pile._cashDummyMesh.Count);
        for (var i = 0; i < n; i++)
        {
            var bundle = pile._cashDummyMesh[i];
            bundle.SetActive(true);
            pile._toCollectCash.Add(bundle);
        }
        pile._currentNoOfMeshPresent = Math.Max(n, 0);
    }

    /// <summary>What the items on the table are worth: each becomes one of its pile's bundles.</summary>
    public static int CashOnTable(TableProfile table) =>
        table._buProfile?._cashPile is { } pile ? table.ItemsKept * pile._singleCashAmount : 0;

    private static BedProfile? BedOf(CashCollectionCollider pile) =>
        pile._table != null ? pile._table.GetComponent<TableProfile>()?._buProfile : null;
}
