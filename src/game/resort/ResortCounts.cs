using System.Numerics;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>
/// The counts over the resort: what the attendant carries of what it can ("3/6", "MAX" when full), how full
/// each bought bed's table is ("5/8") and a bar by each pile that holds cash.
/// </summary>
public static class ResortCounts
{
    public const string Full = "MAX";

    public static readonly Color Plate = Color.Rgb(0x17324D, 210);

    public sealed class Built
    {
        public CountBadge Carried = null!;
        public List<CountBadge> Tables = new();
        public List<CountBadge> Piles = new();
    }

    public static Built Build(Scene scene, ResortScene.Parts parts, GameManager gm)
    {
        var plan = parts.Plan;
        var built = new Built();
        built.Carried = Badge(scene, parts.Attendant, parts.WorldLabels, "Carried Count", plan.CarriedCountHeight, new Vector2(84f, 34f), 24f);
        built.Carried.count = () => gm._currentStackCount;
        built.Carried.capacity = () => gm._maxStackingCapacity;
        built.Carried.hideWhenEmpty = true;
        built.Carried.fullText = Full;
        // it rides on the attendant: the labels it passes make way, not it
        built.Carried.label!.GetComponent<UiRect>()!.placedFirst = true;

        foreach (var site in parts.Beds)
        {
            var table = site.TableProfile;
            var profile = site.Profile;
            var tableBadge = Badge(scene, site.Table, parts.WorldLabels, site.Root.name + " Table Count", plan.TableCountHeight, new Vector2(58f, 26f), 18f);
            tableBadge.count = () => table.ItemsKept;
            tableBadge.capacity = () => table._cocktailPoints.Count;
            tableBadge.shown = () => profile._bedData.Count > 0 && !profile._bedData[0]._isLocked;
            built.Tables.Add(tableBadge);

            var pile = site.Pile;
            var pileBadge = Badge(scene, site.CashPile, parts.WorldLabels, site.Root.name + " Pile Bar", plan.PileBarHeight, new Vector2(64f, 14f), 0f);
            var bar = Image(scene, "Bar", pileBadge.label!.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 8f), ResortMoney.BundleColor.Scale(1.25f), ImageShape.RoundedRect);
            bar.GetComponent<UiRect>()!.pivot = new Vector2(0f, 0.5f);
            bar.GetComponent<UiRect>()!.offset = new Vector2(4f, 0f);
            bar.fillMethod = FillMethod.Horizontal;
            pileBadge.bar = bar;
            pileBadge.count = () => pile._currentNoOfMeshPresent;
            pileBadge.capacity = () => pile._cashDummyMesh.Count;
            pileBadge.hideWhenEmpty = true;
            built.Piles.Add(pileBadge);
        }
        return built;
    }

    // the badge on the thing counted, its label (a dark plate, and a text when the font has a size) among the world labels
    private static CountBadge Badge(Scene scene, GameObject counted, Transform worldLabels, string name, float height, Vector2 size, float font)
    {
        var label = WorldAnchored(scene, name, worldLabels, counted.transform, new Vector3(0f, height, 0f), size);
        var plate = label.AddComponent<UiPanel>();
        plate.color = Plate;
        plate.cornerRadius = size.Y * 0.5f;
        plate.blocksPointer = false;
        var badge = counted.AddComponent<CountBadge>();
        badge.label = label;
        if (font > 0f) badge.text = Label(scene, "Text", label.transform, "", new Vector2(0.5f, 0.5f), Vector2.Zero, size, font, Color.White);
        label.SetActive(false);
        return badge;
    }
}
