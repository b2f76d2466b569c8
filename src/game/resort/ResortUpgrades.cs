/*
 * Builds the upgrade corner of the resort: a trigger pad with its sign and floating caption, one
 * button per upgrade in the plan, and the placing of the purchase particles. Build runs these
 * steps in order and collects the results in one Built object. The UI must already exist, because
 * the buttons go into its upgrade panel and the caption into the world label layer. Panel height
 * and button placement share the same pitch calculation, so the panel has to be sized with
 * PanelHeight for the same number of rows as the plan holds. A click passes the clicked button to
 * the UpgradeUiHelp component on the panel, which handles the purchase.
 */
using System.Globalization;
using System.Numerics;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>The upgrade zone on the sand, the plan's buttons on the upgrade panel, and the burst on a purchase.</summary>
public static class ResortUpgrades
{
    public static readonly Color Pad = Color.Rgb(0x5B8CFF);

    /// <summary>The panel's title band above the first row, and its margin below the last.</summary>
    private const float PanelTop = 100f, PanelBottom = 48f;

    /// <summary>A row's height and the distance from one row to the next, while the rows fit the tallest panel.</summary>
    private const float RowHeight = 92f, RowPitch = 110f;

    /// <summary>The tallest the panel grows (the window's default height less a margin); more rows get thinner.</summary>
    private const float MaxPanelHeight = 660f;

    /// <summary>How tall the upgrade panel is to hold <paramref name="rows"/> buttons.</summary>
    public static float PanelHeight(int rows) => PanelTop + RowsHeight(rows, Pitch(rows)) + PanelBottom;

    /// <summary>
    /// Height from the top of the first row to the bottom of the last: one pitch per step between
    /// rows, plus one row scaled with the pitch. Zero rows is a separate case because the formula
    /// would give a negative height, 92 - 110 = -18 at full pitch.
    /// </summary>
    private static float RowsHeight(int rows, float pitch) => rows == 0 ? 0f : (rows - 1) * pitch + RowHeight * pitch / RowPitch;

    private static float Pitch(int rows)
    {
        // Four rows need 100 + 3 * 110 + 92 + 48 = 570 and keep the full pitch; five would need
        // 680, over the 660 limit, and go on to the division.
        if (rows == 0 || PanelTop + RowsHeight(rows, RowPitch) + PanelBottom <= MaxPanelHeight) return RowPitch;
        // Solves RowsHeight for the pitch that exactly fills the space between the bands. For five
        // rows that is 512 / (4 + 92 / 110), about 105.9, with rows about 88.5 tall. The divisor
        // can't be zero, since zero rows returned above.
        return (MaxPanelHeight - PanelTop - PanelBottom) / (rows - 1 + RowHeight / RowPitch);
    }

    /// <summary>A price as the buttons show it: "$1K" for a thousand.</summary>
    public static string PriceLabel(float price) =>
        "$" + (price >= 1000f ? (price / 1000f).ToString("0.#", CultureInfo.InvariantCulture) + "K" : price.ToString("0.#", CultureInfo.InvariantCulture));

    public sealed class Built
    {
        public GameObject Zone = null!;
        public GameObject Bubble = null!;
        public UpgradeUiHelp Help = null!;
        /// <summary>
        /// Filled in the order of the plan's upgrades, so an index here matches the same index
        /// there.
        /// </summary>
        public List<ButtonProfile> Buttons = new();
    }

    public static Built Build(Scene scene, ResortScene.Parts parts, GameManager gm)
    {
        var built = new Built();
        BuildZone(scene, parts, built);
        BuildButtons(scene, parts.Plan, parts, built);

        // the burst plays round the attendant, wherever it buys
        if (gm._upgradedParticles is { } sparkles)
        {
            // Passing false keeps the local values instead of the world position, and the next
            // line then sets the height above the attendant's origin. As a child, the burst moves
            // along with the attendant.
            sparkles.transform.SetParent(parts.Attendant.transform, false);
            sparkles.transform.localPosition = new Vector3(0f, 1.1f, 0f);
            sparkles.count = 44;
            sparkles.speed = 4.5f;
            sparkles.duration = 1.0f;
        }
        return built;
    }

    private static void BuildZone(Scene scene, ResortScene.Parts parts, Built built)
    {
        var zone = Object(scene, "Upgrade Zone", null, ResortLayout.UpgradeZone);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Two units tall and centred at 1, so the volume starts at the ground. Its sides are a
        // little shorter than the pad's width of 3, so touching the rim along an axis is not yet
        // enough to enter.
        trigger.size = new Vector3(2.8f, 2f, 2.8f);
        trigger.center = new Vector3(0f, 1f, 0f);
        zone.AddComponent<UpgradingSystem>();
        var t = zone.transform;

        Prop(scene, "Pad", t, Shape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(3f, 0.04f, 3f), Pad).GetComponent<Visual>()!.unlit = true;
        // The layers are stacked by small height steps so their tops don't coincide: the pad ends
        // at 0.04, this disc at 0.05 and the painted arrow at 0.065.
        Prop(scene, "Pad Inner", t, Shape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(2.5f, 0.04f, 2.5f), Pad.Scale(1.18f)).GetComponent<Visual>()!.unlit = true;
        // an arrow painted on the pad, pointing up the screen
        Prop(scene, "Painted Shaft", t, Shape.Box, new Vector3(0f, 0.055f, -0.3f), new Vector3(0.42f, 0.02f, 0.9f), Color.White).GetComponent<Visual>()!.unlit = true;
        var head = Prop(scene, "Painted Head", t, Shape.Cone, new Vector3(0f, 0.055f, 0.42f), new Vector3(1.1f, 0.7f, 0.02f), Color.White);
        // Lays the cone flat: its 0.7 height now runs along the ground as the arrow's length, and
        // its 0.02 depth becomes the thickness.
        head.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        head.GetComponent<Visual>()!.unlit = true;

        // a sign behind the pad with the same arrow
        Prop(scene, "Sign Post", t, Shape.Cylinder, new Vector3(0f, 1.1f, 1.75f), new Vector3(0.12f, 2.2f, 0.12f), Color.White, shadow: true);
        Prop(scene, "Sign Board", t, Shape.Box, new Vector3(0f, 2.35f, 1.75f), new Vector3(1.25f, 1.25f, 0.12f), Pad);
        // The rim is wider than the board but its front is at z 1.77, behind the board's at 1.69,
        // so only a border of 0.075 shows around it.
        Prop(scene, "Sign Rim", t, Shape.Box, new Vector3(0f, 2.35f, 1.8f), new Vector3(1.4f, 1.4f, 0.06f), Color.White);
        Prop(scene, "Sign Shaft", t, Shape.Box, new Vector3(0f, 2.15f, 1.68f), new Vector3(0.22f, 0.55f, 0.04f), Color.White).GetComponent<Visual>()!.unlit = true;
        Prop(scene, "Sign Head", t, Shape.Cone, new Vector3(0f, 2.52f, 1.68f), new Vector3(0.62f, 0.42f, 0.04f), Color.White).GetComponent<Visual>()!.unlit = true;

        // The caption lives under the label layer, not under the zone; it only follows the zone's
        // transform, at a point above the sign.
        var bubble = WorldAnchored(scene, "Upgrade Bubble", parts.WorldLabels, t, new Vector3(0f, 3.45f, 1.75f), new Vector2(150f, 40f));
        var back = bubble.AddComponent<UiPanel>();
        back.color = Color.Rgb(0x17324D, 200);
        back.cornerRadius = 20f;
        back.blocksPointer = false;
        Label(scene, "Text", bubble.transform, "UPGRADES", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 36f), 24f, Color.White);
        built.Zone = zone;
        built.Bubble = bubble;
    }

    private static void BuildButtons(Scene scene, ResortPlan plan, ResortScene.Parts parts, Built built)
    {
        // The panel must be assigned before this runs; a null here fails on the next line.
        var panel = parts.Ui._upgradingPanel!;
        built.Help = panel.AddComponent<UpgradeUiHelp>();
        var rows = plan.Upgrades.Count;
        // The same pitch PanelHeight uses. The row height shrinks in the same proportion, so the
        // gaps between buttons keep their share when many rows are squeezed in.
        var pitch = Pitch(rows);
        var height = RowHeight * pitch / RowPitch;
        for (var i = 0; i < rows; i++)
        {
            var upgrade = plan.Upgrades[i];
            var (name, kind, title, step, color) = (upgrade.ButtonName, upgrade.Kind, upgrade.Title, upgrade.StepText, upgrade.Color);
            var help = built.Help;
            // The click handler needs the button that is only returned by the call it is passed
            // to, so it captures this variable, which is set right after. It is declared inside
            // the loop, giving each handler its own button; moved outside, every handler would see
            // the last one.
            UiButton? clicked = null;
            // Offsets count downward from the panel's top edge and place the button's centre. With
            // four rows the centres are at 146, 256, 366 and 476, and the last button ends at 522,
            // leaving the bottom margin of 48. The empty text means no built-in label is made.
            var button = SceneKit.Button(scene, name, panel.transform, "", new Vector2(0.5f, 0f), new Vector2(0f, PanelTop + height * 0.5f + i * pitch), new Vector2(560f, height), color, () => help.UpgradeUsingCash(clicked!), 0f);
            clicked = button;
            button.disabledColor = Color.Rgb(0xA7A29A);
            var profile = button.gameObject.AddComponent<ButtonProfile>();
            profile._boosterType = kind;
            // The first level's price is both the amount to pay and the label's text further down,
            // so the two must come from the same entry. An upgrade needs at least one price, or
            // this index throws.
            profile._amountToPay = upgrade.LevelPrices[0];
            // Step must be set on the plan's upgrade by now. It gets the profile after kind and
            // price are in place, but before the slider and price label are assigned.
            upgrade.Step!.Set(profile);
            var bt = button.transform;
            var icon = Image(scene, "Icon", bt, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(66f, 66f), Color.White, ImageShape.Circle);
            Icon(scene, icon.transform, kind, color);
            var titleLabel = Label(scene, "Title", bt, title, new Vector2(0f, 0.5f), new Vector2(245f, -20f), new Vector2(280f, 34f), 28f, Color.White);
            titleLabel.align = TextAlign.Left;
            var stepLabel = Label(scene, "Step", bt, step, new Vector2(0f, 0.5f), new Vector2(245f, 6f), new Vector2(280f, 22f), 18f, Color.White);
            stepLabel.align = TextAlign.Left;
            var bar = Object(scene, "Level Bar", bt, Vector3.Zero);
            Rect(bar, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(245f, 30f), new Vector2(280f, 12f));
            var slider = bar.AddComponent<UiSlider>();
            slider.minValue = 0f;
            slider.maxValue = 100f;
            slider.value = plan.FirstUpgradeBar;
            slider.backColor = Color.Rgb(0x17324D, 110);
            slider.fillColor = Color.White;
            profile._sliderBar = slider;
            // the bar's value is the button's own; what shows is a pip a level and the level in words
            slider.enabled = false;
            var look = button.gameObject.AddComponent<UpgradeLevelLook>();
            look.profile = profile;
            look.pips = new UiImage[ButtonProfile.MaxLevel];
            // Pips are 56 wide at steps of 62, starting at x 105 under the titles. Three end at
            // 285, short of the level text that starts at 295; a fourth would reach 347 and run
            // into it.
            for (var k = 0; k < look.pips.Length; k++)
                look.pips[k] = Image(scene, "Level " + (k + 1), bt, new Vector2(0f, 0.5f), new Vector2(133f + k * 62f, 30f), new Vector2(56f, 12f), look.unlit, ImageShape.RoundedRect);
            look.text = Label(scene, "Level", bt, UpgradeLevelLook.Format(0), new Vector2(0f, 0.5f), new Vector2(345f, 30f), new Vector2(100f, 22f), 18f, Color.White);
            look.text.align = TextAlign.Left;
            var pricePill = Panel(scene, "Price Pill", bt, new Vector2(1f, 0.5f), new Vector2(116f, 52f), Color.Rgb(0x17324D, 170), new Vector2(-72f, 0f));
            // Half the pill's height of 52, which makes the ends fully round; change both
            // together.
            pricePill.GetComponent<UiPanel>()!.cornerRadius = 26f;
            pricePill.GetComponent<UiPanel>()!.blocksPointer = false;
            profile._cashText = Label(scene, "Price", pricePill.transform, PriceLabel(upgrade.LevelPrices[0]), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 44f), 30f, Color.White);
            built.Buttons.Add(profile);
        }
    }

    /// <summary>
    /// Draws in the button's own colour on the white disc, so the symbol looks cut out of it. A new
    /// booster kind needs a case here, otherwise building the panel throws as soon as the plan uses
    /// it.
    /// </summary>
    private static void Icon(Scene scene, Transform icon, BoosterType kind, Color color)
    {
        switch (kind)
        {
            case BoosterType.Capacity:
                for (var k = 0; k < 3; k++)
                    Image(scene, "Box " + k, icon, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f - k * 14f), new Vector2(36f, 11f), color, ImageShape.RoundedRect);
                break;
            case BoosterType.Speed:
                Label(scene, "Glyph", icon, "\u00BB", new Vector2(0.5f, 0.5f), new Vector2(2f, -4f), new Vector2(60f, 60f), 54f, color).outline = false;
                break;
            case BoosterType.CollectSpeed:
                var ring = Image(scene, "Dial", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), color, ImageShape.Ring);
                ring.fillMethod = FillMethod.Radial360;
                ring.fillAmount = 0.7f;
                ring.ringThickness = 0.35f;
                Image(scene, "Hand", icon, new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(5f, 14f), color, ImageShape.Rect);
                break;
            default:
                throw new PlanException($"no icon for upgrades of kind {kind}");
        }
    }
}
