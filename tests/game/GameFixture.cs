using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using PlayerScripts;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Game;

/// <summary>One item template of a fixture shop: its kind and how many sub-items it grows.</summary>
public sealed record ItemBlueprint(ShopItemType Kind, int SubItems = 5, int SingleEntityPrice = 10);

/// <summary>What a fixture scene is made of; the same layout is built again on every reload.</summary>
public sealed class FixtureLayout
{
    public int Shops = 1;
    public int PointsPerShop = 3;

    /// <summary>Templates of every shop; null gives each shop one 5-sub-item template of kind (shop index mod 3).</summary>
    public ItemBlueprint[]? Templates;

    public int Slots = 18;
    public float MeshStartHeight = 0.2f;

    /// <summary>Beds with their umbrellas (none by default), customers and their wander points.</summary>
    public int Beds;
    public int Customers;
    public Vector3[] WanderPoints = { new(-30f, 0f, -30f) };

    /// <summary>More of the scene, built after the rest on every build (tables and cash piles, for example).</summary>
    public Action<Scene, GameFixture>? Also;
}

/// <summary>
/// A small shop-and-attendant scene on the simulated clock: the singletons, an attendant with its landing
/// point and carried-stack slots, the carried-stack listener and a row of shops with zones, points and templates.
/// </summary>
public sealed partial class GameFixture : IDisposable
{
    public const float Dt = SceneHost.DefaultDt;
    public static readonly Vector3 Home = new(0f, 0f, 30f);
    public const float ShopSpacing = 20f;

    public sealed class ShopParts
    {
        public ShopProfile Profile = null!;
        public ShopAI Ai = null!;
        public GameObject Zone = null!;
        public BoxCollider ZoneCollider = null!;
        public GameObject Mesh = null!;
        public UiImage Fill = null!;
        public UiImage Locked = null!;
        public UiText Price = null!;
        public ParticleEffect Puff = null!;
        public PointProfile[] Points = null!;
        public ShopItemProfile[] Templates = null!;
    }

    private readonly FixtureLayout _layout;

    public GameFixture(IPreferences? store = null, FixtureLayout? layout = null, int seed = 12345)
    {
        Engine.Reset(seed, store);
        Sounds = new RecordingSoundPlayer();
        Engine.Sound = Sounds;
        _layout = layout ?? new FixtureLayout();
        Host = new SceneHost(Build);
    }

    public SceneHost Host { get; }
    public Scene Scene => Host.Scene;
    public RecordingSoundPlayer Sounds { get; }
    public MemoryAnalytics Analytics => (MemoryAnalytics)Engine.Analytics;

    public GameObject Attendant = null!;
    public KinematicBody Body = null!;
    public BoxCollider AttendantCollider = null!;
    public PlayerController Player = null!;
    public Animator Animator = null!;
    public TweenStackPlayer StackPlayer = null!;
    public GameObject LandingPoint = null!;
    public List<GameObject> Slots = new();
    public StackingListener_V2 Listener = null!;
    public GameManager Manager = null!;
    public CashData Wallet = null!;
    public StackingSystem Record = null!;
    public UiManager Ui = null!;
    public ShopSystem ShopSystem = null!;
    public GameObject ItemHolder = null!;
    public List<ShopParts> Shops = new();

    private void Build(Scene scene)
    {
        Slots = new List<GameObject>();
        Shops = new List<ShopParts>();

        var systems = scene.Create("Systems");
        Manager = scene.Create("GameManager", systems.transform).AddComponent<GameManager>();
        Wallet = scene.Create("CashData", systems.transform).AddComponent<CashData>();
        Record = scene.Create("StackingSystem", systems.transform).AddComponent<StackingSystem>();
        Ui = scene.Create("UiManager", systems.transform).AddComponent<UiManager>();
        Ui._cashText = scene.Create("Cash Text").AddComponent<UiText>();
        ShopSystem = scene.Create("ShopSystem", systems.transform).AddComponent<ShopSystem>();
        ItemHolder = scene.Create("Spawned Items");
        Manager._instantiatedStackParent = ItemHolder;

        BuildAttendant(scene);

        var listenerObject = scene.Create("Stack Listener");
        Listener = listenerObject.AddComponent<StackingListener_V2>();
        Listener._stackListOfObj = new List<GameObject>(Slots);
        Listener._playerAnim = Animator;

        for (var k = 0; k < _layout.Shops; k++)
        {
            var shop = BuildShop(scene, k);
            Shops.Add(shop);
            ShopSystem._shopProfiles.Add(shop.Profile);
        }

        BuildBedsAndCustomers(scene, _layout);
        _layout.Also?.Invoke(scene, this);
    }

    private void BuildAttendant(Scene scene)
    {
        Attendant = scene.Create("Attendant");
        Attendant.tag = Tags.PLAYER;
        Attendant.transform.position = Home;
        Body = Attendant.AddComponent<KinematicBody>();
        AttendantCollider = Attendant.AddComponent<BoxCollider>();
        AttendantCollider.size = new Vector3(0.8f, 1.8f, 0.8f);
        AttendantCollider.center = new Vector3(0f, 0.9f, 0f);
        Animator = Attendant.AddComponent<Animator>();
        Player = Attendant.AddComponent<PlayerController>();
        Player.playerRb = Body;
        Player._playerCharAnim = Animator;
        Player._rotSpeed = 12f;
        Player._runValue = 0.5f;
        Manager._playerController = Player;
        StackPlayer = Attendant.AddComponent<TweenStackPlayer>();
        LandingPoint = Attendant.CreateChild("Landing Point", new Vector3(0f, 1.25f, -0.5f));
        StackPlayer._tweenObject = LandingPoint;
        var column = Attendant.CreateChild("Carried Stack", new Vector3(0f, 0.95f, -0.5f));
        for (var i = 0; i < _layout.Slots; i++)
        {
            var slot = column.CreateChild("Slot " + i, new Vector3(0f, i * 0.26f, 0f));
            slot.SetActive(false);
            Slots.Add(slot);
        }
    }

    private ShopParts BuildShop(Scene scene, int k)
    {
        var parts = new ShopParts();
        var origin = new Vector3(k * ShopSpacing, 0f, 0f);
        var shop = scene.Create("Shop " + k);
        shop.transform.position = origin;
        parts.Profile = shop.AddComponent<ShopProfile>();
        parts.Ai = shop.AddComponent<ShopAI>();

        parts.Mesh = shop.CreateChild("Mesh", Vector3.Zero);
        parts.Mesh.transform.localScale = new Vector3(1f, _layout.MeshStartHeight, 1f);

        parts.Zone = shop.CreateChild("Unlock Zone", new Vector3(0f, 0f, 6f));
        parts.ZoneCollider = parts.Zone.AddComponent<BoxCollider>();
        parts.ZoneCollider.isTrigger = true;
        parts.ZoneCollider.size = new Vector3(2f, 2f, 2f);
        parts.ZoneCollider.center = new Vector3(0f, 1f, 0f);
        parts.Zone.AddComponent<ShopCollider>()._shopProfile = parts.Profile;
        parts.Fill = parts.Zone.CreateChild("Fill", Vector3.Zero).AddComponent<UiImage>();
        parts.Fill.fillMethod = FillMethod.Radial360;
        parts.Locked = parts.Zone.CreateChild("Locked", Vector3.Zero).AddComponent<UiImage>();
        parts.Price = parts.Zone.CreateChild("Price", Vector3.Zero).AddComponent<UiText>();
        parts.Puff = shop.CreateChild("Puff", new Vector3(0f, 1f, 0f)).AddComponent<ParticleEffect>();

        parts.Profile._meshToShow = parts.Mesh;
        parts.Profile._fillImage = parts.Fill;
        parts.Profile._lockedImage = parts.Locked;
        parts.Profile._priceText = parts.Price;
        parts.Profile._puff = parts.Puff;

        // Points A, B, C... left to right, 3 apart: an attendant on one touches no item on another.
        parts.Points = new PointProfile[_layout.PointsPerShop];
        for (var i = 0; i < _layout.PointsPerShop; i++)
        {
            var p = shop.CreateChild("Point " + (char)('A' + i), new Vector3((i - (_layout.PointsPerShop - 1) / 2f) * 3f, 0f, -4f));
            parts.Points[i] = p.AddComponent<PointProfile>();
        }

        var blueprints = _layout.Templates ?? new[] { new ItemBlueprint((ShopItemType)(k % 3)) };
        parts.Templates = new ShopItemProfile[blueprints.Length];
        for (var t = 0; t < blueprints.Length; t++) parts.Templates[t] = BuildTemplate(scene, blueprints[t], k, t);

        parts.Ai.shopItems = parts.Templates;
        parts.Ai.spawnPoints = parts.Points;
        return parts;
    }

    private static ShopItemProfile BuildTemplate(Scene scene, ItemBlueprint blueprint, int shop, int index)
    {
        var root = scene.CreateTemplate($"{blueprint.Kind} Item {shop}.{index}");
        var item = root.AddComponent<ShopItemProfile>();
        item.shopItemType = blueprint.Kind;
        item.associatedPrice = blueprint.SingleEntityPrice * blueprint.SubItems;
        var pickup = root.AddComponent<StackObjectProfile>();
        pickup._singleEntityPrice = blueprint.SingleEntityPrice;
        pickup._price = item.associatedPrice;
        var grower = root.AddComponent<StackEnabler>();
        grower._stackProfile = pickup;
        pickup._stackEnabler = grower;
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(1f, 2f, 1f);
        volume.center = new Vector3(0f, 1f, 0f);
        for (var i = 0; i < blueprint.SubItems; i++)
        {
            var sub = root.CreateChild("Sub " + i, new Vector3(0f, 0.2f + i * 0.3f, 0f));
            sub.transform.localScale = Vector3.Zero;
            sub.SetActive(false);
            grower._childOfStack.Add(sub.transform);
        }
        return item;
    }

    // ---- running -------------------------------------------------------------------------------

    public void Frame() => Host.Frame(Dt);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Host.Frame(Dt);
    }

    public void Run(double seconds) => Host.RunSeconds(seconds, Dt);

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds, Dt);

    /// <summary>Frames of the fixture's dt in a span of seconds (1/300 s each).</summary>
    public static int FramesIn(double seconds) => (int)Math.Round(seconds / Dt);

    /// <summary>Lets the attendant move and read presses, as after the tap-to-play panel.</summary>
    public void Play() => Manager._canPlayGame = true;

    /// <summary>Reloads the scene the way the restart control does; only the store carries over.</summary>
    public void Restart() => Host.Reload();

    // ---- moving the attendant --------------------------------------------------------------------

    /// <summary>
    /// Puts the attendant's body at a world position and runs frames up to and including the one whose physics
    /// step took it there (its contacts are evaluated in that step).
    /// </summary>
    public void MoveAttendant(Vector3 worldPosition)
    {
        Body.MovePosition(worldPosition);
        for (var i = 0; i < 10; i++)
        {
            Frame();
            if (Scene.LastPhysicsSteps > 0) return;
        }
        throw new InvalidOperationException("No physics step ran.");
    }

    public void WalkIntoZone(int shop) => MoveAttendant(Shops[shop].Zone.transform.position);

    public void WalkInto(ShopItemProfile item) => MoveAttendant(item.transform.position);

    public void GoHome() => MoveAttendant(Home);

    // ---- looking -------------------------------------------------------------------------------

    /// <summary>Items the shops have put in the scene and that are not removed, in spawn order.</summary>
    public List<ShopItemProfile> Items
    {
        get
        {
            var list = new List<ShopItemProfile>();
            foreach (var t in ItemHolder.transform.children)
                if (!t.gameObject.isRemoved && t.gameObject.GetComponent<ShopItemProfile>() is { } item) list.Add(item);
            return list;
        }
    }

    public ShopItemProfile? ItemOn(PointProfile point) =>
        Items.LastOrDefault(i => i.occupiedPoint == point);

    public int SlotsShown => Slots.Count(s => s.activeSelf);

    /// <summary>Marks the shop bought in the store, as a purchase in an earlier run does.</summary>
    public static void StoreBought(IPreferences store, int shop) => store.SetInt("Shop_" + shop + " ", 1);

    public void Dispose()
    {
        // Tears the scene down so its listeners let go of the static events.
        if (!Scene.IsUnloaded) Scene.Unload();
    }
}
