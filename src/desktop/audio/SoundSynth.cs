namespace Shoreline.Desktop.Audio;

/// <summary>
/// The game's short effects, synthesised as mono samples in [-1, 1]: a pop, a coin, a whoosh, an unlock
/// chime and a contented sigh. Deterministic (the whoosh's noise has a fixed seed), with soft starts and ends so nothing clicks.
/// Also the two loops that play under them: the surf and a short tune, each of which runs on from its last
/// sample into its first without a seam.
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

    /// <summary>Seconds of the surf loop: two waves, a big one and a smaller one.</summary>
    public const float SurfSeconds = 16f;

    /// <summary>The tune's pace and length: four bars of four beats.</summary>
    public const int TuneBeatsPerMinute = 96;
    public const int TuneBeats = 16;

    /// <summary>
    /// The sea on the beach: noise through a low-pass that opens as each wave breaks and closes as it runs
    /// back, over a deeper rumble that never quite stops. Loops seamlessly: the waves' swells repeat with the
    /// loop, and the noise's tail is faded into its head.
    /// </summary>
    public static float[] Surf()
    {
        var length = Frames(SurfSeconds);
        var fade = SampleRate; // a second of overlap at the seam
        var raw = new float[length + fade];
        uint state = 0x51F15EEDu;
        float hiss = 0f, rumble = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = (state & 0xFFFF) / 32767.5f - 1f;
            var t = i % length / (float)SampleRate;
            var swell = Wave(t, 0.4f, 1f) + Wave(t, 8.6f, 0.7f);
            hiss += (0.015f + 0.11f * swell) * (noise - hiss);
            rumble += 0.004f * (noise - rumble);
            raw[i] = hiss * (0.05f + swell) + rumble * 6f * (0.15f + 0.6f * swell);
        }
        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            if (i < fade)
            {
                var g = i / (float)fade;
                s[i] = raw[i] * g + raw[length + i] * (1f - g);
            }
            else
            {
                s[i] = raw[i];
            }
        }
        return Normalise(s, 0.45f);
    }

    /// <summary>One wave's loudness at <paramref name="t"/>: it gathers for two seconds, breaks, and runs back, round the loop.</summary>
    private static float Wave(float t, float breaksAt, float size)
    {
        var u = ((t - breaksAt + 2f) % SurfSeconds + SurfSeconds) % SurfSeconds; // seconds since it began to gather
        var rise = u < 2f ? u / 2f * (u / 2f) : MathF.Exp(-(u - 2f) / 1.7f);
        return rise * size;
    }

    /// <summary>
    /// A short, easy tune: a marimba-like melody on the major pentatonic over a slow bass (C, A minor, F, G).
    /// Notes that ring past the end are laid over its start, so the loop goes round without a seam.
    /// </summary>
    public static float[] Tune()
    {
        var beat = 60f / TuneBeatsPerMinute;
        var length = Frames(TuneBeats * beat);
        var s = new float[length];
        // (beat, MIDI note) of the melody
        (float At, int Note)[] melody =
        {
            (0f, 76), (1f, 79), (1.5f, 81), (2f, 79), (3f, 76),
            (4f, 72), (5f, 74), (5.5f, 76), (6f, 69),
            (8f, 81), (9f, 79), (9.5f, 76), (10f, 74), (11f, 72),
            (12f, 74), (13f, 76), (13.5f, 79), (14f, 74),
        };
        int[] roots = { 48, 45, 41, 43 };
        foreach (var (at, note) in melody) Note(s, at * beat, Pitch(note), 1.4f, 0.32f, mallet: true);
        for (var bar = 0; bar < roots.Length; bar++)
        {
            Note(s, bar * 4 * beat, Pitch(roots[bar]), 2.2f, 0.4f, mallet: false);
            Note(s, (bar * 4 + 2) * beat, Pitch(roots[bar] + 7), 1.6f, 0.22f, mallet: false);
        }
        return Normalise(s, 0.5f);
    }

    private static float Pitch(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note at <paramref name="start"/> seconds, wrapping round the end of the loop.</summary>
    private static void Note(float[] s, float start, float f, float seconds, float gain, bool mallet)
    {
        var first = (int)(start * SampleRate);
        var n = Frames(seconds);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var x = f * t * MathF.Tau;
            var attack = MathF.Min(1f, t * 200f);
            var v = mallet
                ? MathF.Sin(x) * MathF.Exp(-t * 4.5f) + 0.22f * MathF.Sin(4f * x) * MathF.Exp(-t * 16f)
                : (MathF.Sin(x) + 0.3f * MathF.Sin(2f * x)) * MathF.Exp(-t * 2.2f);
            var tail = MathF.Min(1f, (n - i) / (SampleRate * 0.05f)); // the last 50 ms fade to nothing
            s[(first + i) % s.Length] += v * attack * tail * gain;
        }
    }

    /// <summary>Scales the samples so their loudest is <paramref name="peak"/>.</summary>
    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return s;
        var g = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
        return s;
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
