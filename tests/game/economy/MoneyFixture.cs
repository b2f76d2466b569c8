using System.Numerics;
using System.Reflection;
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Random_Units;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Economy;

/// <summary>One bed of the fixture: its volumes, its table with places, its cash pile with bundles.</summary>
public sealed class FixtureBed
{
    public BedProfile Profile = null!;
    public GameObject Mesh = null!;
    public BedOccupationSystem Occupation = null!;
    public GameObject BedVolume = null!;
    public GameObject UmbrellaVolume = null!;
    public TableProfile Table = null!;
    public List<GameObject> Places = new();
    public CashCollectionCollider Pile = null!;
    public List<GameObject> Bundles = new();
    public GameObject Flying = null!;

    public Vector3 PileSpot => Pile.transform.position;
}

/// <summary>
/// The shop-and-attendant fixture with beds beside it: each bed has its two volumes, a table and a cash
/// pile, 10 m apart along x at z = -20, away from the shops. Beds listed as bought are stored bought.
/// </summary>
public sealed class MoneyFixture : IDisposable
{
    public const int CashValue = 25;

    public readonly GameFixture Game;
    public List<FixtureBed> Beds = new();

    public MoneyFixture(int beds = 1, int places = 6, int bundles = 12, int[]? bought = null, int shops = 0, int capacity = 6,
        IPreferences? store = null, ItemBlueprint[]? templates = null, int seed = 12345)
    {
        store ??= new MemoryPreferences();
        store.SetInt("Capacity", capacity);
        foreach (var b in bought ?? new[] { 0 }) store.SetInt("Bed_" + b + " ", 1);
        for (var s = 0; s < shops; s++) GameFixture.StoreBought(store, s);
        var layout = new FixtureLayout
        {
            Shops = shops,
            Templates = templates,
            Also = (scene, game) => Build(scene, beds, places, bundles),
        };
        Game = new GameFixture(store, layout, seed);
        Game.Frame();
        Game.Play();
    }

    public static Vector3 BedAt(int k) => new(k * 10f, 0f, -20f);

    private void Build(Scene scene, int beds, int places, int bundles)
    {
        Beds = new List<FixtureBed>();
        var system = scene.Create("BedSystem").AddComponent<BedSystem>();
        for (var k = 0; k < beds; k++)
        {
            var bed = BuildBed(scene, k, places, bundles);
            Beds.Add(bed);
            system._bedProfiles.Add(bed.Profile);
        }
    }

    private static FixtureBed BuildBed(Scene scene, int k, int places, int bundles)
    {
        var b = new FixtureBed();
        var root = scene.Create("Bed " + k);
        root.transform.position = BedAt(k);
        b.Profile = root.AddComponent<BedProfile>();
        var meshes = root.CreateChild("Meshes", Vector3.Zero);
        b.Mesh = meshes.CreateChild("Bed Mesh", Vector3.Zero);
        b.Occupation = b.Mesh.AddComponent<BedOccupationSystem>();
        b.Occupation._arrivalPosition = b.Mesh.CreateChild("Arrival", new Vector3(0f, 0f, -1f)).transform;
        var umbrella = meshes.CreateChild("Umbrella Mesh", new Vector3(1f, 0f, 0f));
        b.Profile._bedData.Add(new BedData { _meshToShow = b.Mesh });
        b.Profile._bedData.Add(new BedData { _meshToShow = umbrella });

        // the table stands 3 m to the right; its places are inactive until an item lands
        var tableObject = root.CreateChild("Table", new Vector3(3f, 0f, 0f));
        b.Table = tableObject.AddComponent<TableProfile>();
        b.Table._buProfile = b.Profile;
        for (var i = 0; i < places; i++)
        {
            var place = tableObject.CreateChild("Place " + i, new Vector3(-0.5f + i * 0.2f, 0.8f, 0f));
            place.SetActive(false);
            b.Places.Add(place);
            b.Table._cocktailPoints.Add(place.transform);
        }

        b.BedVolume = Volume(root, "Bed Volume", Vector3.Zero, 0, b);
        b.UmbrellaVolume = Volume(root, "Umbrella Volume", new Vector3(0f, 0f, 4f), 1, b);

        // the pile 3 m to the left; its collider comes before its bundles, so it hides them before their
        // first frame and each bundle's first showing grows from nothing
        var pileObject = root.CreateChild("Cash Pile", new Vector3(-3f, 0f, 0f));
        var trigger = pileObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.5f, 2f, 1.5f);
        trigger.center = new Vector3(0f, 1f, 0f);
        b.Pile = pileObject.AddComponent<CashCollectionCollider>();
        b.Pile._table = tableObject;
        b.Pile._singleCashAmount = CashValue;
        for (var i = 0; i < bundles; i++)
        {
            var bundle = pileObject.CreateChild("Bundle " + i, new Vector3(0f, 0.1f + i * 0.12f, 0f));
            bundle.AddComponent<CashEnablers>();
            b.Bundles.Add(bundle);
            b.Pile._cashDummyMesh.Add(bundle);
        }
        b.Flying = tableObject.CreateChild("Flying Cash", new Vector3(0f, 1f, 0f));
        b.Flying.SetActive(false);
        b.Pile._cashDummyTweenedObject = b.Flying;
        b.Profile._cashPile = b.Pile;
        return b;
    }

    private static GameObject Volume(GameObject root, string name, Vector3 at, int index, FixtureBed b)
    {
        var v = root.CreateChild(name, at);
        var box = v.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        box.center = new Vector3(0f, 1f, 0f);
        var single = v.AddComponent<SingleCollider_BU>();
        single._index = index;
        single._bUProfile = b.Profile;
        single._tableProfile = b.Table;
        return v;
    }

    // ---- acting ----------------------------------------------------------------------------------

    /// <summary>Puts n carried items on the attendant as a pickup of that kind does, and lets the slots show.</summary>
    public void Carry(int n, ShopItemType kind = ShopItemType.Cocktail, bool settle = true)
    {
        var record = Game.Record;
        record._isSomethingStacked = true;
        record._stackedItemType = kind;
        record._stackedObject = null;
        Game.Listener.ActivateStackedItem(kind, n);
        if (settle) Game.Run(0.3 + 0.2 * n);
    }

    /// <summary>A customer lies down on the bed: it is occupied and every table hears of it.</summary>
    public void Occupy(int bed, bool announce = true)
    {
        Beds[bed].Occupation._isOccupied = true;
        if (announce) RaiseBedOccupied();
    }

    /// <summary>Raises the customers' static event as a customer settling on a bed does.</summary>
    public static void RaiseBedOccupied()
    {
        var field = typeof(UnitAi).GetField("OnBedOccupied", BindingFlags.Static | BindingFlags.NonPublic)!;
        (field.GetValue(null) as Action)?.Invoke();
    }

    public void WalkIntoBed(int bed) => Game.MoveAttendant(Beds[bed].BedVolume.transform.position);

    public void WalkIntoUmbrella(int bed) => Game.MoveAttendant(Beds[bed].UmbrellaVolume.transform.position);

    public void WalkIntoPile(int bed) => Game.MoveAttendant(Beds[bed].PileSpot);

    public void GoHome() => Game.GoHome();

    public int PlacesShown(int bed) => Beds[bed].Places.Count(p => p.activeSelf);

    public int BundlesShown(int bed) => Beds[bed].Bundles.Count(p => p.activeSelf);

    public float Wallet => Game.Wallet._cashYouHave;

    public void Dispose() => Game.Dispose();
}
