using System.Numerics;
using System.Reflection;
using ColliderScripts;
using Nimbo_Systems.Random_Units;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Economy;

/// <summary>One bed of the fixture: its volumes, its table with places, its cash pile with bundles.</summary>
public sealed class FixtureBed
{
    /// <summary>The site as the game's builder made it.</summary>
    public BedSite Site = null!;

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
/// The shop-and-attendant fixture with beds beside it, built from a small plan by the resort's own builders:
/// each bed has its two zones, a table and a cash pile, 10 m apart along x at z = -20, away from the shops.
/// Beds listed as bought are stored bought.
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

    /// <summary>The fixture's beds as a plan: the game's builders make them as they make the resort's.</summary>
    public static ResortPlan Plan(int beds, int places, int bundles) => ResortPlan.Shipped with
    {
        Beds = Enumerable.Range(0, beds).Select(k => new BedPlan("Bed " + k, BedAt(k), CashValue, Color.White)).ToArray(),
        TablePlaces = places,
        BundlesPerPile = bundles,
    };

    private void Build(Scene scene, int beds, int places, int bundles)
    {
        var plan = Plan(beds, places, bundles);
        plan.Validate();
        var labels = scene.Create("World Labels").transform;
        var sites = ResortBeds.Build(scene, plan, labels);
        ResortMoney.Build(scene, plan, sites, labels);
        Beds = sites.ConvertAll(site => new FixtureBed
        {
            Site = site,
            Profile = site.Profile,
            Mesh = site.Lounger,
            Occupation = site.Occupation,
            BedVolume = site.BedZone.gameObject,
            UmbrellaVolume = site.UmbrellaZone.gameObject,
            Table = site.TableProfile,
            Places = site.TablePlaces,
            Pile = site.Pile,
            Bundles = site.CashSlots,
            Flying = site.Pile._cashDummyTweenedObject!,
        });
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
