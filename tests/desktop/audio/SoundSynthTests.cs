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
        Assert.True(peak > 0.2f, $"{name} peaks at {peak}");
        Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{name} is nearly silent");
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        Assert.Equal(s, SoundSynth.Make(name)); // the same every time
    }

    [Fact]
    public void The_effects_differ_and_unknown_names_have_none()
    {
        Assert.Null(SoundSynth.Make("trumpet"));
        var names = SoundSynth.Names;
        for (var i = 0; i < names.Length; i++)
            for (var j = i + 1; j < names.Length; j++)
                Assert.False(SoundSynth.Make(names[i])!.AsSpan().SequenceEqual(SoundSynth.Make(names[j])), $"{names[i]} and {names[j]} are the same");
    }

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
}
