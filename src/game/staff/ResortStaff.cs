/*
 * Builds the staff hut from the resort's plan and wires it into the rest of the game. Build makes
 * the hut and a separate bubble branch, turns the shops into sites the runners can use, then makes
 * each member and its hiring square in plan order. Finally it registers hut, bubbles and beds with
 * the ZoneGate, which decides when they show. After that StaffHire takes the payments and starts
 * the members, so nothing here runs per frame.
 */
using System.Numerics;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Staff;

/// <summary>What the staff hut is made of: the hut (held back by the gate until every bed is bought), its squares and its staff.</summary>
public sealed class StaffParts
{
    public GameObject Hut = null!;
    public GameObject Bubbles = null!;
    /// <summary>
    /// Build adds to Hires and Members in the same loop, so entry i of both belongs to entry i of
    /// the plan's staff.
    /// </summary>
    public List<StaffHire> Hires = new();
    public List<StaffMember> Members = new();

    /// <summary>The shops as the runners use them.</summary>
    public List<Runner.ShopSite> Shops = new();

    /// <summary>How many are hired now.</summary>
    public int HiredCount
    {
        // Counted afresh from the squares on each read, so hires restored from a save and hires
        // paid for in this run both show without a separate tally.
        get
        {
            var n = 0;
            foreach (var h in Hires)
                if (h.isHired) n++;
            return n;
        }
    }
}

/// <summary>Builds the plan's staff hut: the hut, a hiring square with a price bubble for each member, and the members, waiting inactive.</summary>
public static class ResortStaff
{
    /// <summary>
    /// Sizes both the trigger and the painted frame, so the area that takes payment matches the one
    /// seen. Centres stand 2.3 apart, which leaves 0.9 between neighbouring squares.
    /// </summary>
    public const float SquareSize = 1.4f;
    public static readonly Color HutWall = Color.Rgb(0xF7F1E3), HutRoof = Color.Rgb(0x0E9F8E);

    /// <summary>Where hiring square <paramref name="i"/> of <paramref name="n"/> stands, from the hut's place.</summary>
    public static Vector3 SquareOffset(int i, int n) => new((i - (n - 1) / 2f) * 2.3f, 0f, 4.2f);

    /// <summary>Where member <paramref name="i"/> waits for work, from the hut's place.</summary>
    public static Vector3 DoorOffset(int i, int n) => new((i - (n - 1) / 2f) * 0.9f, 0f, 1.9f);

    /// <summary>
    /// Returns null when the plan has no hut. The shops, beds and gate in parts must be filled
    /// before the call, because the lists are read and copied here and beds added later would not
    /// reach the staff.
    /// </summary>
    public static StaffParts? Build(Scene scene, ResortScene.Parts parts)
    {
        if (parts.Plan.Hut is not { } plan) return null;
        var built = new StaffParts();
        var hut = Object(scene, plan.Name, null, plan.Place);
        built.Hut = hut;
        BuildHut(scene, hut.transform);
        // The bubbles hang under the world labels, not under the hut, so hiding the hut leaves
        // them showing. That is why the gate is given both objects.
        var bubbles = Object(scene, plan.Name + " Bubbles", parts.WorldLabels, Vector3.Zero);
        bubbles.AddComponent<UiRect>().stretch = true;
        built.Bubbles = bubbles;

        var shops = ShopSites(parts);
        built.Shops = shops;
        for (var i = 0; i < plan.Staff.Count; i++)
        {
            var entry = plan.Staff[i];
            // Members have no parent, so their home is the hut's place plus the offset. With three
            // staff the x offsets are -0.9, 0 and 0.9.
            var member = BuildMember(scene, parts, entry, plan.Place + DoorOffset(i, plan.Staff.Count), i, shops);
            built.Members.Add(member);
            built.Hires.Add(BuildSquare(scene, hut.transform, bubbles.transform, entry, i, plan.Staff.Count, member));
        }
        // shown once every bed is bought
        parts.Gate.allBedsZones.Add(new ZoneParts(hut, bubbles));
        // The gate counts an empty bed list as all bought, so these entries are what hold the hut
        // back beyond the first shop and bed.
        foreach (var b in parts.Beds) parts.Gate.beds.Add(b.Profile);
        return built;
    }

    /// <summary>
    /// Pairs shop i with the plan's shop i for its kind and colour, so both lists must keep the
    /// same order.
    /// </summary>
    private static List<Runner.ShopSite> ShopSites(ResortScene.Parts parts)
    {
        var sites = new List<Runner.ShopSite>();
        for (var i = 0; i < parts.Shops.Count; i++)
        {
            var profile = parts.Shops[i];
            var spawner = profile.GetComponent<ShopAI>()!;
            var stand = Vector3.Zero;
            foreach (var p in spawner.spawnPoints) stand += p.transform.position;
            // The stand is the average of the spawn points, put on the ground: (4, 1, 2) and (6,
            // 1, 2) give (5, 0, 2). The Max keeps a shop without points from dividing by zero.
            // Runner measures ShopReach from here, so widely spread points could fall out of
            // reach.
            stand /= Math.Max(1, spawner.spawnPoints.Length);
            sites.Add(new Runner.ShopSite { Profile = profile, Spawner = spawner, Stand = stand with { Y = 0f }, Kind = parts.Plan.Shops[i].Kind, Color = parts.Plan.Shops[i].Color });
        }
        return sites;
    }

    private static void BuildHut(Scene scene, Transform hut)
    {
        Prop(scene, "Floor", hut, Shape.Box, new Vector3(0f, 0.06f, 0f), new Vector3(3.4f, 0.12f, 2.6f), Color.Rgb(0xB98A5A));
        Prop(scene, "Back Wall", hut, Shape.Box, new Vector3(0f, 1.2f, -1.2f), new Vector3(3.4f, 2.2f, 0.15f), HutWall, shadow: true);
        // Side walls are centred at 1.7 - 0.075 = 1.625, which puts their outer faces flush with
        // the floor's edge.
        Prop(scene, "Left Wall", hut, Shape.Box, new Vector3(-1.625f, 1.2f, 0f), new Vector3(0.15f, 2.2f, 2.4f), HutWall);
        Prop(scene, "Right Wall", hut, Shape.Box, new Vector3(1.625f, 1.2f, 0f), new Vector3(0.15f, 2.2f, 2.4f), HutWall);
        Prop(scene, "Roof", hut, Shape.Box, new Vector3(0f, 2.4f, 0.1f), new Vector3(3.9f, 0.2f, 3.1f), HutRoof, shadow: true);
        Prop(scene, "Sign", hut, Shape.Box, new Vector3(0f, 2.75f, 1.4f), new Vector3(2.2f, 0.5f, 0.08f), StaffPlan.Shirt);
        Prop(scene, "Bench", hut, Shape.Box, new Vector3(0f, 0.35f, -0.7f), new Vector3(2.4f, 0.1f, 0.5f), Color.Rgb(0x9C714A));
        var block = hut.gameObject.AddComponent<NavObstacle>();
        // Same footprint as the floor; change them together. The front edge is at z 1.3, so
        // members waiting at z 1.9 stand clear of it.
        block.size = new Vector3(3.4f, 1f, 2.6f);
    }

    private static StaffHire BuildSquare(Scene scene, Transform hut, Transform bubbles, StaffPlan entry, int i, int n, StaffMember member)
    {
        // Parented to the hut, so the offset is local and the square hides with it.
        var zone = Object(scene, "Hire " + entry.Name, hut, SquareOffset(i, n));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(SquareSize, 2f, SquareSize);
        trigger.center = new Vector3(0f, 1f, 0f);
        var hire = zone.AddComponent<StaffHire>();
        hire.plan = entry;
        // The saved hire and the amount due are keyed by this index, so reordering the plan's
        // staff would hand stored hires to other members.
        hire.index = i;
        hire.member = member;
        var paint = Object(scene, "Zone Paint", zone.transform, new Vector3(0f, 0.02f, 0f));
        GroundFrame(scene, paint.transform, SquareSize, 0.16f, StaffPlan.Shirt.Scale(0.9f));
        // the icon: a figure seen from above, a head on a body
        Prop(scene, "Icon Body", paint.transform, Shape.Box, new Vector3(0f, 0.03f, 0.1f), new Vector3(0.5f, 0.02f, 0.3f), StaffPlan.Shirt).GetComponent<Visual>()!.unlit = true;
        Prop(scene, "Icon Head", paint.transform, Shape.Cylinder, new Vector3(0f, 0.03f, -0.22f), new Vector3(0.26f, 0.02f, 0.26f), StaffPlan.Shirt).GetComponent<Visual>()!.unlit = true;

        var holder = WorldAnchored(scene, "Hire " + entry.Name + " Bubble", bubbles, zone.transform, new Vector3(0f, 1.0f, 0f), new Vector2(64f, 64f));
        Image(scene, "Locked", holder.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), Color.Rgb(0x17324D, 200), ImageShape.Circle);
        var ring = Image(scene, "Fill", holder.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), ResortScene.Gold, ImageShape.Ring);
        ring.fillMethod = FillMethod.Radial360;
        // StaffHire.ShowDue sets this to the share paid: with 50 due of a price of 200, it is
        // 0.75.
        ring.fillAmount = 0f;
        ring.ringThickness = 0.16f;
        hire.fill = ring;
        hire.price = Label(scene, "Price", holder.transform, "$0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 28f), 19f, Color.White);
        Label(scene, "Name", holder.transform, entry.Name.ToUpperInvariant(), new Vector2(0.5f, 1f), new Vector2(0f, 14f), new Vector2(110f, 22f), 17f, Color.White);
        Label(scene, "Role", holder.transform, entry.Role == StaffRole.Runner ? "runner" : "collector", new Vector2(0.5f, 1f), new Vector2(0f, 32f), new Vector2(110f, 18f), 14f, Color.White);
        // The bubble is not a child of the zone, so StaffHire needs this reference to hide it
        // along with the square.
        hire.bubble = holder;
        var puff = Object(scene, "Hire Puff", zone.transform, new Vector3(0f, 0.8f, 0f)).AddComponent<ParticleEffect>();
        puff.color = StaffPlan.Shirt;
        puff.count = 22;
        puff.speed = 3.2f;
        hire.puff = puff;
        return hire;
    }

    private static StaffMember BuildMember(Scene scene, ResortScene.Parts parts, StaffPlan entry, Vector3 home, int i, List<Runner.ShopSite> shops)
    {
        var go = Object(scene, "Staff " + entry.Name, null, home);
        var agent = go.AddComponent<NavAgent>();
        agent.speed = entry.Speed;
        agent.angularSpeed = 720f;
        agent.stoppingDistance = 0.05f;
        var anim = go.AddComponent<Animator>();
        var figure = Object(scene, "Figure", go.transform, Vector3.Zero);
        var rig = figure.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.shirt = StaffPlan.Shirt;
        rig.shorts = StaffPlan.Shorts;
        rig.hair = StaffPlan.Cap;
        rig.height = 1.68f + i % 2 * 0.05f;
        rig.walkFloat = "Blend";
        rig.walkCycleSpeed = 1.3f;
        StaffMember member;
        if (entry.Role == StaffRole.Runner)
        {
            var runner = go.AddComponent<Runner>();
            runner.shops.AddRange(shops);
            runner.beds.AddRange(parts.Beds);
            // what is carried, a tray held in front
            for (var k = 0; k < entry.Capacity; k++)
            {
                // Boxes 0.12 tall at steps of 0.16 leave a 0.04 gap. There is one per unit of
                // capacity, and Runner shows the first ones up to the number carried.
                var look = Prop(scene, "Carried " + k, go.transform, Shape.Box, new Vector3(0f, 0.95f + k * 0.16f, 0.38f), new Vector3(0.34f, 0.12f, 0.26f), Color.White);
                look.SetActive(false);
                runner.carriedLooks.Add(look);
            }
            member = runner;
        }
        else
        {
            var collector = go.AddComponent<Collector>();
            collector.beds.AddRange(parts.Beds);
            member = collector;
        }
        member.plan = entry;
        member.home = home;
        member.agent = agent;
        member.animator = anim;
        // Stays inactive until StaffHire calls StartWork, either on payment or when a stored hire
        // is restored.
        go.SetActive(false);
        return member;
    }
}
