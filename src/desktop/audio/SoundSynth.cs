namespace Shoreline.Desktop.Audio;

/// <summary>
/// The game's short effects, synthesised as mono samples in [-1, 1]: a pop, a coin, a whoosh, an unlock
/// chime and a contented sigh. Deterministic (the whoosh's noise has a fixed seed), with soft starts and ends so nothing clicks.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static readonly string[] Names = { "pop", "coin", "whoosh", "unlock", "sigh" };

    public static float[]? Make(string name) => name switch
    {
        "pop" => Pop(),
        "coin" => Coin(),
        "whoosh" => Whoosh(),
        "unlock" => Unlock(),
        "sigh" => Sigh(),
        _ => null,
    };

    /// <summary>A bubbly pop: a sine that drops quickly in pitch under a fast decay.</summary>
    public static float[] Pop()
    {
        var s = new float[Frames(0.11f)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 220f + 680f * MathF.Exp(-t * 38f);
            phase += f / SampleRate;
            s[i] = MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 30f) * 0.75f;
        }
        return Finish(s);
    }

    /// <summary>The classic two-note coin: B5 then E6, bright and short.</summary>
    public static float[] Coin()
    {
        var s = new float[Frames(0.32f)];
        const float split = 0.075f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = t < split ? 987.77f : 1318.51f;
            var local = t < split ? t : t - split;
            var env = t < split ? 1f : MathF.Exp(-local * 9f);
            var x = f * t * MathF.Tau;
            // A sine with a touch of its odd harmonics sounds metallic without being harsh.
            s[i] = (MathF.Sin(x) * 0.7f + MathF.Sin(3f * x) * 0.18f + MathF.Sin(5f * x) * 0.07f) * env * 0.55f;
        }
        return Finish(s);
    }

    /// <summary>Air rushing past: noise through a sweeping low-pass, swelling and fading.</summary>
    public static float[] Whoosh()
    {
        var s = new float[Frames(0.34f)];
        uint state = 0x2545F491u;
        float low = 0f, band = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)s.Length;
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = (state & 0xFFFF) / 32767.5f - 1f;
            // A state-variable filter whose centre sweeps up then down.
            var centre = 300f + 2200f * MathF.Sin(MathF.PI * t);
            var k = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
            low += k * band;
            var high = noise - low - 0.6f * band;
            band += k * high;
            var env = MathF.Sin(MathF.PI * t);
            s[i] = band * env * env * 1.1f;
        }
        return Finish(s);
    }

    /// <summary>A rising bell arpeggio (C6, E6, G6, C7) for something newly opened.</summary>
    public static float[] Unlock()
    {
        var s = new float[Frames(0.9f)];
        float[] notes = { 1046.5f, 1318.51f, 1567.98f, 2093f };
        const float step = 0.085f;
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * SampleRate);
            for (var i = start; i < s.Length; i++)
            {
                var t = (i - start) / (float)SampleRate;
                var x = notes[n] * t * MathF.Tau;
                var env = MathF.Exp(-t * 5.5f) * MathF.Min(1f, t * 400f);
                s[i] += (MathF.Sin(x) + 0.35f * MathF.Sin(2.01f * x) + 0.12f * MathF.Sin(3.98f * x)) * env * 0.24f;
            }
        }
        return Finish(s);
    }

    /// <summary>
    /// Someone settling down happily: a soft breath (noise through a gentle low-pass) under a warm tone that
    /// glides down a fourth, slow to swell and slow to fade.
    /// </summary>
    public static float[] Sigh()
    {
        var s = new float[Frames(0.8f)];
        uint state = 0x9E3779B9u;
        var low = 0f;
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)s.Length;
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = (state & 0xFFFF) / 32767.5f - 1f;
            low += 0.08f * (noise - low);
            var f = 784f * MathF.Pow(0.75f, MathF.Min(1f, t * 1.6f)); // G5 down to D5
            phase += f / SampleRate;
            var tone = MathF.Sin((float)(phase * Math.Tau)) + 0.25f * MathF.Sin((float)(phase * 2.0 * Math.Tau));
            var env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.25f)) * (1f - t * 0.3f);
            s[i] = (tone * 0.42f + low * 1.6f) * env;
        }
        return Finish(s);
    }

    private static int Frames(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Fades the ends in and out over a few milliseconds and keeps every sample in range.</summary>
    private static float[] Finish(float[] s)
    {
        var fade = Math.Min(s.Length / 4, SampleRate / 200);
        for (var i = 0; i < fade; i++)
        {
            var g = i / (float)fade;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        for (var i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>16-bit PCM of the samples.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }
}
