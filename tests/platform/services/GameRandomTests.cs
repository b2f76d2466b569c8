/*
 * Checks the seeded random generator: the same seed repeats the same draws, integer ranges leave
 * out their maximum, and float ranges stay within both ends. Range properties are tested by
 * drawing many values from a fixed seed, so the outcome does not vary between runs. The generator
 * shared through Engine is tested by resetting the engine twice with one seed.
 */
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Services;

[Collection("Scene")]
public sealed class GameRandomTests
{
    [Fact]
    public void One_seed_gives_one_sequence()
    {
        Engine.Reset();
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var differs = false;
        for (var i = 0; i < 1000; i++)
        {
            // Every generator makes the same kinds of draws in the same order, since each draw
            // moves its sequence on.
            var x = a.Range(0, 1_000_000);
            Assert.Equal(x, b.Range(0, 1_000_000));
            Assert.Equal(a.Range(0f, 1f), b.Range(0f, 1f));
            differs |= x != c.Range(0, 1_000_000);
            c.Range(0f, 1f);
        }
        Assert.True(differs);

        // After thousands of draws, reseeding must start the sequence afresh, as in a new
        // generator.
        a.Reseed(7);
        var d = new GameRandom(7);
        Assert.Equal(d.Range(0, 100), a.Range(0, 100));
    }

    [Fact]
    public void Engine_reset_reseeds_the_shared_random()
    {
        Engine.Reset(99);
        var first = Engine.Random.Range(0, int.MaxValue);
        Engine.Reset(99);
        Assert.Equal(first, Engine.Random.Range(0, int.MaxValue));
        Engine.Reset();
    }

    /// <summary>
    /// With at most five possible values, 2000 draws make it practically certain that each one
    /// turns up, so the count of distinct values equals max - min. The rows at the limits of int
    /// catch overflow in the span.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(-3, 2)]
    [InlineData(0, 2)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void Integer_ranges_are_half_open(int min, int max)
    {
        Engine.Reset();
        var r = new GameRandom(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal((int)((long)max - min), seen.Count);
    }

    /// <summary>
    /// Equal or reversed bounds return the minimum and do not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        Engine.Reset();
        Assert.Equal(min, new GameRandom(3).Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(10f, 10f)]
    public void Float_ranges_are_closed(float min, float max)
    {
        Engine.Reset();
        var r = new GameRandom(5);
        var lo = float.MaxValue;
        var hi = float.MinValue;
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // A thousandth of the span expects about 20 of the 20000 draws, so both ends are
        // approached. For 10 to 10 the allowance is zero and each draw must be exactly 10.
        Assert.True(lo - min <= (max - min) * 0.001f);
        Assert.True(max - hi <= (max - min) * 0.001f);
        Assert.InRange(r.Value, 0f, 1f);
    }
}
