using System.Numerics;
using Nimbo_Systems.Random_Units;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>The twelve customers, each with a look of its own, the wander points, and the two registries that pair them with beds.</summary>
public static class ResortCustomers
{
    /// <summary>Customers in serving order: name, swimwear (top, bottom), skin, hair. Names key their saved state.</summary>
    public static readonly (string Name, Color Top, Color Bottom, Color Skin, Color Hair)[] Guests =
    {
        ("Guest Amelia", Color.Rgb(0xFF5A7A), Color.Rgb(0xFF5A7A), Color.Rgb(0xF6D2B8), Color.Rgb(0xE0B050)),
        ("Guest Oliver", Color.Rgb(0x2E86DE), Color.Rgb(0x1B4F72), Color.Rgb(0xC68E62), Color.Rgb(0x2B1B10)),
        ("Guest Sofia", Color.Rgb(0xF7DC6F), Color.Rgb(0xF39C12), Color.Rgb(0xE8B896), Color.Rgb(0x5A3A22)),
        ("Guest Mateo", Color.Rgb(0x27AE60), Color.Rgb(0x145A32), Color.Rgb(0x8D5A3B), Color.Rgb(0x161010)),
        ("Guest Aisha", Color.Rgb(0x8E44AD), Color.Rgb(0x8E44AD), Color.Rgb(0x6B4226), Color.Rgb(0x101010)),
        ("Guest Kenji", Color.Rgb(0xE74C3C), Color.Rgb(0x212F3C), Color.Rgb(0xEBC6A4), Color.Rgb(0x141414)),
        ("Guest Lucia", Color.Rgb(0x1ABC9C), Color.Rgb(0x1ABC9C), Color.Rgb(0xD9A57E), Color.Rgb(0x7B3F1D)),
        ("Guest Noah", Color.Rgb(0xF5F5F5), Color.Rgb(0xD35400), Color.Rgb(0xFAD9C1), Color.Rgb(0xC8A165)),
        ("Guest Priya", Color.Rgb(0xFF8C42), Color.Rgb(0xFF8C42), Color.Rgb(0xA8714A), Color.Rgb(0x1C1010)),
        ("Guest Elias", Color.Rgb(0x34495E), Color.Rgb(0x5DADE2), Color.Rgb(0xF2C6A0), Color.Rgb(0x8B5A2B)),
        ("Guest Maya", Color.Rgb(0xEC7FB9), Color.Rgb(0x6C3483), Color.Rgb(0x5C3A21), Color.Rgb(0x2A1A12)),
        ("Guest Tomas", Color.Rgb(0xF4D03F), Color.Rgb(0x117A65), Color.Rgb(0xDDB08A), Color.Rgb(0xA04020)),
    };

    /// <summary>How fast customers stroll, in units a second.</summary>
    public const float WalkSpeed = 1.5f;

    /// <summary>
    /// How high a lying figure's back rests above the customer's object: the sequence leaves the object 0.15
    /// below the sand, and the lounger's cushion is at about 0.38.
    /// </summary>
    public const float LyingLift = 0.5f;

    /// <summary>The lying figure's turn: the object ends facing +X, the lounger runs along Z with its head inland.</summary>
    public const float LyingYaw = -90f;

    public static List<UnitAi> Build(Scene scene, Transform systems)
    {
        var holder = Object(scene, "Wander Points", null, Vector3.Zero);
        var points = new List<GameObject>();
        for (var i = 0; i < ResortLayout.WanderPoints.Length; i++)
            points.Add(Object(scene, "Wander " + i, holder.transform, ResortLayout.WanderPoints[i]));

        var customers = new List<UnitAi>();
        var crowd = Object(scene, "Customers", null, Vector3.Zero);
        for (var i = 0; i < Guests.Length; i++)
            customers.Add(BuildCustomer(scene, crowd.transform, i, points));

        Object(scene, "EnabledBedSystem", systems, Vector3.Zero).AddComponent<EnabledBedSystem>();
        var wanderers = Object(scene, "WanderersSystem", systems, Vector3.Zero).AddComponent<WanderersSystem>();
        wanderers._characters.AddRange(customers);
        return customers;
    }

    private static UnitAi BuildCustomer(Scene scene, Transform parent, int i, List<GameObject> points)
    {
        var (name, top, bottom, skin, hair) = Guests[i];
        // each starts a little way off its own wander point and strolls from there
        var start = ResortLayout.WanderPoints[i % ResortLayout.WanderPoints.Length] + new Vector3(i % 2 == 0 ? 1.25f : -1.25f, 0f, 0.75f);
        var go = Object(scene, name, parent, start);
        var body = go.AddComponent<KinematicBody>();
        _ = body;
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(0.3f, 1.6f, 0.3f);
        col.center = new Vector3(0f, 0.8f, 0f);
        var agent = go.AddComponent<NavAgent>();
        agent.speed = WalkSpeed;
        agent.angularSpeed = 540f;
        agent.stoppingDistance = 0.05f;
        var anim = go.AddComponent<Animator>();

        // the first child carries the figure; the lying-down sequence brings it back to the object's own place
        var figure = Object(scene, "Figure", go.transform, Vector3.Zero);
        var rig = figure.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.shirt = top;
        rig.shorts = bottom;
        rig.skin = skin;
        rig.hair = hair;
        rig.height = 1.62f + i % 3 * 0.06f;
        rig.walkFloat = "Blend";
        rig.lyingBool = "LayDown";
        rig.playbackFloat = "Speed";
        rig.lyingYaw = LyingYaw;
        rig.lyingLift = LyingLift;
        rig.walkCycleSpeed = 1.3f;

        var ai = go.AddComponent<UnitAi>();
        ai.animator = anim;
        ai._randomPoints.AddRange(points);
        return ai;
    }
}
