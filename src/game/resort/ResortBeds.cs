using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using PlayerScripts;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>What one bed site is made of, for the desktop, the tests and the features that use the table and the pile.</summary>
public sealed class BedSite
{
    /// <summary>The plan's entry the site was built from.</summary>
    public BedPlan Plan = null!;

    /// <summary>The outer object; its name keys whether someone lies on this bed.</summary>
    public GameObject Root = null!;

    public BedProfile Profile = null!;
    public GameObject Lounger = null!;
    public BedOccupationSystem Occupation = null!;
    public GameObject Umbrella = null!;

    /// <summary>The bed's and the umbrella's unlock zones (their volumes with <see cref="SingleCollider_BU"/>).</summary>
    public SingleCollider_BU BedZone = null!, UmbrellaZone = null!;

    /// <summary>The zones' price bubbles (screen labels that follow the zones).</summary>
    public GameObject BedBubble = null!, UmbrellaBubble = null!;

    public BoxCollider BedVolume = null!;

    /// <summary>The marked square round the table that takes deliveries once the bed is bought.</summary>
    public DeliverySpot Delivery = null!;
    public Transform Arrival = null!;
    public GameObject Spawner = null!;

    /// <summary>The table beside the bed and its places, in the order they fill; each place's item object starts inactive.</summary>
    public GameObject Table = null!;
    public List<GameObject> TablePlaces = new();

    /// <summary>The cash pile's site and its bundle slots, bottom layer first; all inactive until cash is thrown there.</summary>
    public GameObject CashPile = null!;
    public List<GameObject> CashSlots = new();

    /// <summary>The table's and the pile's behaviours, once the money loop is wired in.</summary>
    public TableProfile TableProfile = null!;
    public CashCollectionCollider Pile = null!;
}

/// <summary>
/// The plan's sun beds: loungers and umbrellas (hidden until bought, popping up when shown), their unlock
/// zones with price bubbles and puffs, the tables and cash-pile sites beside them, the volumes customers lie
/// down in, arrival points and spawners; and the bed list in a fixed order.
/// </summary>
public static class ResortBeds
{
    /// <summary>Bundles in one layer of a cash pile: three by two.</summary>
    public const int BundlesPerLayer = 6;

    /// <summary>How far from its middle the umbrella's pole stops the attendant.</summary>
    private const float PoleRadius = 0.12f;

    public static readonly Color LoungerWood = Color.Rgb(0xE7E2D6);
    public static readonly Color Mattress = Color.Rgb(0x49B6D9);
    public static readonly Color TableTop = Color.Rgb(0xFFFFFF);
    public static readonly Color Cash = Color.Rgb(0x4CAF50);

    /// <summary>A pale mat, so the green bundles on it stand out.</summary>
    public static readonly Color PileMat = Color.Rgb(0xCDEBC2);

    public static List<BedSite> Build(Scene scene, ResortPlan plan, Transform worldLabels)
    {
        var sites = new List<BedSite>();
        foreach (var bed in plan.Beds)
            sites.Add(BuildBed(scene, plan, worldLabels, bed));
        var system = Object(scene, "BedSystem", null, Vector3.Zero).AddComponent<BedSystem>();
        system._addAmountBed = plan.BedPrices.Step;
        system._addAmountUmb = plan.UmbrellaPrices.Step;
        foreach (var s in sites) system._bedProfiles.Add(s.Profile);
        return sites;
    }

    private static BedSite BuildBed(Scene scene, ResortPlan plan, Transform worldLabels, BedPlan entry)
    {
        var site = new BedSite { Plan = entry };
        var at = entry.Place;
        var color = entry.Umbrella;
        site.Root = Object(scene, entry.Name, null, at);
        var bed = Object(scene, "Bed", site.Root.transform, Vector3.Zero);
        var t = bed.transform;
        site.Profile = bed.AddComponent<BedProfile>();

        Prop(scene, "Site", t, Shape.Box, ResortLayout.LoungerCentre + new Vector3(0f, 0.005f, 0f), new Vector3(1.3f, 0.01f, 2.6f), ResortScene.WetSand);
        // Customers walk round the lounger and the table, whether bought yet or not.
        var footprint = Object(scene, "Lounger Footprint", t, ResortLayout.LoungerCentre);
        var block = footprint.AddComponent<NavObstacle>();
        block.size = new Vector3(ResortLayout.LoungerSize.X, 1f, ResortLayout.LoungerSize.Z);

        // the arrival point on the sand, and where this bed's customer appears
        var arrival = Object(scene, "Arrival", t, ResortLayout.BedArrival);
        site.Arrival = arrival.transform;
        site.Profile.arrivalPosition = site.Arrival;
        site.Profile.sleepPosition = Object(scene, "Sleep Position", t, ResortLayout.LoungerCentre + new Vector3(0f, -0.15f, 0f)).transform;
        site.Spawner = Object(scene, "Customer Spawner", t, ResortLayout.BedSpawner(at) - at);

        // the lounger, hidden until bought; it pops up in height whenever it is shown
        site.Lounger = Object(scene, "Lounger", t, ResortLayout.LoungerCentre);
        BuildLounger(scene, site.Lounger.transform);
        // solid for the attendant out to the umbrella's pole: the gap between them is too narrow to walk through
        var solid = site.Lounger.AddComponent<Solid>();
        var poleEdge = ResortLayout.UmbrellaOffset.X - ResortLayout.LoungerCentre.X + PoleRadius;
        var left = -ResortLayout.LoungerSize.X * 0.5f;
        solid.size = new Vector2(poleEdge - left, ResortLayout.LoungerSize.Z);
        solid.center = new Vector3((poleEdge + left) * 0.5f, 0f, 0f);
        site.Lounger.AddComponent<ObjectEnablers>();
        site.Occupation = site.Lounger.AddComponent<BedOccupationSystem>();
        site.Occupation._arrivalPosition = site.Arrival;
        site.Occupation._charSpawnner = site.Spawner;
        site.Lounger.SetActive(false);

        // the volume a customer lies down from: a sliver between the arrival point and the lounger, so the
        // contact comes only once the customer is at the arrival point, from whichever side it came
        var volume = Object(scene, "Bed Volume", site.Lounger.transform, ResortLayout.BedArrival - ResortLayout.LoungerCentre + new Vector3(0.2f, 0f, 0f));
        volume.tag = Tags.BedCollider;
        site.BedVolume = volume.AddComponent<BoxCollider>();
        site.BedVolume.isTrigger = true;
        site.BedVolume.size = new Vector3(0.3f, 1.2f, 0.04f);
        site.BedVolume.center = new Vector3(0f, 0.6f, 0f);

        site.Umbrella = Object(scene, "Umbrella", t, ResortLayout.UmbrellaOffset);
        BuildUmbrella(scene, site.Umbrella.transform, color);
        site.Umbrella.AddComponent<Solid>().radius = PoleRadius;
        site.Umbrella.AddComponent<ObjectEnablers>();
        site.Umbrella.SetActive(false);
        var pole = Object(scene, "Pole Footprint", t, ResortLayout.UmbrellaOffset);
        pole.AddComponent<NavObstacle>().size = new Vector3(0.2f, 1f, 0.2f);

        BuildTable(scene, t, site, plan.TablePlaces);
        BuildCashPile(scene, t, site, plan.BundlesPerPile);

        var bedEntry = new BedData();
        var umbEntry = new BedData();
        site.Profile._bedData.Add(bedEntry);
        site.Profile._bedData.Add(umbEntry);
        bedEntry._meshToShow = site.Lounger;
        umbEntry._meshToShow = site.Umbrella;

        site.BedZone = BuildZone(scene, t, "Bed Zone", ResortLayout.BedZoneOffset, ResortLayout.BedZoneSize, Mattress, Shape.Box, site.Profile, 0);
        site.UmbrellaZone = BuildZone(scene, t, "Umbrella Zone", ResortLayout.UmbrellaZoneOffset, ResortLayout.UmbrellaZoneSize, color, Shape.Cylinder, site.Profile, 1);
        site.Delivery = BuildDeliverySpot(scene, site, plan.DeliverySpotSize);
        site.BedBubble = BuildBubble(scene, worldLabels, site.BedZone.transform, $"{site.Root.name} Bed Bubble", 1.0f, 62f, 20f, bedEntry);
        site.UmbrellaBubble = BuildBubble(scene, worldLabels, site.UmbrellaZone.transform, $"{site.Root.name} Umbrella Bubble", 0.8f, 50f, 17f, umbEntry);

        bedEntry._puff = Puff(scene, t, "Bed Puff", ResortLayout.LoungerCentre + new Vector3(0f, 0.6f, 0f), Mattress);
        umbEntry._puff = Puff(scene, t, "Umbrella Puff", ResortLayout.UmbrellaOffset + new Vector3(0f, 2f, 0f), color);
        return site;
    }

    /// <summary>A sun-lounger along Z: a low frame, a cushion and a pillow at the head end (-Z, inland), top at about 0.38.</summary>
    private static void BuildLounger(Scene scene, Transform lounger)
    {
        var s = ResortLayout.LoungerSize;
        for (var i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -1f : 1f) * (s.X * 0.5f - 0.06f);
            var z = (i < 2 ? -1f : 1f) * (s.Z * 0.5f - 0.1f);
            Prop(scene, "Leg " + i, lounger, Shape.Box, new Vector3(x, 0.12f, z), new Vector3(0.06f, 0.24f, 0.06f), LoungerWood.Scale(0.8f));
        }
        Prop(scene, "Frame", lounger, Shape.Box, new Vector3(0f, 0.27f, 0f), new Vector3(s.X, 0.08f, s.Z), LoungerWood, shadow: true);
        Prop(scene, "Cushion", lounger, Shape.Box, new Vector3(0f, 0.34f, 0.05f), new Vector3(s.X - 0.08f, 0.07f, s.Z - 0.2f), Mattress);
        for (var i = 0; i < 3; i++)
            Prop(scene, "Stripe " + i, lounger, Shape.Box, new Vector3(0f, 0.3755f, -0.45f + i * 0.55f), new Vector3(s.X - 0.08f, 0.002f, 0.16f), Color.White);
        Prop(scene, "Pillow", lounger, Shape.Box, new Vector3(0f, 0.4f, -s.Z * 0.5f + 0.25f), new Vector3(s.X - 0.14f, 0.09f, 0.3f), Color.White);
    }

    /// <summary>A parasol: a pole and a canopy of nested cones striped in its colour and white.</summary>
    private static void BuildUmbrella(Scene scene, Transform umbrella, Color color)
    {
        Prop(scene, "Pole", umbrella, Shape.Cylinder, new Vector3(0f, 1.15f, 0f), new Vector3(0.07f, 2.3f, 0.07f), Color.Rgb(0xF4F1EA));
        const float top = 2.55f;
        float[] radii = { 2.3f, 1.72f, 1.15f, 0.6f };
        for (var k = 0; k < radii.Length; k++)
        {
            var d = radii[k];
            var h = d * 0.26f;
            // each smaller cone lies on the larger one's slope, lifted a hair so the stripes do not flicker
            var y = top - h * 0.5f + k * 0.02f;
            Prop(scene, "Canopy " + k, umbrella, Shape.Cone, new Vector3(0f, y, 0f), new Vector3(d, h, d), k % 2 == 0 ? color : Color.White, shadow: k == 0);
        }
        Prop(scene, "Tip", umbrella, Shape.Sphere, new Vector3(0f, top + 0.04f, 0f), new Vector3(0.1f), color);
    }

    private static void BuildTable(Scene scene, Transform bed, BedSite site, int places)
    {
        var table = Object(scene, "Table", bed, ResortLayout.BedTableOffset);
        var tt = table.transform;
        Prop(scene, "Stand", tt, Shape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.1f, 0.6f, 0.1f), Color.Rgb(0xB0B8C0));
        Prop(scene, "Foot", tt, Shape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.4f, 0.04f, 0.4f), Color.Rgb(0xB0B8C0));
        Prop(scene, "Top", tt, Shape.Cylinder, new Vector3(0f, 0.62f, 0f), new Vector3(0.8f, 0.05f, 0.8f), TableTop, shadow: true);
        table.AddComponent<NavObstacle>().size = new Vector3(0.8f, 1f, 0.8f);
        table.AddComponent<Solid>().radius = 0.4f;
        // the places: a ring of six round the rim and two in the middle
        for (var p = 0; p < places; p++)
        {
            Vector3 local;
            if (p < 6)
            {
                var a = p * MathF.PI / 3f;
                local = new Vector3(MathF.Cos(a) * 0.26f, 0.645f, MathF.Sin(a) * 0.26f);
            }
            else
            {
                local = new Vector3(p == 6 ? -0.08f : 0.08f, 0.645f, 0f);
            }
            var place = Object(scene, "Place " + p, tt, local);
            place.SetActive(false);
            site.TablePlaces.Add(place);
        }
        site.Table = table;
    }

    // Under the lounger, so it is there only once the bed is bought.
    private static DeliverySpot BuildDeliverySpot(Scene scene, BedSite site, float size)
    {
        var go = Object(scene, "Delivery Spot", site.Lounger.transform, ResortLayout.BedTableOffset - ResortLayout.LoungerCentre);
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(size, 2f, size);
        volume.center = new Vector3(0f, 1f, 0f);
        var spot = go.AddComponent<DeliverySpot>();
        spot._bedZone = site.BedZone;
        spot.idle = DeliverySpotIdle;
        spot.lit = ResortScene.Gold;
        var frame = Object(scene, "Frame", go.transform, new Vector3(0f, 0.015f, 0f));
        GroundFrame(scene, frame.transform, size, 0.14f, DeliverySpotIdle);
        frame.GetComponentsInChildren(spot._frame);
        return spot;
    }

    /// <summary>The delivery spot's frame while nothing is carried: a pale line on the sand.</summary>
    public static readonly Color DeliverySpotIdle = Color.Rgb(0xF7EBD0);

    private static void BuildCashPile(Scene scene, Transform bed, BedSite site, int bundles)
    {
        var pile = Object(scene, "Cash Pile", bed, ResortLayout.BedCashOffset);
        Prop(scene, "Mat", pile.transform, Shape.Box, new Vector3(0f, 0.01f, 0f), new Vector3(1.1f, 0.02f, 0.9f), PileMat).GetComponent<Visual>()!.unlit = true;
        // bundles stack three by two, layer on layer
        for (var layer = 0; layer * BundlesPerLayer < bundles; layer++)
            for (var k = 0; k < BundlesPerLayer && layer * BundlesPerLayer + k < bundles; k++)
            {
                var local = new Vector3((k % 3 - 1) * 0.32f, 0.06f + layer * 0.12f, (k / 3 - 0.5f) * 0.36f);
                var bundle = Object(scene, "Bundle " + (layer * BundlesPerLayer + k), pile.transform, local);
                Look(bundle, Shape.Box, new Vector3(0.3f, 0.1f, 0.17f), Cash);
                Prop(scene, "Band", bundle.transform, Shape.Box, Vector3.Zero, new Vector3(0.06f, 0.105f, 0.175f), Color.Rgb(0xE8F5E9));
                bundle.SetActive(false);
                site.CashSlots.Add(bundle);
            }
        site.CashPile = pile;
    }

    private static SingleCollider_BU BuildZone(Scene scene, Transform bed, string name, Vector3 at, float size, Color color, Shape icon, BedProfile profile, int index)
    {
        var zone = Object(scene, name, bed, at);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(size, 2f, size);
        trigger.center = new Vector3(0f, 1f, 0f);
        var handler = zone.AddComponent<SingleCollider_BU>();
        handler._bUProfile = profile;
        handler._index = index;
        var paint = Object(scene, "Zone Paint", zone.transform, new Vector3(0f, 0.02f, 0f));
        GroundFrame(scene, paint.transform, size, 0.18f, color.Scale(0.9f));
        var iconSize = icon == Shape.Box ? new Vector3(0.34f, 0.02f, 0.7f) : new Vector3(0.55f, 0.02f, 0.55f);
        Prop(scene, "Icon", paint.transform, icon, new Vector3(0f, 0.03f, 0f), iconSize, color).GetComponent<Visual>()!.unlit = true;
        var marker = zone.AddComponent<LockedZoneMarker>();
        marker.bed = profile;
        marker.index = index;
        marker.marker = paint;
        return handler;
    }

    /// <summary>The price bubble over a zone: a holder with the locked marker (the disc), the fill ring and the price.</summary>
    private static GameObject BuildBubble(Scene scene, Transform worldLabels, Transform zone, string name, float height, float size, float font, BedData entry)
    {
        var holder = WorldAnchored(scene, name, worldLabels, zone, new Vector3(0f, height, 0f), new Vector2(size, size));
        var back = Image(scene, "Locked", holder.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), Color.Rgb(0x17324D, 200), ImageShape.Circle);
        entry._lockedImage = back;
        var ring = Image(scene, "Fill", holder.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), ResortScene.Gold, ImageShape.Ring);
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0f;
        ring.ringThickness = 0.16f;
        entry._fillImage = ring;
        entry._priceText = Label(scene, "Price", holder.transform, "$0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 8f, font + 10f), font, Color.White);
        return holder;
    }

    private static ParticleEffect Puff(Scene scene, Transform parent, string name, Vector3 at, Color color)
    {
        var puff = Object(scene, name, parent, at).AddComponent<ParticleEffect>();
        puff.color = color;
        puff.count = 22;
        puff.speed = 3.2f;
        return puff;
    }
}
