/*
 * Drives a CharacterRig through a scene frame by frame and works out beside it what its ground
 * speed and lying amount should be. Both tests change the figure or its Animator first, call
 * scene.Frame, then update their own value and compare. The comparison is of float bits, so a
 * change in the order of arithmetic in the rig can fail a test.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Rendering;

/// <summary>A figure's ground speed follows how far it went each frame, to the last bit, whether it moves or stands.</summary>
[Collection("Scene")]
public sealed class CharacterRigTests
{
    private const float Dt = Fixture.Dt;

    public static TheoryData<string> Walks => new() { "stands", "walks then stops", "only rises", "creeps", "walks on a moving parent" };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Ground_speed_eases_toward_the_distance_covered_each_frame(string walk)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var carrier = scene.Create("Carrier");
        // Only the moving parent walk is hung under the carrier, whose motion must count as the
        // figure's own.
        var figure = scene.Create("Figure", walk == "walks on a moving parent" ? carrier.transform : null);
        var rig = figure.AddComponent<CharacterRig>();
        float expected = 0f;
        var last = Vector3.Zero;
        // The first frame has no earlier position to measure from, so the speed stays 0 until the
        // second.
        var seen = false;
        for (var frame = 0; frame < 240; frame++)
        {
            var step = walk switch
            {
                "walks then stops" => frame < 120 ? new Vector3(0.011f, 0f, -0.007f) : Vector3.Zero,
                "only rises" => new Vector3(0f, 0.02f, 0f),
                "creeps" => new Vector3(1e-30f, 0f, 0f),
                "walks on a moving parent" => frame % 3 == 0 ? new Vector3(0.004f, 0f, 0.003f) : Vector3.Zero,
                _ => Vector3.Zero,
            };
            if (walk == "walks on a moving parent") carrier.transform.localPosition += new Vector3(0f, 0f, frame < 100 ? 0.01f : 0f);
            figure.transform.localPosition += step;
            scene.Frame(Dt);

            var pos = figure.transform.position;
            if (seen)
            {
                var d = pos - last;
                // Height is left out, so a figure that only rises has no ground speed.
                var speed = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / Dt;
                // Closes a fixed share of the gap each frame: if Dt * 12 were 0.25, a quarter of
                // it. The cap at 1 prevents overshooting on long frames.
                expected += (speed - expected) * MathF.Min(1f, Dt * 12f);
            }
            last = pos;
            seen = true;
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(rig.groundSpeed));
        }
        if (walk == "walks then stops") Assert.InRange(rig.groundSpeed, 1e-3f, 0.5f); // easing down, not cut to 0
    }

    public static TheoryData<float, float> Paces => new()
    {
        { 1f, 0.5f }, { 2.5f, 0.5f }, { 0f, 0.5f }, { float.PositiveInfinity, 0.5f }, { float.NaN, 0.5f },
        { 1f, 0f }, { 1f, float.PositiveInfinity }, { float.PositiveInfinity, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Lying_down_and_getting_up_ease_by_the_pace_and_stay_put_when_done(float pace, float lieDownSeconds)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var figure = scene.Create("Figure");
        var anim = figure.AddComponent<Animator>();
        var rig = figure.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.lyingBool = "Lying";
        rig.playbackFloat = "Pace";
        rig.lieDownSeconds = lieDownSeconds;
        anim.SetFloat("Pace", pace);
        var expected = 0f;
        for (var frame = 0; frame < 900; frame++)
        {
            var lie = frame is >= 10 and < 500; // down, lying long after it is done, up, standing long after
            anim.SetBool("Lying", lie);
            scene.Frame(Dt);
            // Zero and NaN both fail the comparison and count as a pace of 1.
            var p = pace > 0f ? pace : 1f;
            // A pace of 2.5 over 0.5 seconds takes 0.2 seconds. No duration finishes in one frame,
            // an infinite one never starts, and infinity over infinity gives NaN, which Min and
            // Max then carry on.
            var step = lieDownSeconds > 0f ? Dt * p / lieDownSeconds : 1f;
            expected = lie ? MathF.Min(1f, expected + step) : MathF.Max(0f, expected - step);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(rig.lieAmount));
            // The condition skips the rows whose step is 0 or NaN, as those never reach 1.
            if (frame == 499 && step > 0f) Assert.Equal(1f, rig.lieAmount); // down for good, long before getting up
        }
    }
}
