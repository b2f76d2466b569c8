/*
 * Checks how parent and child transforms combine position, rotation and scale, and how the
 * MathUtil direction helpers turn vectors. Each test calls Engine.Reset first, then builds a small
 * hierarchy or plain vectors and compares the outcome with hand-worked numbers. The tests on
 * changing hierarchies use Fresh instead, which rebuilds a world pose by walking up the parents,
 * so that a pose remembered from an earlier read shows up as stale. Near and AngleDelta absorb
 * float rounding, while comparisons against Fresh are exact.
 */
using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Tests.Platform.Scenes;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because Engine.Reset acts on static state that the tests in the collection share.
/// </summary>
[Collection("Scene")]
public sealed class TransformTests
{
    /// <summary>
    /// An absolute distance. Neighbouring floats near 10 lie about 1e-6 apart, so this leaves room
    /// for the rounding of several chained rotations at the coordinates used here.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// Measures the length of the difference, so errors on the three axes add up instead of each
    /// having its own allowance. A NaN component makes the comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Gives the unsigned angle between two headings the short way round. The remainder keeps the
    /// sign of the dividend and lies within 360 either way, so one correction is enough: 0 against
    /// 359.995 gives -359.995, then 0.005.
    /// </summary>
    private static float AngleDelta(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return MathF.Abs(d);
    }

    [Fact]
    public void Children_follow_their_parent_in_position_rotation_and_scale()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("P").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        parent.localEulerAngles = new Vector3(0f, 90f, 0f);
        parent.localScale = new Vector3(2f);
        var child = scene.Create("C", parent).transform;
        // The parent's scale of 2 makes this (2, 1, 0), its yaw turns that into (0, 1, -2), and
        // its position moves it to (10, 1, -2). Scaling after turning would give other numbers
        // under an uneven parent scale.
        child.localPosition = new Vector3(1f, 0.5f, 0f);
        child.localScale = new Vector3(0.5f, 1f, 3f);

        // yaw 90 turns +X into -Z
        Near(new Vector3(10f, 1f, -2f), child.position);
        // World scale is the product axis by axis: 2 times (0.5, 1, 3).
        Near(new Vector3(1f, 2f, 6f), child.lossyScale);
        Assert.Equal(90f, child.eulerAngles.Y, 1e-3f);
        // The direction vectors come from rotation alone. They stay at unit length although the
        // world scale along local Z is 6.
        Near(new Vector3(1f, 0f, 0f), child.forward);
        Near(new Vector3(0f, 0f, -1f), child.right);
        Near(new Vector3(0f, 1f, 0f), child.up);

        // The world offset from the parent is (0, 0, 4). Undoing the yaw gives (-4, 0, 0), and
        // dividing by the scale of 2 gives the local (-2, 0, 0).
        child.position = new Vector3(10f, 0f, 4f);
        Near(new Vector3(-2f, 0f, 0f), child.localPosition);
        Near(child.position, Vector3.Transform(Vector3.Zero, child.localToWorldMatrix));
        Near(new Vector3(1f, 2f, 3f), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(1f, 2f, 3f))));

        // Setting world angles has to store what is left after the parent's turn: 180 less 90 is
        // 90 locally.
        child.eulerAngles = new Vector3(0f, 180f, 0f);
        Assert.Equal(90f, child.localEulerAngles.Y, 1e-3f);
        Near(new Vector3(0f, 0f, -1f), child.forward);
    }

    /// <summary>
    /// One write per value, made in the switch of the theory below at the leaf, its parent or its
    /// grandparent. It is public because a public test method cannot take a parameter of a less
    /// accessible type.
    /// </summary>
    public enum ChainChange { RootMoved, RootTurned, RootScaled, RootEuler, MiddleWorldMoved, MiddleWorldTurned, MiddleReparented, OwnMoved, OwnTurned, OwnScaled }

    /// <summary>The world pose worked out from the local poses alone, never from anything kept.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Fresh(Transform t)
    {
        // A root has no parent to apply, so its local pose is its world pose. This ends the
        // recursion.
        if (t.parent == null) return (t.localPosition, t.localRotation, t.localScale);
        var p = Fresh(t.parent);
        // The parent's rotation stands on the left because System.Numerics applies the right-hand
        // quaternion first. Callers compare the result exactly, so the order of the products and
        // the normalizing must match the arithmetic behind the properties; an equivalent formula
        // could differ in the last bit. Position comes from the parent's TransformPoint, so
        // p.Position goes unused.
        return (t.parent.TransformPoint(t.localPosition), Quaternion.Normalize(p.Rotation * t.localRotation), p.Scale * t.localScale);
    }

    /// <summary>
    /// The leaf's pose is read once before the change, which gives a remembered value the chance to
    /// go stale. After the change the properties must agree with Fresh again, whichever level of
    /// the chain was written to.
    /// </summary>
    [Theory]
    [InlineData(ChainChange.RootMoved)]
    [InlineData(ChainChange.RootTurned)]
    [InlineData(ChainChange.RootScaled)]
    [InlineData(ChainChange.RootEuler)]
    [InlineData(ChainChange.MiddleWorldMoved)]
    [InlineData(ChainChange.MiddleWorldTurned)]
    [InlineData(ChainChange.MiddleReparented)]
    [InlineData(ChainChange.OwnMoved)]
    [InlineData(ChainChange.OwnTurned)]
    [InlineData(ChainChange.OwnScaled)]
    public void A_world_pose_read_before_a_change_up_the_chain_is_the_fresh_one_after_it(ChainChange change)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var root = scene.Create("Root").transform;
        root.localPosition = new Vector3(3f, 1f, -2f);
        root.localEulerAngles = new Vector3(0f, 30f, 0f);
        root.localScale = new Vector3(2f, 1f, 1.5f);
        // Only the MiddleReparented case uses this second root. Its position and yaw differ from
        // those of Root, so moving under it shows in the leaf's pose.
        var other = scene.Create("Other").transform;
        other.localPosition = new Vector3(-7f, 0f, 4f);
        other.localEulerAngles = new Vector3(0f, -60f, 0f);
        var middle = scene.Create("Middle", root).transform;
        middle.localPosition = new Vector3(1f, 0.5f, 0f);
        middle.localEulerAngles = new Vector3(10f, 45f, 0f);
        var leaf = scene.Create("Leaf", middle).transform;
        leaf.localPosition = new Vector3(0f, 0.25f, 2f);
        leaf.localScale = new Vector3(0.5f);

        var before = (leaf.position, leaf.rotation, leaf.lossyScale);
        var stampBefore = leaf.changeStamp;
        // Tuple equality compares each component with no tolerance.
        Assert.Equal(Fresh(leaf), before);
        Assert.Equal(stampBefore, leaf.changeStamp); // nothing changed: the same stamp

        switch (change)
        {
            case ChainChange.RootMoved: root.localPosition += new Vector3(0f, 0f, 5f); break;
            // One radian is about 57 degrees, which differs from the 30 set above, so the write is
            // a real change.
            case ChainChange.RootTurned: root.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case ChainChange.RootScaled: root.localScale = new Vector3(3f); break;
            case ChainChange.RootEuler: root.localEulerAngles = new Vector3(0f, 120f, 0f); break;
            case ChainChange.MiddleWorldMoved: middle.position = new Vector3(8f, 0f, 8f); break;
            case ChainChange.MiddleWorldTurned: middle.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); break;
            // Keeping the local values makes the world pose jump to the new parent. With the world
            // pose kept, the leaf would stay about where it was and the check for a difference
            // would prove nothing.
            case ChainChange.MiddleReparented: middle.SetParent(other, worldPositionStays: false); break;
            case ChainChange.OwnMoved: leaf.localPosition = new Vector3(1f, 1f, 1f); break;
            case ChainChange.OwnTurned: leaf.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case ChainChange.OwnScaled: leaf.localScale = new Vector3(4f, 1f, 1f); break;
        }

        var after = (leaf.position, leaf.rotation, leaf.lossyScale);
        // Guards the test itself: a case that left the pose alone would pass the comparison with
        // Fresh without testing anything.
        Assert.NotEqual(before, after);
        // The stamp is only compared for being different; nothing here relies on it growing.
        Assert.NotEqual(stampBefore, leaf.changeStamp);
        Assert.Equal(Fresh(leaf), after);
        // The middle transform must be right as well, both when it moved and when only the leaf
        // below it did.
        Assert.Equal(Fresh(middle), (middle.position, middle.rotation, middle.lossyScale));
    }

    /// <summary>
    /// Removal takes the child off the root's list of children, yet the removed objects go on
    /// following the root: later writes to it still change their stamps and world poses.
    /// </summary>
    [Fact]
    public void A_removed_child_still_reads_its_pose_through_the_parent_it_had()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var root = scene.Create("Root").transform;
        root.localPosition = new Vector3(1f, 0f, 0f);
        var child = scene.Create("Child", root).transform;
        child.localPosition = new Vector3(0f, 0f, 2f);
        var grandchild = scene.Create("Grandchild", child).transform;
        grandchild.localPosition = new Vector3(0f, 1f, 0f);
        scene.Start();
        // With no rotation or scale the local positions simply add up: (1, 0, 0), (0, 0, 2) and
        // (0, 1, 0).
        Assert.Equal(new Vector3(1f, 1f, 2f), grandchild.position);

        child.gameObject.Remove();
        // The checks for removal come after a frame has run, and they cover the grandchild too,
        // since it goes with its parent.
        scene.Frame(1f / 300f);
        Assert.True(grandchild.gameObject.isRemoved);
        Assert.Equal(0, root.childCount);
        // Taken after the removal, so that a different stamp below can only come from the two
        // writes to the root.
        var stamp = grandchild.changeStamp;
        root.localPosition = new Vector3(5f, 0f, 0f);
        root.localEulerAngles = new Vector3(0f, 90f, 0f);

        Assert.NotEqual(stamp, grandchild.changeStamp);
        Assert.Equal(Fresh(grandchild), (grandchild.position, grandchild.rotation, grandchild.lossyScale));
        Assert.Equal(Fresh(child), (child.position, child.rotation, child.lossyScale));
    }

    /// <summary>
    /// Angles are stored as a rotation and worked out again on reading, so equal turns come back in
    /// one form: -90 as 270 and 720 as 0. Each pitch stays short of 90 degrees either way, where
    /// yaw and roll would no longer be separable.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(30f, 45f, 10f, 30f, 45f, 10f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(10f, 200f, 350f, 10f, 200f, 350f)]
    [InlineData(0f, 720f, 0f, 0f, 0f, 0f)]
    [InlineData(60f, 135f, 45f, 60f, 135f, 45f)]
    public void Euler_angles_in_degrees_come_back_as_set(float x, float y, float z, float ex, float ey, float ez)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var t = scene.Create("T").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        // Compared around the circle, so 359.999 counts as 0.
        Assert.True(AngleDelta(ex, back.X) < 1e-2f, $"x {back}");
        Assert.True(AngleDelta(ey, back.Y) < 1e-2f, $"y {back}");
        Assert.True(AngleDelta(ez, back.Z) < 1e-2f, $"z {back}");
        // AngleDelta would accept -90 for 270, so the range of the yaw needs its own check. Both
        // ends are included.
        Assert.InRange(back.Y, 0f, 360f);
    }

    /// <summary>
    /// At level pitch, forward is (sin yaw, 0, cos yaw), which is why 45 degrees gives 0.7071 on
    /// both axes and -90 gives -X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, -1f)]
    [InlineData(0f, -90f, -1f, 0f)]
    [InlineData(0f, 45f, 0.70710677f, 0.70710677f)]
    public void Yaw_turns_forward_around_up(float pitch, float yaw, float fx, float fz)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var t = scene.Create("T").transform;
        t.eulerAngles = new Vector3(pitch, yaw, 0f);
        Near(new Vector3(fx, 0f, fz), t.forward, 1e-5f);
    }

    /// <summary>
    /// Positive pitch tips +Z toward -Y, so 90 degrees looks straight down.
    /// </summary>
    [Fact]
    public void Pitch_down_looks_down()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var t = scene.Create("T").transform;
        t.eulerAngles = new Vector3(90f, 0f, 0f);
        Near(new Vector3(0f, -1f, 0f), t.forward, 1e-5f);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_unless_asked_not_to()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("P").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        parent.eulerAngles = new Vector3(0f, 90f, 0f);
        parent.localScale = new Vector3(2f);
        var t = scene.Create("T").transform;
        t.position = new Vector3(3f, 4f, 5f);
        t.eulerAngles = new Vector3(0f, 30f, 0f);

        // By default the local values are recomputed so that the world pose holds. Under a parent
        // scaled by 2, a world scale of 1 needs a local scale of 0.5.
        t.SetParent(parent);
        Assert.Same(parent, t.parent);
        Assert.Equal(1, parent.childCount);
        Near(new Vector3(3f, 4f, 5f), t.position);
        Assert.Equal(30f, t.eulerAngles.Y, 1e-3f);
        Near(Vector3.One, t.lossyScale);
        Near(new Vector3(0.5f), t.localScale);

        // A null parent makes it a root again, and the local values become equal to the world
        // ones.
        t.SetParent(null);
        Near(new Vector3(3f, 4f, 5f), t.position);
        Near(Vector3.One, t.localScale);
        Assert.Equal(0, parent.childCount);

        // Now the local values are carried over unchanged, so the object moves in the world: (3,
        // 4, 5) under this parent lies at (20, 8, -6).
        t.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(3f, 4f, 5f), t.localPosition);
        // The transform is already below this parent, so the call would close a loop in the
        // hierarchy. Walks up the parents, such as Fresh, need a chain that ends.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(t));
    }

    /// <summary>
    /// The direction need not have unit length, so the expected forward is normalized first.
    /// Forward along the direction, a level right axis and an up axis above the horizon together
    /// leave just one possible rotation.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0.3f, -0.2f, -0.9f)]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_upward(float x, float y, float z)
    {
        Engine.Reset();
        var dir = new Vector3(x, y, z);
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q), 1e-5f);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(up.Y > 0f);
        Assert.Equal(0f, Vector3.Dot(up, Vector3.Normalize(dir)), 1e-5f);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 1e-5f); // no roll
    }

    [Fact]
    public void LookAt_turns_the_transform_toward_a_point()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var t = scene.Create("T").transform;
        t.position = new Vector3(1f, 0f, 1f);
        // The direction is the point less the position, (4, 0, 0), which is +X and so a yaw of 90.
        t.LookAt(new Vector3(5f, 0f, 1f));
        Near(Vector3.UnitX, t.forward, 1e-5f);
        Assert.Equal(90f, t.eulerAngles.Y, 1e-3f);
        // A zero direction has no heading; the result is the identity rather than NaN.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    /// <summary>
    /// The limit is passed in radians, hence the Deg2Rad factor. In the last row, 30 degrees from
    /// +X toward +Z gives (cos 30, 0, sin 30), or (0.866, 0, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 45f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(0f, 0f, 2f, 1f, 0f, 0f, 45f, 1.4142135f, 0f, 1.4142135f)] // keeps its length
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 180f, 1f, 0f, 0f)] // never past the target
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 90f, -1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 30f, 0.8660254f, 0f, 0.5f)]
    public void RotateTowards_turns_by_at_most_the_angle(float cx, float cy, float cz, float tx, float ty, float tz, float degrees, float ex, float ey, float ez)
    {
        Engine.Reset();
        var r = MathUtil.RotateTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), degrees * MathUtil.Deg2Rad);
        Near(new Vector3(ex, ey, ez), r, 1e-5f);
    }

    /// <summary>
    /// Exactly opposite directions have no shorter side, so the helper has to pick one and keep to
    /// it. The two rows that are 5e-5 off show that even a slight lean decides the side instead.
    /// </summary>
    [Theory]
    // current x, z; target x, z (level, straight behind or a hair off it); +1: turns the way yaw grows, -1: the other
    [InlineData(0f, 1f, 0f, -1f, 1)]        // S at the start: facing +z
    [InlineData(0f, -1f, 0f, 1f, 1)]        // W after S
    [InlineData(1f, 0f, -1f, 0f, 1)]        // A after D
    [InlineData(-1f, 0f, 1f, 0f, 1)]        // D after A
    [InlineData(0.6f, 0.8f, -0.6f, -0.8f, 1)]
    [InlineData(0f, 1f, -5e-5f, -1f, -1)]   // leaning to -x: turns that way
    [InlineData(0f, 1f, 5e-5f, -1f, 1)]
    public void RotateTowards_straight_behind_turns_on_the_ground_to_a_fixed_side(float cx, float cz, float tx, float tz, int side)
    {
        Engine.Reset();
        var current = new Vector3(cx, 0f, cz);
        var target = new Vector3(tx, 0f, tz);
        const float step = 0.2f; // the attendant's 12 rad/s over one physics step
        var r = MathUtil.RotateTowards(current, target, step);
        Assert.Equal(0f, r.Y, 1e-6f);
        Assert.Equal(1f, r.Length(), 1e-5f);
        // Rounding can push the dot product of two unit vectors just above 1, where Acos returns
        // NaN; the clamp prevents that.
        Assert.Equal(step, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(current), r), -1f, 1f)), 1e-4f);
        // The Y of this cross product is positive when the turn goes the way yaw grows, as from +Z
        // to +X.
        Assert.Equal(side, MathF.Sign(Vector3.Cross(current, r).Y));

        // Turning on, step by step, it stays level and reaches the target the short way round.
        var steps = 1;
        // The cap of 100 ends the loop if the turn swings back and forth and never arrives.
        while (Vector3.Distance(r, Vector3.Normalize(target)) > 1e-5f && steps < 100)
        {
            r = MathUtil.RotateTowards(r, target, step);
            Assert.Equal(0f, r.Y, 1e-6f);
            steps++;
        }
        // Half a turn is 3.1416 and a step 0.2, so 15.7 rounds up to 16: fifteen full steps and a
        // short last one. The small subtraction keeps a quotient that is whole but for rounding
        // from counting one step too many.
        Assert.Equal((int)MathF.Ceiling(MathF.PI / step - 1e-3f), steps);
    }

    /// <summary>
    /// Turning about the vertical axis cannot move a vertical vector, so this case needs another
    /// axis. Halfway from +Y to -Y the result must point along +Z.
    /// </summary>
    [Fact]
    public void RotateTowards_a_vertical_reversal_tips_toward_plus_z()
    {
        Engine.Reset();
        var r = MathUtil.RotateTowards(Vector3.UnitY, -Vector3.UnitY, 90f * MathUtil.Deg2Rad);
        Near(Vector3.UnitZ, r, 1e-5f);
    }

    /// <summary>
    /// Asks only for a unit vector at right angles halfway through, without fixing the side.
    /// </summary>
    [Fact]
    public void RotateTowards_an_opposite_direction_turns_through_a_perpendicular()
    {
        Engine.Reset();
        var r = MathUtil.RotateTowards(Vector3.UnitZ, -Vector3.UnitZ, 90f * MathUtil.Deg2Rad);
        Assert.Equal(0f, r.Z, 1e-5f);
        Assert.Equal(1f, r.Length(), 1e-5f);
    }
}
