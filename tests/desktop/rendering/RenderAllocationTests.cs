/*
 * Plays the demo scene and requires that collecting it, building its geometry and collecting its
 * UI allocate no managed memory once warm. The same collectors and lists serve every frame, so
 * buffers grown early can be reused.
 */
using System.Numerics;
using Shoreline.Bench;
using Shoreline.Desktop;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Desktop.Rendering;

[Collection("Scene")]
public sealed class RenderAllocationTests
{
    [Fact]
    public void Deciding_what_to_draw_allocates_nothing_once_warm()
    {
        Engine.Reset();
        var host = new SceneHost(DemoScene.Build);
        var scene = host.Scene;
        var collector = new SceneCollector();
        var list = new DrawList();
        var geometry = new SceneGeometry();
        var ui = new UiCollector();
        scene.Ui.WorldToScreen = collector.Camera.WorldToScreen;
        var stick = scene.FindFirst<Joystick>()!;

        long Frame(int i)
        {
            // Walk in a circle so bodies move, gaits change and bursts play.
            stick.overrideValue = new Vector2(MathF.Cos(i * 0.01f), MathF.Sin(i * 0.01f)) * (i % 400 < 200 ? 1f : 0.4f);
            host.Step(1f / 300f);
            // Only this thread's allocations between the two readings count; those of host.Step
            // and EndFrame stay outside.
            var before = GC.GetAllocatedBytesForCurrentThread();
            collector.Collect(scene, list, 1280f, 720f);
            geometry.Build(list, collector.Camera);
            ui.Collect(scene);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            host.EndFrame(1f / 300f);
            return spent;
        }

        // Results of the first 600 frames are dropped, and the next 900 must total zero bytes.
        for (var i = 0; i < 600; i++) Frame(i);
        long total = 0;
        for (var i = 600; i < 1500; i++) total += Frame(i);
        Assert.Equal(0, total);
        // These minimums keep an empty scene from passing.
        Assert.True(list.InstanceCount > 100);
        Assert.True(geometry.Opaque.IndexCount > 0);
        Assert.True(ui.List.Count > 5);
    }
}
