using System.Numerics;
using Nimbo_Systems.Shop_System;
using Shoreline.Desktop.Rendering;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Desktop.Rendering;

/// <summary>What the resort's camera shows while the attendant works the first stall.</summary>
[Collection("Scene")]
public sealed class ResortFramingTests
{
    /// <summary>
    /// The band at the top kept clear, as a share of the window's height: the HUD (wallet, buttons) covers about
    /// half of it, and the beds' price bubbles float over them in the rest.
    /// </summary>
    private const float HudBand = 0.2f;

    [Theory]
    [InlineData(960, 720)]   // 4:3
    [InlineData(800, 600)]   // 4:3, small
    [InlineData(1280, 720)]  // 16:9
    [InlineData(1920, 1080)] // 16:9, large
    [InlineData(1680, 720)]  // 21:9
    public void At_the_first_stall_its_trays_and_the_nearest_beds_are_on_screen(int width, int height)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Shop_0 ", 1);
        store.SetInt("Bed_0 ", 1);
        store.SetInt("Bed_1 ", 1);
        var game = new ResortHarness(store);
        game.TapToPlay();
        var shop = game.Parts.Shops[0];
        var trays = shop.GetComponent<ShopAI>()!.spawnPoints.Select(p => p.transform.position).ToList();
        var standAt = trays.Aggregate(Vector3.Zero, (a, b) => a + b) / trays.Count;
        game.Parts.Attendant.GetComponent<KinematicBody>()!.Teleport(standAt);
        game.Run(3.0); // the camera catches up

        var rig = game.Parts.CameraObject.GetComponent<CameraRig>()!;
        var camera = new RenderCamera();
        camera.Set(rig.transform.position, rig.transform.rotation, rig.fieldOfView, width, height);

        var seen = new List<(string What, Vector3 At)>();
        foreach (var t in trays)
            for (var k = 0; k < 4; k++) // each tray's mat, its rim all round
                seen.Add(("tray", t + new Vector3(k % 2 == 0 ? -0.5f : 0.5f, 0f, k < 2 ? -0.5f : 0.5f)));
        seen.Add(("attendant's head", standAt + new Vector3(0f, 1.8f, 0f)));
        // the beds nearest the stall: their loungers, tables and piles
        foreach (var site in game.Parts.Beds.OrderBy(b => Vector3.Distance(b.Root.transform.position, standAt)).Take(2))
        {
            seen.Add((site.Root.name + " lounger", site.Lounger.transform.position));
            seen.Add((site.Root.name + " table", site.Table.transform.position + new Vector3(0f, 0.65f, 0f)));
            seen.Add((site.Root.name + " pile", site.CashPile.transform.position + new Vector3(0f, 0.4f, 0.5f)));
        }
        foreach (var (what, at) in seen)
        {
            var p = camera.WorldToScreen(at);
            Assert.True(p.HasValue, what);
            Assert.True(p!.Value.X >= 0f && p.Value.X <= width && p.Value.Y >= height * HudBand && p.Value.Y <= height,
                $"{what} at {p.Value} on a {width}x{height} window");
        }
    }
}
