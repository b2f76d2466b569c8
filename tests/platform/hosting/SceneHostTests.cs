/*
 * Checks that a SceneHost replaces its scene on reload: the builder runs again, the old scene is
 * unloaded with its objects and tweens, and the preferences carry over. Visits makes both sides
 * visible, as each start adds one to a stored number while its update count belongs to the object
 * alone. One test asks for the reload through Engine and lets the next host frame carry it out;
 * the other calls Reload directly.
 */
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Tweening;

namespace Shoreline.Tests.Platform.Hosting;

public sealed class Visits : Behaviour
{
    public int updates;

    /// <summary>
    /// A number not stored yet reads as 0, so the first start stores 1 and the start after a reload
    /// 2.
    /// </summary>
    protected override void OnStart() => Engine.Preferences.SetInt("visits", Engine.Preferences.GetInt("visits") + 1);

    protected override void OnUpdate() => updates++;
}

[Collection("Scene")]
public sealed class SceneHostTests
{
    [Fact]
    public void Reload_rebuilds_from_the_builder_and_only_the_preferences_survive()
    {
        Engine.Reset();
        HookLog.Clear();
        var builds = 0;
        var host = new SceneHost(scene =>
        {
            builds++;
            scene.Add<Visits>("Counter");
            scene.Add<Probe>("Probe");
        });
        var first = host.Scene;
        Assert.Equal(1, builds);
        Assert.True(first.IsStarted);
        host.RunSeconds(0.1);
        var oldCounter = first.FindObject("Counter")!;
        var oldVisits = oldCounter.GetComponent<Visits>()!;
        var tweened = 0;
        // Needs longer than the old scene has left, so its callback can run only if the tween
        // outlives the reload.
        oldCounter.transform.DoMoveX(5f, 1f).OnComplete(() => tweened++);
        Assert.Equal(1, Engine.Preferences.GetInt("visits"));

        // Only asks: the scene is swapped during the host's next frame, which also takes the
        // request back.
        Engine.RequestSceneReload();
        host.Frame();

        var second = host.Scene;
        Assert.NotSame(first, second);
        Assert.Same(second, Scene.Current);
        Assert.Equal(2, builds);
        Assert.Equal(1, host.Reloads);
        Assert.False(Engine.ReloadRequested);
        Assert.True(first.IsUnloaded);
        Assert.True(oldCounter.isRemoved);
        // The 0.1 seconds above were 30 frames, so the reload falls in frame 31 of the old scene's
        // clock.
        Assert.Contains("Probe:Remove@31", HookLog.Lines);
        Assert.Empty(first.Objects);

        var updates = oldVisits.updates;
        // Twice the length of the old tween, so it would have completed by now had it survived.
        host.RunSeconds(2.0);
        first.Frame(1f / 300f); // an unloaded scene no longer steps
        Assert.Equal(updates, oldVisits.updates);
        Assert.Equal(0, tweened);
        Assert.Equal(2, Engine.Preferences.GetInt("visits"));
        var fresh = second.FindObject("Counter")!.GetComponent<Visits>()!;
        Assert.NotSame(oldVisits, fresh);
        // Two seconds are 600 frames, so the frame that did the reload gave the new scene no
        // update of its own.
        Assert.Equal(600, fresh.updates);
        Assert.Equal(2, second.Objects.Count);
    }

    [Fact]
    public void Reload_from_outside_a_frame_raises_the_event_with_the_new_scene()
    {
        Engine.Reset();
        var host = new SceneHost(scene => scene.Add<Visits>("Counter"));
        Scene? seen = null;
        host.Reloaded += s => seen = s;
        host.Frame();
        host.Reload();
        Assert.Same(host.Scene, seen);
        // Allows the new Visits up to 0.1 seconds to start, which brings the stored number to 2.
        Assert.True(host.RunUntil(() => Engine.Preferences.GetInt("visits") == 2, 0.1));
    }
}
