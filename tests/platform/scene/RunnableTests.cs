using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Scenes;

/// <summary>
/// A behaviour keeps whether it is active and enabled while the scene's structure stays, and the frame runs it by
/// that: after every change that could stale it, the kept answer is a fresh look's, and exactly the behaviours
/// a fresh look finds enabled, active and not removed run.
/// </summary>
[Collection("Scene")]
public sealed class RunnableTests
{
    private const float Dt = Fixture.Dt;

    public static TheoryData<string, bool> Changes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var change in new[]
        {
            "disabled", "enabled again", "own object off", "own object on", "parent off", "parent on",
            "moved under an inactive parent", "moved out of it", "removed", "copy removed and spawned again",
        })
        {
            data.Add(change, false);
            data.Add(change, true);
        }
        return data;
    }

    /// <summary>Notes the frames it started and last ran its update in.</summary>
    private sealed class Counted : Behaviour
    {
        public int startedAt = -1;
        public int ranAt = -1;

        protected override void OnStart() => startedAt = scene.Clock.FrameCount;
        protected override void OnUpdate() => ranAt = scene.Clock.FrameCount;
    }

    /// <summary>Makes the change from inside the frame, before the others' updates.</summary>
    private sealed class Driver : Behaviour
    {
        public Action? once;

        protected override void OnUpdate()
        {
            var act = once;
            once = null;
            act?.Invoke();
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Exactly_the_behaviours_that_may_run_run_after_each_change(string change, bool byAnEarlierUpdate)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var driver = scene.Add<Driver>("Driver"); // first in the update list: it runs before the rest
        var parent = scene.Create("Parent");
        var child = scene.Create("Child", parent.transform).AddComponent<Counted>();
        var loose = scene.Add<Counted>("Loose");
        var off = scene.Create("Off");
        var template = scene.CreateTemplate("Template");
        template.AddComponent<Counted>();
        var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var probes = new List<Counted> { child, loose, copy.GetComponent<Counted>()! };
        scene.Frame(Dt); // everything started
        off.SetActive(false);
        switch (change)
        {
            case "enabled again": child.enabled = false; break;
            case "own object on": child.gameObject.SetActive(false); break;
            case "parent on": parent.SetActive(false); break;
            case "moved out of it": loose.transform.SetParent(off.transform, false); break;
        }
        scene.Frame(Dt);
        var ranBefore = Frame(scene, probes);

        void Change()
        {
            switch (change)
            {
                case "disabled": child.enabled = false; break;
                case "enabled again": child.enabled = true; break;
                case "own object off": child.gameObject.SetActive(false); break;
                case "own object on": child.gameObject.SetActive(true); break;
                case "parent off": parent.SetActive(false); break;
                case "parent on": parent.SetActive(true); break;
                case "moved under an inactive parent": loose.transform.SetParent(off.transform, false); break;
                case "moved out of it": loose.transform.SetParent(null, false); break;
                case "removed": loose.gameObject.Remove(); break;
                case "copy removed and spawned again":
                    copy.Remove();
                    scene.Frame(Dt); // the removed copy goes back to its pool at the end of the frame
                    ObjectPool.Spawn(template, Vector3.One, Quaternion.Identity);
                    break;
            }
        }

        if (byAnEarlierUpdate && change != "copy removed and spawned again") driver.once = Change;
        else
        {
            Change();
            foreach (var p in probes) Assert.Equal(FreshlyActive(p), p.isActiveAndEnabled); // read at once, before any frame
        }

        var ranAfter = new List<List<bool>>();
        for (var frame = 0; frame < 3; frame++) ranAfter.Add(Frame(scene, probes));
        if (change == "copy removed and spawned again")
        {
            // the pool gave back the same behaviour: it runs again in its new life
            Assert.Equal(probes[2], Assert.Single(scene.FindAll<Counted>(), p => p.gameObject.pooledCopy != null));
            Assert.True(probes[2].startedAt > 0 && probes[2].ranAt == scene.Clock.FrameCount);
        }
        else Assert.Contains(ranAfter, ran => !ran.SequenceEqual(ranBefore)); // every change here changes what runs (a removal from the next frame on)
    }

    /// <summary>Steps a frame and checks, before its end, that each behaviour ran exactly when a fresh look says it may.</summary>
    private static List<bool> Frame(Scene scene, List<Counted> probes)
    {
        scene.Step(Dt);
        foreach (var p in scene.FindAll<Counted>(includeInactive: true))
            if (!probes.Contains(p)) probes.Add(p);
        var now = scene.Clock.FrameCount;
        var ran = new List<bool>();
        foreach (var p in probes)
        {
            Assert.Equal(FreshlyActive(p), p.isActiveAndEnabled);
            var may = p.startedAt >= 0 && FreshlyActive(p);
            Assert.True((p.ranAt == now) == may, $"{p.name}: ran {p.ranAt == now}, may run {may} (frame {now})");
            ran.Add(p.ranAt == now);
        }
        scene.EndFrame();
        return ran;
    }

    /// <summary>Enabled, and it and every object above it active and not removed, read afresh.</summary>
    private static bool FreshlyActive(Behaviour b)
    {
        if (!b.enabled || b.gameObject.isTemplate) return false;
        for (var t = b.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf || t.gameObject.isRemoved) return false;
        return true;
    }
}
