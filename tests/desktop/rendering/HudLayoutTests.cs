using Shoreline.Desktop;
using Shoreline.Desktop.Rendering;
using Shoreline.Desktop.Settings;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Desktop.Rendering;

/// <summary>The HUD over the automatic player's game, laid out as the window lays it out, frame by frame.</summary>
[Collection("Scene")]
[Trait("Speed", "Long")]
public sealed class HudLayoutTests : IDisposable
{
    private const float Dt = 1f / 60f; // a frame of a 60 Hz window

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-hud-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Over_twenty_minutes_of_automatic_play_no_price_bubble_is_drawn_over_the_HUD(int width, int height)
    {
        Engine.Reset(5, new MemoryPreferences());
        Engine.ScreenWidth = width;
        Engine.ScreenHeight = height;
        var keeper = new SettingsKeeper(new SettingsFile(Path.Combine(_dir, SettingsFile.FileName), _ => { }), new DesktopOptions());
        var panel = new SettingsPanel(keeper);
        ResortScene.Parts parts = null!;
        var host = new SceneHost(scene =>
        {
            parts = ResortScene.Build(scene, ResortPlan.Shipped);
            AutoPlayer.Attach(scene, parts.Plan);
            panel.Build(scene);
        });
        var scene = host.Scene;
        var world = new SceneCollector();
        var draws = new DrawList();
        var ui = new UiCollector();
        scene.Ui.WorldToScreen = world.Camera.WorldToScreen;
        // F3's readout is on all along: the bubbles keep out of it too
        scene.Ui.KeepClear.Add(DebugOverlay.Area(scene.Ui.Scale));

        var bubbles = new HashSet<GameObject>();
        foreach (var list in new[] { parts.Gate.firstShopZones, parts.Gate.firstBedZones, parts.Gate.laterZones })
            foreach (var z in list) bubbles.Add(z.Bubble);
        Assert.True(bubbles.Count >= 19);

        var hud = new List<ScreenRect>();
        var shown = new HashSet<GameObject>();
        long bubbleFrames = 0, tucked = 0;
        var frames = (int)(20 * 60 / Dt);
        for (var f = 0; f < frames; f++)
        {
            host.Step(Dt);
            world.Collect(scene, draws, width, height);
            ui.Collect(scene);
            // what was drawn: the HUD is everything that is not a world label; a bubble is shown if any of it was drawn
            hud.Clear();
            hud.AddRange(scene.Ui.KeepClear);
            shown.Clear();
            var list = ui.List;
            for (var i = 0; i < list.Count; i++)
            {
                var source = list[i].Source;
                if (source == null) continue;
                var label = WorldLabelOf(source.transform, parts.WorldLabels);
                if (label == null) hud.Add(list[i].Rect);
                else if (bubbles.Contains(label.gameObject)) shown.Add(label.gameObject);
            }
            foreach (var bubble in shown)
            {
                var rect = scene.Ui.Resolve(bubble.GetComponent<UiRect>()!);
                foreach (var h in hud)
                    if (rect.Overlaps(h))
                        Assert.Fail($"{width}x{height}, {f * Dt:0.00} s: {bubble.name} at {rect} is drawn over the HUD at {h}");
                bubbleFrames++;
            }
            foreach (var bubble in bubbles)
                if (bubble.GetComponent<UiRect>()!.underHud) tucked++;
            host.EndFrame(Dt);
        }
        Assert.True(bubbleFrames > 20_000, $"bubbles were drawn in {bubbleFrames} bubble-frames"); // the check saw them
        Assert.True(tucked > 0); // and some did pass under the HUD
        scene.Unload();
    }

    // the world label (a child of the holder) an element belongs to, or null for the HUD
    private static Transform? WorldLabelOf(Transform t, Transform worldLabels)
    {
        for (var at = t; at != null; at = at.parent)
            if (at.parent == worldLabels) return at;
        return null;
    }
}
