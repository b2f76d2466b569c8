using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Desktop.Rendering;

/// <summary>One burst of a particle effect: where it started, what it looks like, how long ago it was played.</summary>
public struct BurstInput
{
    public Vector3 Origin;
    public Color Color;
    public int Count;
    public float Duration;
    public float Speed;
    public float Size;
    public float Age;
    /// <summary>Picks the burst's pattern: the same seed gives the same burst.</summary>
    public int Seed;
}

/// <summary>
/// A short burst of small cubes and spheres flying up and out, falling back and fading. Deterministic: a
/// particle's path depends only on the seed, its index and the age of the burst.
/// </summary>
public static class ParticleBurst
{
    private const float Gravity = 7.5f;

    public static bool IsAlive(in BurstInput b) => b.Age >= 0f && b.Age < b.Duration && b.Count > 0;

    /// <summary>Adds the live particles of the burst to the see-through lists; returns how many were added.</summary>
    public static int AddTo(in BurstInput b, DrawList list)
    {
        if (!IsAlive(b)) return 0;
        var life = b.Age / b.Duration;
        var fade = 1f - life * life;
        var count = Math.Min(b.Count, 512);
        for (var i = 0; i < count; i++)
        {
            var h = Hash((uint)b.Seed * 0x9E3779B1u + (uint)i * 0x85EBCA77u);
            var a = Unit(h) * MathF.Tau;
            var spread = 0.35f + 0.65f * Unit(h >> 8);
            var up = 0.9f + 0.6f * Unit(h >> 16);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, up, MathF.Sin(a) * spread));
            var v = dir * b.Speed * (0.55f + 0.45f * Unit(h >> 4));
            var t = b.Age;
            var p = b.Origin + v * t + new Vector3(0f, -0.5f * Gravity * t * t, 0f);
            var s = b.Size * (0.7f + 0.6f * Unit(h >> 12)) * (1f - 0.45f * life);
            var spin = (Unit(h >> 20) - 0.5f) * 14f * t;
            var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromYawPitchRoll(spin, spin * 0.7f, a) * Matrix4x4.CreateTranslation(p);
            var tint = b.Color.Scale(0.85f + 0.3f * Unit(h >> 24));
            var color = tint.WithAlpha((byte)Math.Clamp((int)(b.Color.A * fade), 0, 255));
            var shape = (h & 1) == 0 ? Shape.Box : Shape.Sphere;
            list.Transparent[(int)shape].Add(world, color, ShadeMode.Unlit);
        }
        return count;
    }

    /// <summary>A stable seed for a burst: which effect it is and which of its plays.</summary>
    public static int SeedOf(int effectId, int playCount) => unchecked((int)Hash((uint)effectId * 0x27D4EB2Du ^ Hash((uint)playCount)));

    private static uint Hash(uint x)
    {
        unchecked
        {
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return x;
        }
    }

    private static float Unit(uint h) => (h & 0xFF) / 255f;
}
