/*
 * Checks that Scene.FindVersion is a sound key for caching a search. The theory fills a
 * KeptSearch, makes one named change, runs a frame and compares the kept answer with a fresh
 * FindAll; a change that failed to move the version would leave the kept list stale and the two
 * unequal. The fact covers the other side: the version must hold still while nothing relevant
 * changes, or caching would gain nothing.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Scenes;

/// <summary>A search kept while the scene's find version stays answers as a fresh search would.</summary>
[Collection("Scene")]
public sealed class FindVersionTests
{
    private const float Dt = Fixture.Dt;

    /// <summary>A search made again only when the version moved on, as a behaviour that looks every frame keeps it.</summary>
    private sealed class KeptSearch
    {
        private readonly List<Probe> _found = new();
        /// <summary>
        /// Starts at -1 so that the first call searches; a version of 0 would already differ.
        /// </summary>
        private long _at = -1;

        public List<Probe> In(Scene scene)
        {
            if (_at != scene.FindVersion)
            {
                scene.FindAll(_found);
                _at = scene.FindVersion;
            }
            return _found;
        }
    }

    /// <summary>
    /// The names must match the switch in the test: a name without a case changes nothing and fails
    /// the closing NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "added", "own object off", "parent off", "parent on",
        "removed", "moved under an inactive parent", "moved out of it", "spawned", "spawned copy removed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_search_finds_what_a_fresh_one_finds_after_each_change(string change)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent");
        var child = scene.Create("Child", parent.transform);
        child.AddComponent<Probe>();
        var loose = scene.Add<Probe>("Loose");
        var off = scene.Create("Off");
        off.SetActive(false);
        var template = scene.CreateTemplate("Template");
        template.AddComponent<Probe>();
        // Three changes undo a state, so that state has to exist before the first search.
        if (change == "parent on") parent.SetActive(false);
        if (change == "moved out of it") loose.transform.SetParent(off.transform, false);
        GameObject? copy = change == "spawned copy removed" ? ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity) : null;
        scene.Frame(Dt);

        var kept = new KeptSearch();
        // Copied because KeptSearch refills and returns the same list, which would otherwise alter
        // this one too.
        var before = kept.In(scene).ToList();
        switch (change)
        {
            case "added": scene.Create("New").AddComponent<Probe>(); break;
            case "own object off": child.SetActive(false); break;
            case "parent off": parent.SetActive(false); break;
            case "parent on": parent.SetActive(true); break;
            case "removed": loose.gameObject.Remove(); break;
            case "moved under an inactive parent": loose.transform.SetParent(off.transform, false); break;
            case "moved out of it": loose.transform.SetParent(null, false); break;
            case "spawned": ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity); break;
            case "spawned copy removed": copy!.Remove(); break;
        }
        // A removal takes effect only at the end of a frame.
        scene.Frame(Dt);

        var fresh = scene.FindAll<Probe>();
        Assert.Equal(fresh, kept.In(scene));
        Assert.NotEqual(before, fresh); // every change here changes what is found
    }

    [Fact]
    public void The_version_stays_while_nothing_a_search_reads_changes()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var probe = scene.Add<Probe>("A");
        scene.Frame(Dt);
        // Read after the first frame, so that adding the probe is not counted.
        var version = scene.FindVersion;
        probe.transform.position = new Vector3(1f, 2f, 3f);
        probe.enabled = true; // already on
        scene.Frames(3);
        Assert.Equal(version, scene.FindVersion);
    }
}
