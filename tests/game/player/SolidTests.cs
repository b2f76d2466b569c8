/*
 * Compares a Solid that has already been measured with one that never was, after the same change
 * to its transform, an ancestor or its own fields. The theory builds a three-level hierarchy,
 * probes the solid once so that it has something to keep, applies one named change, then puts a
 * second Solid with copied fields on the same object and probes both. That first probe has to come
 * before the change: without it both solids would be measured for the first time at the end, and
 * equal results would say nothing.
 */
using System.Numerics;
using PlayerScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace Shoreline.Tests.Game.Player;

/// <summary>A solid keeps its measured footprint between frames; after any change it must stop and push as a fresh one.</summary>
[Collection("Scene")]
public sealed class SolidTests
{
    /// <summary>
    /// Each text has to match a case label in the test's switch. A text without a case, as
    /// "nothing" is, runs as the unchanged solid.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing",
        "moved",
        "turned a quarter",
        "its parent moved",
        "its parent turned a quarter",
        "its parent scaled",
        "its grandparent moved",
        "moved under another parent",
        "its centre set",
        "its size set",
        "made round",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_measured_solid_pushes_as_a_fresh_one_after(string change)
    {
        Engine.Reset();
        var scene = new Scene();
        var grand = scene.Create("Grand").transform;
        var parent = scene.Create("Parent").transform;
        parent.SetParent(grand);
        parent.position = new Vector3(2f, 0f, 1f);
        var other = scene.Create("Other").transform;
        // Away from the origin and turned, so that moving under it with the local pose kept
        // changes both the solid's place and its heading.
        other.position = new Vector3(-3f, 0f, 4f);
        other.localEulerAngles = new Vector3(0f, 90f, 0f);
        var go = scene.Create("Lounger");
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = new Vector3(0.5f, 0f, -0.25f);
        var solid = go.AddComponent<Solid>();
        solid.size = new Vector2(0.8f, 2f);
        solid.center = new Vector3(0f, 0f, 0.3f);
        Probe(solid, out _, out _); // measured once, as every frame does

        var t = go.transform;
        switch (change)
        {
            case "moved": t.position += new Vector3(1.5f, 0f, 0.5f); break;
            case "turned a quarter": t.localEulerAngles = new Vector3(0f, 90f, 0f); break;
            case "its parent moved": parent.position += new Vector3(0f, 0f, -2f); break;
            case "its parent turned a quarter": parent.localEulerAngles = new Vector3(0f, -90f, 0f); break;
            case "its parent scaled": parent.localScale = new Vector3(2f, 1f, 2f); break;
            case "its grandparent moved": grand.position = new Vector3(5f, 0f, 5f); break;
            case "moved under another parent": t.SetParent(other, worldPositionStays: false); break;
            case "its centre set": solid.center = new Vector3(0.4f, 0f, -0.2f); break;
            case "its size set": solid.size = new Vector2(2f, 0.6f); break;
            case "made round": solid.radius = 0.35f; break;
        }

        // on the same object, never measured before
        var fresh = go.AddComponent<Solid>();
        // Copied after the change, so the two solids describe the same box and differ only in
        // having been measured before.
        fresh.size = solid.size;
        fresh.center = solid.center;
        fresh.radius = solid.radius;
        Probe(solid, out var kept, out var keptPushes);
        Probe(fresh, out var made, out var freshPushes);
        // Compared with no tolerance: a kept result has to equal the fresh one, not just come near
        // it.
        Assert.Equal(made.Min, kept.Min);
        Assert.Equal(made.Max, kept.Max);
        Assert.Equal(freshPushes, keptPushes);
    }

    // the footprint and where bodies walking into it from all round end up
    private static void Probe(Solid solid, out Bounds footprint, out List<Vector3> pushed)
    {
        footprint = solid.Footprint(0.35f);
        pushed = new List<Vector3>();
        var centre = footprint.Center;
        for (var k = 0; k < 16; k++)
        {
            // Sixteen headings of 22.5 degrees make the full circle; k = 4 points along +Z.
            var a = k * MathF.PI / 8f;
            // Starts near the centre and steps outward, so the samples lie deep inside the
            // footprint as well as beyond its edge.
            for (var r = 0.1f; r < 2.5f; r += 0.3f)
                pushed.Add(Solid.Slide(new List<Solid> { solid }, centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), 0.3f));
        }
    }
}
