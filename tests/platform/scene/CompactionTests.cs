using System.Numerics;
using System.Reflection;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Scenes;

/// <summary>
/// Compaction starts where the first removed object and behaviour sit: after every mix of removals (first,
/// last, middle, children, pooled copies, a removal asked for by a removal hook) the scene's lists are what
/// sweeping the whole of them gives, and each kept item knows where it sits.
/// </summary>
[Collection("Scene")]
public sealed class CompactionTests
{
    private const float Dt = Fixture.Dt;

    /// <summary>Removes another object when it is removed itself.</summary>
    private sealed class TakesAlong : Behaviour
    {
        public GameObject? other;

        protected override void OnRemove() => other?.Remove();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_lists_after_each_frame_of_churn_are_a_full_sweeps(int seed)
    {
        Engine.Reset(seed);
        var scene = Fixture.NewScene();
        var random = new Random(seed);
        var template = scene.CreateTemplate("Copy");
        template.AddComponent<Probe>();
        template.CreateChild("Part", Vector3.One).AddComponent<Probe>();
        var live = new List<GameObject>();
        GameObject Make(int i)
        {
            var go = random.Next(4) == 0 ? ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity) : scene.Create("Object " + i);
            if (random.Next(2) == 0) go.AddComponent<Probe>();
            if (random.Next(3) == 0) go.CreateChild("Child", Vector3.Zero).AddComponent<Probe>();
            if (random.Next(5) == 0 && live.Count > 0) go.AddComponent<TakesAlong>().other = live[random.Next(live.Count)];
            return go;
        }
        for (var i = 0; i < 40; i++) live.Add(Make(i));
        scene.Frame(Dt);

        for (var frame = 0; frame < 60; frame++)
        {
            var removals = random.Next(4);
            for (var k = 0; k < removals && live.Count > 0; k++)
            {
                // mostly the newest (as churn is), sometimes anywhere, sometimes a child only
                var at = random.Next(3) == 0 ? random.Next(live.Count) : live.Count - 1 - random.Next(Math.Min(3, live.Count));
                var go = live[at];
                if (go.transform.childCount > 0 && random.Next(3) == 0) go.transform.GetChild(0).gameObject.Remove();
                else go.Remove();
            }
            for (var k = random.Next(3); k > 0; k--) live.Add(Make(100 + frame * 10 + k));
            scene.Step(Dt);
            var before = scene.Objects.ToList();
            scene.EndFrame();
            live.RemoveAll(o => o.isRemoved);

            Assert.Equal(before.Where(o => !o.isRemoved), scene.Objects);
            for (var i = 0; i < scene.Objects.Count; i++) Assert.Equal(i, scene.Objects[i].sceneIndex);
            var all = (List<Behaviour>)typeof(Scene).GetField("_all", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(scene)!;
            Assert.DoesNotContain(all, b => b.isRemoved);
            Assert.Equal(scene.Objects.Sum(o => o.components.Count), all.Count);
            for (var i = 0; i < all.Count; i++) Assert.Equal(i, all[i].allIndex);
        }
    }
}
