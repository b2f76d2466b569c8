/*
 * Builds the beds, wander points and customers that a layout asks for, and keeps handles to their
 * parts for tests. BuildBedsAndCustomers creates the shared systems, lets ResortBeds.Build turn a
 * small plan into bed sites, and repacks each site as BedParts, with Entry filling one EntryParts
 * for the lounger and one for the umbrella. Wander points come before customers, because
 * BuildCustomer copies the list as it stands. The last two helpers walk the attendant into a zone
 * and mark a bed as bought in a store.
 */
using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Random_Units;
using ProfileScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Game;

/// <summary>
/// Fixture beds (a row at z = -30, 10 apart), built from a small plan by the resort's own bed builder, and
/// customers (waiting far off at x = -40).
/// </summary>
public sealed partial class GameFixture
{
    public static readonly Vector3 BedRow = new(0f, 0f, -30f);
    public const float BedSpacing = 10f;

    /// <summary>
    /// Handles to one purchasable item of a bed, either the lounger or the umbrella. The fields
    /// start as null and are filled together by Entry.
    /// </summary>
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

    /// <summary>
    /// Set only when a layout has beds or customers. The early return in the build leaves it as it
    /// was, so a test with neither should not rely on it.
    /// </summary>
    public BedSystem BedSystem = null!;
    public List<BedParts> Beds = new();
    public List<CustomerParts> Customers = new();
    public List<GameObject> WanderPoints = new();

    private void BuildBedsAndCustomers(Scene scene, FixtureLayout layout)
    {
        // The lists are replaced before the early return, so a rebuild with an empty layout does
        // not keep objects from the previous scene.
        Beds = new List<BedParts>();
        Customers = new List<CustomerParts>();
        WanderPoints = new List<GameObject>();
        // Wander points alone do not count: a layout with points but no beds or customers creates
        // none of them.
        if (layout.Beds == 0 && layout.Customers == 0) return;

        var systems = scene.Create("Bed Systems");
        scene.Create("EnabledBedSystem", systems.transform).AddComponent<EnabledBedSystem>();
        var wanderers = scene.Create("WanderersSystem", systems.transform).AddComponent<WanderersSystem>();
        // Only the beds of the shipped plan are replaced; its other settings carry over. For k = 2
        // this gives "Fixture Bed C" at x = 20, z = -30.
        var plan = ResortPlan.Shipped with
        {
            Beds = Enumerable.Range(0, layout.Beds).Select(k => new BedPlan("Fixture Bed " + (char)('A' + k), BedRow + new Vector3(k * BedSpacing, 0f, 0f), BundleValue: 25, Umbrella: Color.White)).ToArray(),
        };
        var sites = ResortBeds.Build(scene, plan, scene.Create("World Labels").transform);
        // Nothing in this method adds a BedSystem, so it is looked up once the builder has run.
        BedSystem = scene.FindFirst<BedSystem>()!;
        foreach (var site in sites)
        {
            // the tests see what the bed itself does to its meshes: without the appear effect, at the height the scene gave them
            foreach (var mesh in new[] { site.Lounger, site.Umbrella })
            {
                mesh.GetComponent<ObjectEnablers>()!.enabled = false;
                mesh.transform.localScale = new Vector3(1f, layout.MeshStartHeight, 1f);
            }
            // The order in _bedData matters: entry 0 belongs to the lounger and entry 1 to the
            // umbrella. Swapping them would pair a zone and mesh with the other item's images,
            // price and puff.
            Beds.Add(new BedParts
            {
                Root = site.Root,
                Profile = site.Profile,
                Occupation = site.Occupation,
                Volume = site.BedVolume.gameObject,
                Arrival = site.Arrival,
                Spawner = site.Spawner,
                Bed = Entry(site.BedZone, site.Lounger, site.Profile._bedData[0]),
                Umbrella = Entry(site.UmbrellaZone, site.Umbrella, site.Profile._bedData[1]),
            });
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
            // Each customer must be listed here as well as created, since the wanderers system is
            // given its characters through this list.
            wanderers._characters.Add(c.Ai);
        }
    }

    /// <summary>
    /// The images, price text and puff are read from the bed's own data, so a test looks at the
    /// same objects the bed refers to, not at copies.
    /// </summary>
    private static EntryParts Entry(SingleCollider_BU zone, GameObject mesh, BedData data) => new()
    {
        Zone = zone.gameObject,
        Collider = zone,
        Mesh = mesh,
        Fill = data._fillImage!,
        Locked = data._lockedImage!,
        Price = data._priceText!,
        Puff = data._puff!,
    };

    private CustomerParts BuildCustomer(Scene scene, int i)
    {
        var c = new CustomerParts();
        var go = scene.Create("Customer " + (char)('A' + i));
        // Customers stand 3 apart along z: the first at -40, the third at -34.
        go.transform.position = new Vector3(-40f, 0f, -40f + i * 3f);
        go.AddComponent<KinematicBody>();
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(0.3f, 1.6f, 0.3f);
        // Half of the 1.6 height, so the box rests on the customer's origin instead of reaching
        // below the ground.
        col.center = new Vector3(0f, 0.8f, 0f);
        c.Agent = go.AddComponent<NavAgent>();
        c.Agent.speed = 3f;
        c.Agent.stoppingDistance = 0.05f;
        c.Animator = go.AddComponent<Animator>();
        c.Offsets = go.CreateChild("Offsets", Vector3.Zero);
        c.Ai = go.AddComponent<UnitAi>();
        c.Ai.animator = c.Animator;
        // The points themselves are copied into the customer's list, so any added to WanderPoints
        // later would not reach this customer.
        c.Ai._randomPoints.AddRange(WanderPoints);
        return c;
    }

    /// <summary>
    /// Index 0 means the lounger's zone, and any other value the umbrella's.
    /// </summary>
    public void WalkIntoBedZone(int bed, int index) =>
        MoveAttendant((index == 0 ? Beds[bed].Bed : Beds[bed].Umbrella).Zone.transform.position);

    /// <summary>Marks a bed (and optionally its umbrella) bought in the store, as a purchase in an earlier run does.</summary>
    public static void StoreBedBought(Shoreline.Platform.Storage.IPreferences store, int bed, bool umbrella = false)
    {
        // The trailing space is part of the key: bed 0 is stored as "Bed_0 ", and the same name
        // without the space would be a different entry. When the umbrella is not wanted its key is
        // left unset, not written as 0.
        store.SetInt("Bed_" + bed + " ", 1);
        if (umbrella) store.SetInt("Umb_" + bed + " ", 1);
    }
}
