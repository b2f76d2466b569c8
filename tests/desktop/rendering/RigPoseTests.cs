/*
 * Checks the poses RigPose computes for a figure, with no scene or window. Input describes a
 * settled figure, a test varies it using "with", and Pose turns it into one matrix per body part.
 * Centre and Along then read a part's place and a limb's direction from those matrices. The figure
 * faces +Z with Y up, and a pose follows from its input alone, so a moment in a stride is chosen
 * simply by setting Time.
 */
using System.Numerics;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;

namespace Shoreline.Tests.Desktop.Rendering;

public sealed class RigPoseTests
{
    /// <summary>
    /// GaitAge is 1 so that the fade-in is over and swings have their full size. LieAmount, LieYaw,
    /// LieLift and StepRate stay at their defaults unless a test sets them.
    /// </summary>
    private static RigInput Input(Gait gait, float time, float carry = 0f, bool lying = false) => new()
    {
        Gait = gait,
        GaitAge = 1f,
        Time = time,
        Carry = carry,
        Lying = lying,
        Height = 1.7f,
        Skin = Color.Rgb(0xF2C6A0),
        Shirt = Color.Rgb(0x2F80ED),
        Shorts = Color.Rgb(0x1C3D6E),
        Hair = Color.Rgb(0x3B2A1E),
    };

    /// <summary>
    /// Build fills the caller's array and returns how many parts it wrote, so the array needs room
    /// for PartCount of them.
    /// </summary>
    private static RigPart[] Pose(in RigInput input)
    {
        var parts = new RigPart[RigPose.PartCount];
        Assert.Equal(RigPose.PartCount, RigPose.Build(input, parts));
        return parts;
    }

    private static Vector3 Centre(RigPart[] parts, int i) => parts[i].Local.Translation;

    /// <summary>Where a limb's far end points, from its joint: the part's local -Y axis in the figure's frame.</summary>
    private static Vector3 Along(RigPart[] parts, int i)
    {
        // With System.Numerics' row vectors, the second row is where local Y ends up. It also
        // carries the part's size, hence the normalising; a leg hanging straight down gives (0,
        // -1, 0).
        var m = parts[i].Local;
        return Vector3.Normalize(-new Vector3(m.M21, m.M22, m.M23));
    }

    [Fact]
    public void Walking_swings_the_legs_against_each_other_and_the_arms_against_the_legs()
    {
        // A quarter of a stride in: the left leg is at its furthest forward.
        var t = 0.25f / 1.7f;
        // The 1.7 in the time is strides per second, not the height, so this is about 0.147 s. A
        // leg swung by 30 degrees has Z near 0.5, clear of the 0.3 limit.
        var p = Pose(Input(Gait.Walk, t));
        var left = Along(p, RigPose.LegL);
        var right = Along(p, RigPose.LegR);
        Assert.True(left.Z > 0.3f, $"left leg {left}");
        Assert.True(right.Z < -0.3f, $"right leg {right}");
        Assert.True(Along(p, RigPose.ArmL).Z < 0f); // the left arm goes back
        Assert.True(Along(p, RigPose.ArmR).Z > 0f);
        Assert.True(RigPose.LegSwing(Input(Gait.Walk, t)) > 0f);
    }

    [Fact]
    public void Running_swings_further_and_leans_forward()
    {
        // Each gait is sampled a quarter stride in at its own rate, 1.7 or 2.6 strides a second,
        // so that peak is compared with peak.
        var walk = MathF.Abs(RigPose.LegSwing(Input(Gait.Walk, 0.25f / 1.7f)));
        var run = MathF.Abs(RigPose.LegSwing(Input(Gait.Run, 0.25f / 2.6f)));
        Assert.True(run > walk * 1.3f, $"run {run} walk {walk}");
        var torso = Pose(Input(Gait.Run, 0f))[RigPose.Torso].Local;
        Assert.True(torso.M23 > 0.1f, "the torso's up leans toward +Z"); // local up (row 2) tipped forward
    }

    [Fact]
    public void Standing_idle_only_breathes()
    {
        for (var t = 0f; t < 3f; t += 0.37f)
        {
            var p = Pose(Input(Gait.Idle, t));
            Assert.Equal(0f, RigPose.LegSwing(Input(Gait.Idle, t)));
            // A Y below -0.99 keeps the leg within about 8 degrees of straight down.
            Assert.True(Along(p, RigPose.LegL).Y < -0.99f);
        }
        var a = Pose(Input(Gait.Idle, 0.5f))[RigPose.Torso].Local;
        var b = Pose(Input(Gait.Idle, 2f))[RigPose.Torso].Local;
        Assert.NotEqual(a, b); // the chest rises and falls
    }

    [Fact]
    public void A_gait_fades_in_instead_of_snapping()
    {
        // Both inputs share the same Time and so the same point in the stride; only GaitAge
        // differs, and it alone must more than halve the swing.
        var fresh = Input(Gait.Run, 0.25f / 2.6f) with { GaitAge = 0.02f };
        var settled = fresh with { GaitAge = 1f };
        Assert.True(MathF.Abs(RigPose.LegSwing(fresh)) < MathF.Abs(RigPose.LegSwing(settled)) * 0.5f);
    }

    [Theory]
    [InlineData(0f, -0.9f)]
    [InlineData(1f, 0.05f)]
    public void Carrying_raises_both_arms_forward(float carry, float minForward)
    {
        // With nothing carried the arms swing freely, so -0.9 is a loose bound. Carrying fully
        // must bring both within about 26 degrees of straight ahead, even in mid-walk.
        var p = Pose(Input(Gait.Walk, 0.3f, carry));
        foreach (var arm in new[] { RigPose.ArmL, RigPose.ArmR })
        {
            var dir = Along(p, arm);
            Assert.True(dir.Z >= minForward, $"arm {dir}");
            if (carry == 1f) Assert.True(dir.Z > 0.9f, $"arm held out {dir}");
        }
    }

    [Fact]
    public void Lying_puts_the_figure_flat_on_its_back_head_toward_minus_z()
    {
        var p = Pose(Input(Gait.Walk, 0.4f, lying: true));
        var head = Centre(p, RigPose.Head);
        var foot = Centre(p, RigPose.FootL);
        Assert.True(head.Z < -0.5f && foot.Z > 0.5f, $"head {head} foot {foot}");
        // Every part's centre has to be near the ground, which a figure merely tilted would not
        // manage.
        for (var i = 0; i < RigPose.PartCount; i++) Assert.InRange(Centre(p, i).Y, -0.05f, 0.45f);
        // The face looks up: the eyes sit above the head's centre.
        Assert.True(Centre(p, RigPose.EyeL).Y > head.Y);
        // Lying overrides the gait: the input still says Walk, yet the legs do not swing.
        Assert.Equal(0f, RigPose.LegSwing(Input(Gait.Walk, 0.4f, lying: true)));
    }

    [Fact]
    public void The_figure_stands_on_its_origin_and_is_as_tall_as_asked()
    {
        foreach (var height in new[] { 1.2f, 1.7f, 2f })
        {
            var p = Pose(Input(Gait.Idle, 0f) with { Height = height });
            var top = float.MinValue;
            var bottom = float.MaxValue;
            for (var i = 0; i < RigPose.PartCount; i++)
            {
                var m = p[i].Local;
                // Half the height of the upright box around a turned part, taking it as a unit
                // cube scaled by its matrix: the second column holds what each local axis adds to
                // Y. An unturned part 0.4 tall gives 0.2.
                var halfY = (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * 0.5f;
                top = MathF.Max(top, m.Translation.Y + halfY);
                bottom = MathF.Min(bottom, m.Translation.Y - halfY);
            }
            Assert.Equal(0f, bottom, 1);
            Assert.Equal(height, top, 1);
        }
    }

    [Fact]
    public void A_lying_figure_can_be_turned_and_raised_to_fit_what_it_lies_on()
    {
        // The yaw swings the head from -Z round to +X. The lift moves the height range of the
        // plain lying pose, -0.05 to 0.45, up by 0.5, which gives the limits below.
        var p = Pose(Input(Gait.Idle, 0.4f, lying: true) with { LieYaw = -90f, LieLift = 0.5f });
        var head = Centre(p, RigPose.Head);
        var foot = Centre(p, RigPose.FootL);
        // turned a quarter the other way: head toward +X, feet toward -X, still along one line
        Assert.True(head.X > 0.5f && foot.X < -0.5f, $"head {head} foot {foot}");
        Assert.InRange(head.Z, -0.1f, 0.1f);
        for (var i = 0; i < RigPose.PartCount; i++) Assert.InRange(Centre(p, i).Y, 0.45f, 0.95f);
    }

    [Fact]
    public void Part_way_down_the_figure_is_part_way_turned_over()
    {
        float HeadHeight(float amount) => Centre(Pose(Input(Gait.Idle, 0f) with { LieAmount = amount }), RigPose.Head).Y;
        var standing = HeadHeight(0f);
        var half = HeadHeight(0.5f);
        var down = HeadHeight(1f);
        Assert.True(standing > half && half > down, $"{standing} {half} {down}");
        // The Lying flag and a LieAmount of 1 must put the head in exactly the same place.
        Assert.Equal(Centre(Pose(Input(Gait.Idle, 0f, lying: true)), RigPose.Head), Centre(Pose(Input(Gait.Idle, 0f) with { LieAmount = 1f }), RigPose.Head));
    }

    [Theory]
    [InlineData(0f)]  // not given: the walk cycle's own pace
    [InlineData(1f)]
    [InlineData(2f)]  // twice as fast over the ground: steps twice as often
    public void The_walk_cycle_keeps_step_with_the_step_rate(float rate)
    {
        // A rate of 0 stands for "not given" and acts as 1. At rate 2 the quarter stride comes
        // after about 0.074 s instead of 0.147 s, and the swing there must still be 30 degrees,
        // given in radians.
        var pace = rate == 0f ? 1f : rate;
        // a quarter stride in at this pace: the left leg is at its furthest forward
        var t = 0.25f / (1.7f * pace);
        var swing = RigPose.LegSwing(Input(Gait.Walk, t) with { StepRate = rate });
        Assert.Equal(30f * MathF.PI / 180f, swing, 3);
    }
}
