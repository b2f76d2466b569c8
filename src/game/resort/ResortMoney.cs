using System.Numerics;
using ColliderScripts;
using Nimbo_Systems.Shop_System;
using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>
/// The money loop on the bed sites: every table takes deliveries and consumes them, every cash pile takes
/// the bundles thrown from its table and pays them out to the attendant, with the floating amounts.
/// </summary>
public static class ResortMoney
{
    /// <summary>The table items' size against a shop's own sub-items.</summary>
    private const float ItemScale = 0.75f;

    public static readonly Color BundleColor = ResortBeds.Cash;

    public static void Build(Scene scene, ResortPlan plan, List<BedSite> sites, Transform worldLabels)
    {
        var popups = BuildPopups(scene, worldLabels, plan.Popups);
        var kinds = ResortShops.Kinds(plan);
        foreach (var site in sites) Wire(scene, site, kinds, popups, plan.PileVolume);
    }

    private static void Wire(Scene scene, BedSite site, List<(ShopItemType Kind, Color Color)> kinds, CashPopups popups, Vector2 pileVolume)
    {
        // the table: its places, each showing a bottle, glass or can of the delivered kind
        var table = site.Table.AddComponent<TableProfile>();
        table._buProfile = site.Profile;
        table._cocktailParent = site.Table;
        foreach (var place in site.TablePlaces)
        {
            var looks = new GameObject?[ResortShops.KindSlots(kinds)];
            foreach (var (kind, color) in kinds)
            {
                var look = Object(scene, kind.ToString(), place.transform, Vector3.Zero);
                ResortShops.SubItemLook(scene, look.transform, kind, color, ItemScale);
                looks[(int)kind] = look;
            }
            var itemLook = place.AddComponent<TableItemLook>();
            itemLook.table = table;
            itemLook.looks = looks;
            table._cocktailPoints.Add(place.transform);
        }
        var pop = Object(scene, "Item Pop", site.Table.transform, new Vector3(0f, 0.75f, 0f)).AddComponent<ParticleEffect>();
        pop.color = Color.White;
        pop.count = 8;
        pop.speed = 1.6f;
        pop.size = 0.07f;
        pop.duration = 0.35f;
        table._popEffect = pop;
        site.BedZone._tableProfile = table;

        // the pile: its volume, then the collector, then its bundles, so the collector hides them before
        // their first frame and each one's first showing grows from nothing
        var pileObject = site.CashPile;
        var volume = pileObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(pileVolume.X, 2f, pileVolume.Y);
        volume.center = new Vector3(0f, 1f, 0f);
        var pile = pileObject.AddComponent<CashCollectionCollider>();
        pile._table = site.Table;
        pile._singleCashAmount = site.Plan.BundleValue!.Value;
        pile._popups = popups;
        foreach (var bundle in site.CashSlots)
        {
            bundle.AddComponent<CashEnablers>();
            pile._cashDummyMesh.Add(bundle);
        }
        var flying = Object(scene, "Flying Cash", site.Table.transform, new Vector3(0f, 0.75f, 0f));
        Look(flying, Shape.Box, new Vector3(0.3f, 0.1f, 0.17f), BundleColor);
        Prop(scene, "Band", flying.transform, Shape.Box, Vector3.Zero, new Vector3(0.06f, 0.105f, 0.175f), Color.Rgb(0xE8F5E9));
        flying.SetActive(false);
        pile._cashDummyTweenedObject = flying;
        site.Profile._cashPile = pile;
        site.Pile = pile;
        site.TableProfile = table;
    }

    private static CashPopups BuildPopups(Scene scene, Transform worldLabels, int count)
    {
        var holder = Object(scene, "Cash Popups", null, Vector3.Zero);
        var popups = holder.AddComponent<CashPopups>();
        for (var i = 0; i < count; i++)
        {
            var anchor = Object(scene, "Popup Anchor " + i, holder.transform, Vector3.Zero);
            var label = WorldAnchored(scene, "Popup " + i, worldLabels, anchor.transform, new Vector3(0f, 2.3f, 0f), new Vector2(160f, 48f));
            var text = label.AddComponent<UiText>();
            text.text = "+$0";
            text.fontSize = 36f;
            text.color = ResortScene.Gold;
            popups.Add(anchor, text);
        }
        return popups;
    }
}
