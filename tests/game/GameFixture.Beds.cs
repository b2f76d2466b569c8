using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Random_Units;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Game;

/// <summary>Fixture beds (a row at z = -30, 10 apart) and customers (waiting far off at x = -40).</summary>
public sealed partial class GameFixture
{
    public static readonly Vector3 BedRow = new(0f, 0f, -30f);
    public const float BedSpacing = 10f;

    /// <summary>Where the arrival point sits beside the bed's mesh (bed-local).</summary>
    public static readonly Vector3 ArrivalOffset = new(-0.76f, 0f, 0f);

    public sealed class EntryParts
    {
        public GameObject Zone = null!;
        public SingleCollider_BU Collider = null!;
        public GameObject Mesh = null!;
        public UiImage Fill = null!;
        public UiImage Locked = null!;
        public UiText Price = null!;
        public ParticleEffect Puff = null!;
    }

    public sealed class BedParts
    {
        public GameObject Root = null!;
        public BedProfile Profile = null!;
        public BedOccupationSystem Occupation = null!;
        public GameObject Volume = null!;
        public Transform Arrival = null!;
        public GameObject Spawner = null!;
        public EntryParts Bed = null!, Umbrella = null!;
    }

    public sealed class CustomerParts
    {
        public UnitAi Ai = null!;
        public NavAgent Agent = null!;
        public Animator Animator = null!;
        public GameObject Offsets = null!;
    }

    public BedSystem BedSystem = null!;
    public List<BedParts> Beds = new();
    public List<CustomerParts> Customers = new();
    public List<GameObject> WanderPoints = new();

    private void BuildBedsAndCustomers(Scene scene, FixtureLayout layout)
    {
        Beds = new List<BedParts>();
        Customers = new List<CustomerParts>();
        WanderPoints = new List<GameObject>();
        if (layout.Beds == 0 && layout.Customers == 0) return;

        var systems = scene.Create("Bed Systems");
        BedSystem = scene.Create("BedSystem", systems.transform).AddComponent<BedSystem>();
        scene.Create("EnabledBedSystem", systems.transform).AddComponent<EnabledBedSystem>();
        var wanderers = scene.Create("WanderersSystem", systems.transform).AddComponent<WanderersSystem>();
        for (var k = 0; k < layout.Beds; k++)
        {
            var bed = BuildBed(scene, k);
            Beds.Add(bed);
            BedSystem._bedProfiles.Add(bed.Profile);
        }

        for (var i = 0; i < layout.WanderPoints.Length; i++)
        {
            var p = scene.Create("Wander " + i);
            p.transform.position = layout.WanderPoints[i];
            WanderPoints.Add(p);
        }
        for (var i = 0; i < layout.Customers; i++)
        {
            var c = BuildCustomer(scene, i);
            Customers.Add(c);
            wanderers._characters.Add(c.Ai);
        }
    }

    private BedParts BuildBed(Scene scene, int k)
    {
        var parts = new BedParts();
        parts.Root = scene.Create("Fixture Bed " + (char)('A' + k));
        parts.Root.transform.position = BedRow + new Vector3(k * BedSpacing, 0f, 0f);
        var bed = parts.Root.CreateChild("Bed", Vector3.Zero);
        parts.Profile = bed.AddComponent<BedProfile>();
        parts.Arrival = bed.CreateChild("Arrival", ArrivalOffset).transform;
        parts.Spawner = bed.CreateChild("Spawner", new Vector3(-6f, 0f, 0f));

        parts.Bed = Entry(scene, bed, "Bed", new Vector3(0f, 0f, 4f), 0, parts.Profile);
        parts.Umbrella = Entry(scene, bed, "Umbrella", new Vector3(4f, 0f, 4f), 1, parts.Profile);
        parts.Occupation = parts.Bed.Mesh.AddComponent<BedOccupationSystem>();
        parts.Occupation._arrivalPosition = parts.Arrival;
        parts.Occupation._charSpawnner = parts.Spawner;
        parts.Bed.Mesh.SetActive(false);
        parts.Umbrella.Mesh.SetActive(false);

        parts.Volume = parts.Bed.Mesh.CreateChild("Bed Volume", new Vector3(-0.5f, 0f, 0f));
        parts.Volume.tag = Tags.BedCollider;
        var volume = parts.Volume.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(0.4f, 2f, 0.4f);
        volume.center = new Vector3(0f, 1f, 0f);
        return parts;
    }

    private EntryParts Entry(Scene scene, GameObject bed, string name, Vector3 zoneAt, int index, BedProfile profile)
    {
        var e = new EntryParts();
        e.Mesh = bed.CreateChild(name + " Mesh", index == 0 ? Vector3.Zero : new Vector3(1f, 0f, -1f));
        e.Mesh.transform.localScale = new Vector3(1f, _layout.MeshStartHeight, 1f);
        e.Zone = bed.CreateChild(name + " Zone", zoneAt);
        var trigger = e.Zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 2f, 2f);
        trigger.center = new Vector3(0f, 1f, 0f);
        e.Collider = e.Zone.AddComponent<SingleCollider_BU>();
        e.Collider._bUProfile = profile;
        e.Collider._index = index;
        e.Fill = e.Zone.CreateChild("Fill", Vector3.Zero).AddComponent<UiImage>();
        e.Fill.fillMethod = FillMethod.Radial360;
        e.Locked = e.Zone.CreateChild("Locked", Vector3.Zero).AddComponent<UiImage>();
        e.Price = e.Zone.CreateChild("Price", Vector3.Zero).AddComponent<UiText>();
        e.Puff = e.Zone.CreateChild("Puff", Vector3.UnitY).AddComponent<ParticleEffect>();
        profile._bedData.Add(new BedData
        {
            _meshToShow = e.Mesh,
            _fillImage = e.Fill,
            _lockedImage = e.Locked,
            _priceText = e.Price,
            _puff = e.Puff,
        });
        return e;
    }

    private CustomerParts BuildCustomer(Scene scene, int i)
    {
        var c = new CustomerParts();
        var go = scene.Create("Customer " + (char)('A' + i));
        go.transform.position = new Vector3(-40f, 0f, -40f + i * 3f);
        go.AddComponent<KinematicBody>();
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(0.3f, 1.6f, 0.3f);
        col.center = new Vector3(0f, 0.8f, 0f);
        c.Agent = go.AddComponent<NavAgent>();
        c.Agent.speed = 3f;
        c.Agent.stoppingDistance = 0.05f;
        c.Animator = go.AddComponent<Animator>();
        c.Offsets = go.CreateChild("Offsets", Vector3.Zero);
        c.Ai = go.AddComponent<UnitAi>();
        c.Ai.animator = c.Animator;
        c.Ai._randomPoints.AddRange(WanderPoints);
        return c;
    }

    public void WalkIntoBedZone(int bed, int index) =>
        MoveAttendant((index == 0 ? Beds[bed].Bed : Beds[bed].Umbrella).Zone.transform.position);

    /// <summary>Marks a bed (and optionally its umbrella) bought in the store, as a purchase in an earlier run does.</summary>
    public static void StoreBedBought(Shoreline.Platform.Storage.IPreferences store, int bed, bool umbrella = false)
    {
        store.SetInt("Bed_" + bed + " ", 1);
        if (umbrella) store.SetInt("Umb_" + bed + " ", 1);
    }
}
