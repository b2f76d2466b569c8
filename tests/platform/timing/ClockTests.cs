using Shoreline.Platform;

namespace Shoreline.Tests.Platform.Timing;

[Collection("Scene")]
public sealed class ClockTests
{
    private const float Step = 1f / 60f;

    [Theory]
    // frame time, time scale; whether the frame counts as the longest frame (else as none), scaled and unscaled
    [InlineData(float.PositiveInfinity, 1f, true, true)]
    [InlineData(float.MaxValue, 1f, true, true)]
    [InlineData(1e30f, 1f, true, true)]
    [InlineData(3600f, 1f, true, true)]
    [InlineData(float.NaN, 1f, false, false)]
    [InlineData(-1f, 1f, false, false)]
    [InlineData(float.NegativeInfinity, 1f, false, false)]
    [InlineData(Step, float.MaxValue, true, false)]
    [InlineData(Step, float.PositiveInfinity, true, false)]
    [InlineData(Step, float.NaN, false, false)]
    [InlineData(Step, -2f, false, false)]
    public void An_odd_frame_time_is_held_to_the_longest_frame_and_never_wraps_rewinds_or_starves_physics(
        float dt, float timeScale, bool longestScaled, bool longestUnscaled)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Frames(3, Step);
        var clock = scene.Clock;
        var unscaledTicks = longestUnscaled ? Clock.MaxFrameTicks : dt == Step ? Clock.FixedStepTicks : 0;

        // Twice in a row: a held counter must not wrap on the second one either.
        for (var round = 0; round < 2; round++)
        {
            var ticks = clock.Ticks;
            var unscaled = clock.UnscaledTicks;
            clock.TimeScale = timeScale;
            scene.Frame(dt);
            clock.TimeScale = 1f;
            Assert.Equal(ticks + (longestScaled ? Clock.MaxFrameTicks : 0), clock.Ticks);
            Assert.Equal(unscaled + unscaledTicks, clock.UnscaledTicks);
            Assert.Equal(longestScaled ? Clock.MaxFrameTime : 0f, clock.DeltaTime);
            Assert.Equal(longestScaled ? 5 : 0, scene.LastPhysicsSteps); // the rest of the stall is dropped
        }

        // Ordinary frames afterwards each get their one physics step and exactly their time.
        for (var i = 0; i < 10; i++)
        {
            var ticks = clock.Ticks;
            scene.Frame(Step);
            Assert.Equal(1, scene.LastPhysicsSteps);
            Assert.Equal(ticks + Clock.FixedStepTicks, clock.Ticks);
            Assert.Equal(Step, clock.DeltaTime);
        }
    }

    [Fact]
    public void Frames_up_to_the_longest_pass_in_full()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.Frame(0.5f);
        scene.Frame(Clock.MaxFrameTime);
        Assert.Equal(Clock.ToTicks(0.5f) + Clock.MaxFrameTicks, scene.Clock.Ticks);
        Assert.Equal(Clock.MaxFrameTime, scene.Clock.UnscaledDeltaTime);
    }
}
