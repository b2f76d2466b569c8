/*
 * Compares Transform.InverseTransformPoint with a calculation that inverts every rotation on the
 * spot. One theory builds a three-level hierarchy and a template, applies the change named by its
 * argument, and maps a probe point into the target's local space both ways. The results are
 * compared as raw bits, so the helper Fresh must do the same arithmetic in the same order as the
 * transform does.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Scenes;

/// <summary>
/// World-to-local keeps each transform's inverse rotation: after every way a rotation or scale can change, it
/// gives to the bit what working the inverse out afresh gives.
/// </summary>
[Collection("Scene")]
public sealed class WorldToLocalTests
{
    /// <summary>
    /// Each name has to match a case of the switch below to the letter. A name without a case, as
    /// "none" is on purpose, changes nothing and tests only the starting pose.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "none", "local rotation", "local euler angles", "world rotation", "euler angles", "look at",
        "parent rotated", "reparented keeping the world pose", "scaled", "scaled to zero", "pool copy reused",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_to_local_matches_a_fresh_inverse_after_each_change(string change)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var root = scene.Create("Root");
        root.transform.localPosition = new Vector3(3f, 0.5f, -2f);
        root.transform.localEulerAngles = new Vector3(0f, 33f, 0f);
        root.transform.localScale = new Vector3(1f, 2f, 0.5f);
        var mid = scene.Create("Mid", root.transform);
        mid.transform.localPosition = new Vector3(-1f, 0.25f, 4f);
        mid.transform.localEulerAngles = new Vector3(10f, -70f, 5f);
        var leaf = scene.Create("Leaf", mid.transform);
        leaf.transform.localPosition = new Vector3(0.3f, 0f, 0.7f);
        var other = scene.Create("Other");
        other.transform.localEulerAngles = new Vector3(0f, 120f, 0f);
        var template = scene.CreateTemplate("Template");
        template.transform.localEulerAngles = new Vector3(0f, 45f, 0f);
        template.CreateChild("Part", new Vector3(0f, 1f, 0f)).transform.localEulerAngles = new Vector3(0f, -15f, 30f);
        // No component is zero, so a wrong rotation or scale on one axis cannot hide behind a
        // zero.
        var probe = new Vector3(5.5f, -1.25f, 8f);
        // The leaf is what gets measured, even when the change is made to its parent; only the
        // pool case picks another target.
        var target = leaf.transform;

        switch (change)
        {
            case "local rotation": leaf.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f); break;
            case "local euler angles": leaf.transform.localEulerAngles = new Vector3(0f, 200f, 0f); break;
            case "world rotation": leaf.transform.rotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0f, 0.3f); break;
            case "euler angles": mid.transform.eulerAngles = new Vector3(0f, 91f, 0f); break;
            case "look at": leaf.transform.LookAt(new Vector3(-4f, 2f, 9f)); break;
            case "parent rotated": mid.transform.localEulerAngles = new Vector3(0f, 12f, 0f); break;
            // The default keeps the world pose, so the local rotation has to be recomputed under
            // the new parent.
            case "reparented keeping the world pose": leaf.transform.SetParent(other.transform); break;
            case "scaled": leaf.transform.localScale = new Vector3(3f, 1f, 0.25f); break;
            case "scaled to zero": mid.transform.localScale = new Vector3(0f, 1f, 2f); break;
            case "pool copy reused":
                var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
                // Leaves a rotation of 80 degrees on the part before the copy goes back. The next
                // spawn must give the part the template's (0, -15, 30) with a matching inverse,
                // not one left over from this turn.
                copy.transform.GetChild(0).localEulerAngles = new Vector3(0f, 80f, 0f);
                copy.Remove();
                scene.Frame(Fixture.Dt); // back in its pool
                target = ObjectPool.Spawn(template, new Vector3(1f, 0f, 1f), Quaternion.Identity).transform.GetChild(0);
                Assert.Equal("Part", target.gameObject.name);
                break;
        }

        var kept = target.InverseTransformPoint(probe);
        var fresh = Fresh(target, probe);
        Assert.Equal(Bits(fresh), Bits(kept));
        // A zero scale flattens an axis, so the original point cannot be recovered and the round
        // trip is left out for that case.
        if (change != "scaled to zero") Assert.True(Vector3.Distance(probe, target.TransformPoint(kept)) < 1e-3f); // and it is the inverse
    }

    /// <summary>World to local with every inverse rotation worked out on the spot.</summary>
    private static Vector3 Fresh(Transform t, Vector3 world)
    {
        // Goes to the topmost parent first and works down, so the point is already in the parent's
        // space when this level's position, rotation and scale are undone in that order.
        var p = t.parent == null ? world : Fresh(t.parent, world);
        p = Vector3.Transform(p - t.localPosition, Quaternion.Inverse(t.localRotation));
        var s = t.localScale;
        // An axis scaled to zero gives 0 rather than infinity or NaN.
        return new Vector3(s.X == 0f ? 0f : p.X / s.X, s.Y == 0f ? 0f : p.Y / s.Y, s.Z == 0f ? 0f : p.Z / s.Z);
    }

    /// <summary>
    /// Integer bits tell 0 from -0, which float equality treats as the same.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
