/*
 * Creates the earnings keeper and the hidden panel it owns for greeting a returning player. The
 * keeper is made first, because it receives the bed profiles, the staff, the two text labels and
 * the panel, and because the panel's tap handler is one of its methods. The panel is built
 * complete and then switched off, so it stays out of sight until it is activated.
 */
using System.Numerics;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>The keeper of tables, piles and time away, and the "Welcome back" panel it shows over the tap-to-play panel.</summary>
public static class ResortWelcome
{
    public static EarningsKeeper Build(Scene scene, Transform systems, ResortScene.Parts parts)
    {
        var keeper = Object(scene, "Earnings Keeper", systems, Vector3.Zero).AddComponent<EarningsKeeper>();
        foreach (var site in parts.Beds) keeper.beds.Add(site.Profile);
        keeper.staff = parts.Staff;

        // a tap anywhere closes it, as on the tap-to-play panel
        var panel = FullPanel(scene, "WelcomeBackPanel", parts.Canvas.transform, Color.Rgb(0x0B2239, 150));
        var card = Panel(scene, "Card", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(680f, 400f), Color.Rgb(0xFFF6E5, 250));
        card.GetComponent<UiPanel>()!.cornerRadius = 28f;
        Label(scene, "Title", card.transform, "Welcome back", new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(600f, 70f), 56f, ResortScene.Ink);
        // Left empty because the text depends on the time away; the keeper holds both labels to
        // write into. At 0.4 and 0.56 of the card's 400 height they centre on 160 and 224, which
        // leaves 20 between the two lines.
        keeper.awayText = Label(scene, "Away", card.transform, "", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(640f, 44f), 32f, ResortScene.Ink);
        keeper.earnedText = Label(scene, "Earned", card.transform, "", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(640f, 44f), 32f, Color.Rgb(0x2E9E55));
        var tapText = Label(scene, "Tap Text", card.transform, "TAP TO PLAY", new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(500f, 56f), 36f, Color.Rgb(0x5B8CFF));
        tapText.gameObject.AddComponent<PulseText>().tweenId = "WelcomeText";
        var tapArea = Object(scene, "Tap Area", panel.transform, Vector3.Zero);
        // Stretched over the full panel and not just the card, so a tap beside the card counts
        // too.
        tapArea.AddComponent<UiRect>().stretch = true;
        var tapButton = tapArea.AddComponent<UiButton>();
        tapButton.invisible = true;
        tapButton.onClick += keeper.DismissWelcome;
        panel.SetActive(false);
        keeper.welcomePanel = panel;
        return keeper;
    }
}
