/*
 * Judges generated sounds by measuring their samples instead of comparing them with stored
 * recordings. Length over sample rate gives seconds, the largest absolute sample gives the peak,
 * and the root of the mean square gives the loudness. One-shot effects are fetched by name, the
 * two loops have methods of their own, and a separate test covers the conversion to 16-bit values.
 * Sounds are generated twice and compared, so synthesis has to be repeatable.
 */
using Shoreline.Desktop.Audio;

namespace Shoreline.Tests.Desktop.Audio;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData("pop", 0.05, 0.2)]
    [InlineData("coin", 0.2, 0.5)]
    [InlineData("whoosh", 0.2, 0.6)]
    [InlineData("unlock", 0.5, 1.2)]
    [InlineData("sigh", 0.5, 1.2)]
    public void Each_effect_is_short_audible_in_range_and_clickless(string name, double minSeconds, double maxSeconds)
    {
        var s = SoundSynth.Make(name)!;
        var seconds = s.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        var peak = 0f;
        var energy = 0.0;
        foreach (var v in s)
        {
            Assert.InRange(v, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(v));
            energy += v * v;
        }
        // Peak and mean loudness are both needed: a single spike would pass the first and fail the
        // second.
        Assert.True(peak > 0.2f, $"{name} peaks at {peak}");
        Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{name} is nearly silent");
        // Playback goes from silence into the first sample and from the last back to silence, so
        // both must lie near zero or the jump is heard.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        Assert.Equal(s, SoundSynth.Make(name)); // the same every time
    }

    [Fact]
    public void The_effects_differ_and_unknown_names_have_none()
    {
        Assert.Null(SoundSynth.Make("trumpet"));
        var names = SoundSynth.Names;
        // Starting j after i compares each pair once and never a sound with itself. Sounds of
        // different length count as different.
        for (var i = 0; i < names.Length; i++)
            for (var j = i + 1; j < names.Length; j++)
                Assert.False(SoundSynth.Make(names[i])!.AsSpan().SequenceEqual(SoundSynth.Make(names[j])), $"{names[i]} and {names[j]} are the same");
    }

    /// <summary>
    /// Values are clamped to -1..1, scaled by 32767 and rounded: 2 becomes 32767, and 0.5 gives
    /// 16383.5, which must round to 16384, where cutting off would give 16383.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2f, 32767)]
    [InlineData(0.5f, 16384)]
    public void Samples_become_16_bit_pcm(float sample, short pcm)
    {
        Assert.Equal(pcm, SoundSynth.ToPcm16(new[] { sample })[0]);
    }

    public static TheoryData<string, double, double> Loops() => new()
    {
        { "surf", 10.0, 30.0 },
        { "tune", 6.0, 20.0 },
    };

    /// <summary>
    /// Any name but "surf" yields the tune, so a new row in Loops needs its own branch here.
    /// </summary>
    private static float[] Loop(string name) => name == "surf" ? SoundSynth.Surf() : SoundSynth.Tune();

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_is_gentle_audible_and_goes_round_without_a_seam(string name, double minSeconds, double maxSeconds)
    {
        var s = Loop(name);
        Assert.InRange(s.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        var peak = 0f;
        var energy = 0.0;
        var steepest = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            energy += s[i] * s[i];
            // The largest step between neighbouring samples is the yardstick for the seam check
            // below.
            if (i > 0) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.InRange(peak, 0.2f, 0.6f); // under the effects, never loud
        Assert.True(Math.Sqrt(energy / s.Length) > 0.03, $"{name} is nearly silent");
        // from the last sample round to the first is a step like any other in it
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest, $"{name} clicks where it goes round: {MathF.Abs(s[0] - s[^1])} against {steepest}");
        Assert.Equal(s, Loop(name));
    }

    [Fact]
    public void The_surf_comes_and_goes_in_waves()
    {
        var s = SoundSynth.Surf();
        var window = SoundSynth.SampleRate / 2;
        var loud = new List<double>();
        // Measures loudness in half-second windows. A tail shorter than a window is left out, so
        // every figure averages the same number of samples.
        for (var start = 0; start + window <= s.Length; start += window)
        {
            var e = 0.0;
            for (var i = start; i < start + window; i++) e += s[i] * s[i];
            loud.Add(Math.Sqrt(e / window));
        }
        Assert.True(loud.Max() > 3 * loud.Min(), $"the surf is flat: {loud.Min()} to {loud.Max()}");
        Assert.True(loud.Min() > 0.005, "the sea falls silent between waves");
    }

    [Fact]
    public void The_tune_is_made_of_notes_on_its_beat()
    {
        var s = SoundSynth.Tune();
        // Samples per beat stay fractional, and each beat's position is cut to a whole sample only
        // when used, so rounding does not add up along the tune.
        var beat = SoundSynth.SampleRate * 60.0 / SoundSynth.TuneBeatsPerMinute;
        Assert.Equal((int)(SoundSynth.TuneBeats * beat), s.Length); // whole beats, so the loop keeps time
        // each beat opens with a note: loudness just after it is well above loudness just before it
        var onsets = 0;
        // Beat 0 is skipped because no samples lie before it in the array.
        for (var b = 1; b < SoundSynth.TuneBeats; b++)
        {
            double before = 0, after = 0;
            var at = (int)(b * beat);
            // Sums the 800 samples before the beat and the 800 that begin 401 samples after it. A
            // beat must last longer than these 1,200 samples, or the last one would read past the
            // end.
            for (var i = 1; i <= 800; i++)
            {
                before += Math.Abs(s[at - i]);
                after += Math.Abs(s[at + 400 + i]);
            }
            if (after > 1.3 * before) onsets++;
        }
        // Only 10 beats need a clear onset, which leaves room for rests and held notes.
        Assert.True(onsets >= 10, $"only {onsets} beats start a note");
    }
}
