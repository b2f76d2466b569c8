/*
 * Turns the shops of a ResortPlan into scene objects and wires their components together. Build
 * runs BuildShop once per planned shop, then hands all the profiles to a single ShopSystem.
 * BuildShop raises the stall through BuildStall and adds the unlock zone, price bubble and spawn
 * points, then calls BuildTemplate for each entry in the plan's template counts. SubItemLook draws
 * the goods both on the counter and in the templates, so the two match. Kinds and KindSlots create
 * nothing: they only work out which item kinds the plan sells, and KindSlots relies on the order
 * Kinds gives.
 */
using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Shop_System;
using PlayerScripts;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.Services;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>The plan's shops: stalls, unlock zones with their price bubbles, spawn points and item templates.</summary>
public static class ResortShops
{
    /// <summary>
    /// Used for the counter, the back wall (darkened to 0.85) and the crates of the item templates,
    /// so a change here shows on all of them.
    /// </summary>
    public static readonly Color Wood = Color.Rgb(0xC8925A);
    public static readonly Color Canvas = Color.Rgb(0xFFFDF6);

    /// <summary>
    /// The returned profiles follow the plan's order, and one ZoneParts per shop is appended to the
    /// caller's zones in that same order. Entries already in zones stay, so indexes match the shops
    /// only if the list came in empty.
    /// </summary>
    public static List<ShopProfile> Build(Scene scene, ResortPlan plan, Transform worldLabels, List<ZoneParts> zones)
    {
        var shops = new List<ShopProfile>();
        var templates = scene.CreateTemplate("Item Templates");
        foreach (var shop in plan.Shops)
        {
            shops.Add(BuildShop(scene, worldLabels, templates.transform, shop, out var zone));
            zones.Add(zone);
        }
        // Made after the loop, because AddRange takes only the profiles that are in the list at
        // that moment.
        var system = Object(scene, "ShopSystem", null, Vector3.Zero).AddComponent<ShopSystem>();
        system._addAmountShop = plan.ShopPrices.Step;
        system._shopProfiles.AddRange(shops);
        return shops;
    }

    /// <summary>The kinds the plan's shops sell, in the kinds' order, each with the colour of its first shop.</summary>
    public static List<(ShopItemType Kind, Color Color)> Kinds(ResortPlan plan)
    {
        var kinds = new List<(ShopItemType Kind, Color Color)>();
        // Enum.GetValues gives the values in ascending order, so the last entry found has the
        // highest number. KindSlots reads just that entry: if the kinds sold have values 0 and 2,
        // it returns 3, leaving slot 1 as a gap. A kind that no shop sells gets no entry.
        foreach (var kind in Enum.GetValues<ShopItemType>())
        {
            foreach (var shop in plan.Shops)
            {
                if (shop.Kind != kind) continue;
                kinds.Add((kind, shop.Color));
                // Stops at the first shop of this kind, which keeps one entry per kind and settles
                // its colour by plan order.
                break;
            }
        }
        return kinds;
    }

    /// <summary>The length of a list of looks indexed by kind that holds every kind of <paramref name="kinds"/>.</summary>
    public static int KindSlots(List<(ShopItemType Kind, Color Color)> kinds) => kinds.Count == 0 ? 0 : (int)kinds[^1].Kind + 1;

    private static ShopProfile BuildShop(Scene scene, Transform worldLabels, Transform templates, ShopPlan plan, out ZoneParts zoneParts)
    {
        var (name, at, color, kind) = (plan.Name, plan.Site, plan.Color, plan.Kind);
        // A shop planned without a SubItemValue throws here, before any of its own objects are
        // made.
        var value = plan.SubItemValue!.Value;
        var counts = plan.Templates;
        var root = Object(scene, name, null, at);
        // The turn is on the root, so the stall, zone and spawn points, all its children, are
        // placed in the shop's own axes and turn with it.
        root.transform.localEulerAngles = new Vector3(0f, ResortLayout.ShopYaw, 0f);
        var profile = root.AddComponent<ShopProfile>();
        var ai = root.AddComponent<ShopAI>();
        // customers walk round the stall, bought or not
        var block = root.AddComponent<NavObstacle>();
        // This sits on the root rather than on the stall, so hiding the stall does not remove it.
        block.size = new Vector3(3.3f, 1f, 1.8f);
        block.center = new Vector3(0f, 0f, 0.15f);

        // the stall, hidden until bought; it pops up in height whenever it is shown
        var stall = Object(scene, "Stall", root.transform, Vector3.Zero);
        BuildStall(scene, stall.transform, color, kind);
        stall.AddComponent<ObjectEnablers>();
        profile._meshToShow = stall;
        // the attendant walks round a bought stall, not through it
        var solid = stall.AddComponent<Solid>();
        // In depth this runs from -0.65 to 0.95, which takes in the rear of the back wall at
        // -0.625 and the front of the counter top at 0.95. Resize it together with BuildStall.
        solid.size = new Vector2(3.2f, 1.6f);
        solid.center = new Vector3(0f, 0f, 0.15f);

        // the unlock zone
        var zone = Object(scene, "Unlock Zone", root.transform, new Vector3(0f, 1f, 0f));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The zone's origin is 1 above the root and the box is 2 high, so the trigger reaches from
        // the ground up to 2.
        trigger.size = new Vector3(3.2f, 2f, 3.2f);
        zone.AddComponent<ShopCollider>()._shopProfile = profile;
        // 0.98 below a zone that is 1 up leaves the paint 0.02 above the ground.
        var paint = Object(scene, "Zone Paint", zone.transform, new Vector3(0f, -0.98f, 0f));
        GroundFrame(scene, paint.transform, 3.2f, 0.25f, color.Scale(0.9f).WithAlpha(255));
        Prop(scene, "Icon", paint.transform, Shape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(1.1f, 0.02f, 1.1f), color).GetComponent<Visual>()!.unlit = true;
        var marker = zone.AddComponent<LockedZoneMarker>();
        marker.shop = profile;
        marker.marker = paint;

        // price bubble over the zone: the locked marker holds the fill ring and the price
        var bubble = WorldAnchored(scene, name + " Bubble", worldLabels, root.transform, new Vector3(0f, 2.2f, 0f), new Vector2(118f, 118f));
        // The disc, the ring and the price are siblings under the bubble; none of them is the
        // parent of another.
        profile._lockedImage = Image(scene, "Locked", bubble.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(118f, 118f), Color.Rgb(0x17324D, 200), ImageShape.Circle);
        // The bubble hangs under worldLabels, not under the zone, so switching the zone off does
        // not reach it. Both are handed back together for that reason.
        zoneParts = new ZoneParts(zone, bubble);
        var ring = Image(scene, "Fill", bubble.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(118f, 118f), ResortScene.Gold, ImageShape.Ring);
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0f;
        ring.ringThickness = 0.16f;
        profile._fillImage = ring;
        // "$0" is only the starting text. The real price is not written here; the profile keeps
        // the label.
        profile._priceText = Label(scene, "Price", bubble.transform, "$0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 40f), 30f, Color.White);

        var puff = Object(scene, "Puff", root.transform, new Vector3(0f, 1.2f, 0f)).AddComponent<ParticleEffect>();
        puff.color = color;
        puff.count = 28;
        puff.speed = 4f;
        profile._puff = puff;

        var points = new PointProfile[ResortLayout.ShopSpawnPoints.Length];
        for (var p = 0; p < points.Length; p++)
        {
            var point = Object(scene, "Point " + p, root.transform, ResortLayout.ShopSpawnPoints[p]);
            points[p] = point.AddComponent<PointProfile>();
            Prop(scene, "Mat", point.transform, Shape.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(1.0f, 0.02f, 1.0f), color.Scale(1.1f)).GetComponent<Visual>()!.unlit = true;
        }
        ai.spawnPoints = points;

        var items = new ShopItemProfile[counts.Length];
        for (var t = 0; t < counts.Length; t++)
        {
            // Each count is the number of sub-items in one template. The name holds the kind and
            // index but not the shop, so two shops of the same kind give templates with equal
            // names.
            items[t] = BuildTemplate(scene, templates, $"{kind} Item {t}", kind, color, counts[t], value);
            // any template may be drawn for every spawn
            ObjectPool.Reserve(items[t].gameObject, ShopAI.MostOut(points.Length));
        }
        ai.shopItems = items;
        return profile;
    }

    private static void BuildStall(Scene scene, Transform stall, Color color, ShopItemType kind)
    {
        Prop(scene, "Counter", stall, Shape.Box, new Vector3(0f, 0.55f, 0.2f), new Vector3(3.0f, 1.1f, 1.2f), Wood, shadow: true);
        Prop(scene, "Counter Top", stall, Shape.Box, new Vector3(0f, 1.13f, 0.25f), new Vector3(3.2f, 0.08f, 1.4f), Canvas);
        // The counter's front face is at 0.8 and the band reaches 0.83, so it stands out by 0.03
        // instead of lying in the same plane.
        Prop(scene, "Front Band", stall, Shape.Box, new Vector3(0f, 0.6f, 0.81f), new Vector3(3.0f, 0.35f, 0.04f), color);
        Prop(scene, "Back Wall", stall, Shape.Box, new Vector3(0f, 1.4f, -0.55f), new Vector3(3.0f, 2.8f, 0.15f), Wood.Scale(0.85f));
        for (var i = 0; i < 4; i++)
        {
            // Posts 0 and 1 stand on the left and 2 and 3 on the right; even ones are at the back,
            // odd ones at the front.
            var x = i < 2 ? -1.45f : 1.45f;
            var z = i % 2 == 0 ? -0.5f : 0.8f;
            Prop(scene, "Post " + i, stall, Shape.Cylinder, new Vector3(x, 1.5f, z), new Vector3(0.1f, 3f, 0.1f), Canvas);
        }
        // Six strips, each 0.5 wide, with centres from -1.25 to 1.25, meet edge to edge and span
        // -1.5 to 1.5. Changing the count or the width means changing the start as well.
        for (var i = 0; i < 6; i++)
            Prop(scene, "Awning " + i, stall, Shape.Box, new Vector3(-1.5f + 0.25f + i * 0.5f, 3.05f, 0.2f), new Vector3(0.5f, 0.12f, 1.9f), i % 2 == 0 ? color : Canvas);
        var sign = Prop(scene, "Sign", stall, Shape.Box, new Vector3(0f, 3.55f, 0.2f), new Vector3(1.6f, 0.7f, 0.12f), Canvas);
        Prop(scene, "Sign Face", sign.transform, Shape.Sphere, new Vector3(0f, 0f, 0.08f), new Vector3(0.45f, 0.45f, 0.1f), color);
        for (var i = 0; i < 3; i++)
        {
            // The counter top is centred at 1.13 and is 0.08 thick, so its surface is at 1.17,
            // where the goods stand.
            var item = Object(scene, "Display " + i, stall, new Vector3(-0.9f + i * 0.9f, 1.17f, 0.3f));
            SubItemLook(scene, item.transform, kind, color, 1.2f);
        }
    }

    /// <summary>A crate or tray whose sub-items (bottles, glasses or cans) grow one by one, then fly to the attendant.</summary>
    private static ShopItemProfile BuildTemplate(Scene scene, Transform templates, string name, ShopItemType kind, Color color, int subItems, int value)
    {
        var root = scene.CreateTemplate(name, templates);
        var item = root.AddComponent<ShopItemProfile>();
        item.shopItemType = kind;
        // The total must agree with _price below and with the number of sub-items added in the
        // loop: 4 sub-items at 5 each give 20 in both places.
        item.associatedPrice = value * subItems;
        var pickup = root.AddComponent<StackObjectProfile>();
        var grower = root.AddComponent<StackEnabler>();
        // The pickup and the grower refer to each other, so both must exist before either link is
        // set.
        pickup._stackEnabler = grower;
        pickup._singleEntityPrice = value;
        pickup._price = value * subItems;
        grower._stackProfile = pickup;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.0f, 1.2f, 1.0f);
        trigger.center = new Vector3(0f, 0.6f, 0f);

        Look(root, kind == ShopItemType.Cocktail ? Shape.Cylinder : Shape.Box, kind == ShopItemType.Cocktail ? new Vector3(0.95f, 0.06f, 0.95f) : new Vector3(0.95f, 0.14f, 0.75f),
            kind == ShopItemType.Cocktail ? Color.Rgb(0xD8DEE6) : Wood, new Vector3(0f, 0.07f, 0f)).blobShadow = true;

        for (var s = 0; s < subItems; s++)
        {
            // Sub-items 0 to 3 take the four corners of a 0.44 by 0.32 rectangle. Number 4 goes to
            // the centre, raised to 0.5, and any higher number maps to that same place.
            var slot = s < 4 ? s : 4;
            var local = slot < 4
                ? new Vector3(slot % 2 == 0 ? -0.22f : 0.22f, 0.14f, slot < 2 ? -0.16f : 0.16f)
                : new Vector3(0f, 0.5f, 0f);
            var sub = Object(scene, "Sub " + s, root.transform, local);
            // The factor, about 1.43, goes into the props' own sizes and offsets. The sub-item's
            // own scale stays free for growing, starting from zero below.
            SubItemLook(scene, sub.transform, kind, color, 1f / 0.7f);
            sub.transform.localScale = Vector3.Zero;
            sub.SetActive(false);
            // Added in the order of s, so the corner items come before the raised one in the list.
            grower._childOfStack.Add(sub.transform);
        }
        return item;
    }

    /// <summary>The look of one sub-item, standing on its own origin (the tables show the same bottles, glasses and cans).</summary>
    internal static void SubItemLook(Scene scene, Transform parent, ShopItemType kind, Color color, float k)
    {
        // k multiplies the offsets as well as the sizes, so the foot stays at height 0 at any
        // scale: a bottle 0.3k tall is centred at 0.15k. Labels and bands are 0.005k wider than
        // what they wrap, so they show outside it.
        switch (kind)
        {
            case ShopItemType.Lotion:
                Prop(scene, "Bottle", parent, Shape.Cylinder, new Vector3(0f, 0.15f * k, 0f), new Vector3(0.17f, 0.3f, 0.17f) * k, color);
                Prop(scene, "Label", parent, Shape.Cylinder, new Vector3(0f, 0.14f * k, 0f), new Vector3(0.175f, 0.1f, 0.175f) * k, Color.White);
                Prop(scene, "Cap", parent, Shape.Cylinder, new Vector3(0f, 0.34f * k, 0f), new Vector3(0.08f, 0.08f, 0.08f) * k, Color.Rgb(0xFFFFFF));
                break;
            case ShopItemType.Cocktail:
                // an upturned cone: the bowl of the glass
                Prop(scene, "Glass", parent, Shape.Cone, new Vector3(0f, 0.22f * k, 0f), new Vector3(0.24f, 0.24f, 0.24f) * k, color).transform.localEulerAngles = new Vector3(180f, 0f, 0f);
                Prop(scene, "Stem", parent, Shape.Cylinder, new Vector3(0f, 0.05f * k, 0f), new Vector3(0.04f, 0.1f, 0.04f) * k, Color.Rgb(0xE8F4FF));
                Prop(scene, "Fruit", parent, Shape.Sphere, new Vector3(0.09f * k, 0.32f * k, 0f), new Vector3(0.08f) * k, Color.Rgb(0xFFD23F));
                Prop(scene, "Straw", parent, Shape.Cylinder, new Vector3(-0.04f * k, 0.36f * k, 0f), new Vector3(0.025f, 0.18f, 0.025f) * k, Color.White);
                break;
            case ShopItemType.Drink:
                Prop(scene, "Can", parent, Shape.Cylinder, new Vector3(0f, 0.12f * k, 0f), new Vector3(0.15f, 0.24f, 0.15f) * k, color);
                Prop(scene, "Band", parent, Shape.Cylinder, new Vector3(0f, 0.12f * k, 0f), new Vector3(0.155f, 0.07f, 0.155f) * k, Color.Rgb(0xF4F4F4));
                Prop(scene, "Top", parent, Shape.Cylinder, new Vector3(0f, 0.245f * k, 0f), new Vector3(0.13f, 0.015f, 0.13f) * k, Color.Rgb(0xC0C6CC));
                break;
            default:
                // A new kind needs its own case here. Without one, BuildShop fails at the stall's
                // first display item, before any template is built.
                throw new PlanException($"no look for items of kind {kind}");
        }
    }
}
