using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Desktop.Rendering;

public enum Gait { Idle, Walk, Run }

/// <summary>What a figure's pose depends on; filled from a character rig and its animation controller.</summary>
public struct RigInput
{
    public Gait Gait;
    /// <summary>Seconds since the gait began (swings fade in).</summary>
    public float GaitAge;
    /// <summary>Scene time; with <see cref="Phase"/> it drives every cycle.</summary>
    public float Time;
    /// <summary>Per-figure offset so a crowd does not move in step.</summary>
    public float Phase;
    /// <summary>0..1: how far the arms are raised to carry.</summary>
    public float Carry;
    public bool Lying;
    /// <summary>0..1 on the way from standing to lying (0 with <see cref="Lying"/> set counts as fully down).</summary>
    public float LieAmount;
    /// <summary>Turn of the lying figure about the vertical, degrees; and how high its back rests, in world units.</summary>
    public float LieYaw, LieLift;
    /// <summary>Pace of the walk cycle against its own (0 counts as 1).</summary>
    public float StepRate;
    public float Height;
    public Color Skin, Shirt, Shorts, Hair;
}

/// <summary>One piece of a figure: a primitive, its matrix relative to the figure's object, its colour.</summary>
public struct RigPart
{
    public Shape Shape;
    public Matrix4x4 Local;
    public Color Color;
}

/// <summary>
/// Poses a low-poly figure (feet on the object's origin, facing its +Z): breathing when idle, legs and arms
/// swinging when walking, faster and leaning when running, arms raised forward to carry, flat on its back
/// when lying. Pure maths, no game knowledge.
/// </summary>
public static class RigPose
{
    public const int PartCount = 16;

    /// <summary>Height of the figure as modelled, from the soles to the top of the hair; it is scaled to the rig's height.</summary>
    public const float ModelHeight = 1.9f;

    /// <summary>Indices of the parts, for tests and for anyone who wants to attach things.</summary>
    public const int Hips = 0, Torso = 1, Head = 2, HairPart = 3, LegL = 4, LegR = 5, ThighL = 6, ThighR = 7,
        ArmL = 8, ArmR = 9, SleeveL = 10, SleeveR = 11, FootL = 12, FootR = 13, EyeL = 14, EyeR = 15;

    private const float Deg = MathF.PI / 180f;
    private static readonly Color Shoe = Color.Rgb(0x2B2B33);
    private static readonly Color Eye = Color.Rgb(0x1A1A22);

    /// <summary>Swing of the left leg in radians (positive: foot forward) at this input.</summary>
    public static float LegSwing(in RigInput input)
    {
        var (freq, amp) = Cycle(input);
        if (LieOf(input) >= 0.5f || amp == 0f) return 0f;
        var fade = Smooth(Math.Clamp(input.GaitAge / 0.18f, 0f, 1f));
        return MathF.Sin((input.Time + input.Phase) * MathF.Tau * freq) * amp * fade;
    }

    private static (float Freq, float Amp) Cycle(Gait g) => g switch
    {
        Gait.Walk => (1.7f, 30f * Deg),
        Gait.Run => (2.6f, 48f * Deg),
        _ => (0f, 0f),
    };

    private static (float Freq, float Amp) Cycle(in RigInput input)
    {
        var (freq, amp) = Cycle(input.Gait);
        return (input.StepRate > 0f ? freq * input.StepRate : freq, amp);
    }

    /// <summary>How far down the figure is, 0 standing to 1 lying.</summary>
    public static float LieOf(in RigInput input) =>
        input.LieAmount > 0f ? Math.Clamp(input.LieAmount, 0f, 1f) : input.Lying ? 1f : 0f;

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>Fills <paramref name="parts"/> (at least <see cref="PartCount"/> long); returns how many were written.</summary>
    public static int Build(RigInput input, Span<RigPart> parts)
    {
        var k = input.Height > 0f ? input.Height / ModelHeight : 1f;
        var t = input.Time + input.Phase;
        var lie = LieOf(input);
        input.Lying = lie >= 0.5f;
        var swing = LegSwing(input);
        var running = input.Gait == Gait.Run && !input.Lying;
        var moving = swing != 0f || (input.Gait != Gait.Idle && !input.Lying);
        var carry = Math.Clamp(input.Carry, 0f, 1f);

        // The whole body: a bob with each step, a lean when running, a slow breath always.
        var breath = MathF.Sin(t * MathF.Tau * 0.32f);
        var (freq, _) = Cycle(input);
        var bob = moving ? MathF.Abs(MathF.Sin(t * MathF.Tau * freq)) * (running ? 0.07f : 0.035f) : 0f;
        var lean = running ? 11f * Deg : input.Gait == Gait.Walk && !input.Lying ? 3f * Deg : 0f;
        var sway = moving || input.Lying ? 0f : breath * 1.2f * Deg;

        Matrix4x4 body;
        if (lie > 0f)
        {
            // On its back: the figure turns about its hips so its head points to -Z and its face to the sky,
            // then turns about the vertical and rests at the lift; part way down it is part way turned.
            var rest = 0.14f + (k > 0f ? input.LieLift / k : 0f);
            body = Matrix4x4.CreateTranslation(0f, -0.86f, 0f)
                * Matrix4x4.CreateRotationX(-90f * Deg * lie)
                * Matrix4x4.CreateTranslation(0f, 0.86f + (rest - 0.86f) * lie, 0f)
                * Matrix4x4.CreateRotationY(input.LieYaw * Deg * lie);
        }
        else
        {
            body = Matrix4x4.CreateRotationZ(sway) * Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateTranslation(0f, bob, 0f);
        }
        body *= Matrix4x4.CreateScale(k);

        var chest = 1f + breath * 0.018f;
        var n = 0;

        // Hips and torso.
        parts[n++] = Part(Shape.Box, new Vector3(0.38f, 0.2f, 0.24f), new Vector3(0f, 0.9f, 0f), Matrix4x4.Identity, body, input.Shorts);
        var torsoPivot = new Vector3(0f, 0.98f, 0f);
        var torso = Matrix4x4.CreateRotationX(running ? 4f * Deg : 0f) * Matrix4x4.CreateTranslation(torsoPivot);
        parts[n++] = Part(Shape.Box, new Vector3(0.42f, 0.5f * chest, 0.26f), new Vector3(0f, 0.25f * chest, 0f), torso, body, input.Shirt);

        // Head, hair and eyes ride on the torso.
        var nod = moving ? MathF.Sin(t * MathF.Tau * freq * 2f) * 2f * Deg : breath * 1.5f * Deg;
        var head = Matrix4x4.CreateRotationX(nod) * Matrix4x4.CreateTranslation(0f, 0.5f * chest + 0.05f, 0f) * torso;
        parts[n++] = Part(Shape.Sphere, new Vector3(0.3f, 0.32f, 0.3f), new Vector3(0f, 0.16f, 0f), head, body, input.Skin);
        parts[n++] = Part(Shape.Sphere, new Vector3(0.33f, 0.2f, 0.33f), new Vector3(0f, 0.27f, -0.025f), head, body, input.Hair);

        // Legs swing from the hips, opposite each other.
        for (var side = -1; side <= 1; side += 2)
        {
            var angle = side < 0 ? swing : -swing;
            var hip = Matrix4x4.CreateRotationX(-angle) * Matrix4x4.CreateTranslation(side * 0.1f, 0.86f, 0f);
            parts[n++] = Part(Shape.Capsule, new Vector3(0.15f, 0.84f, 0.15f), new Vector3(0f, -0.42f, 0f), hip, body, input.Skin);
        }
        for (var side = -1; side <= 1; side += 2)
        {
            var angle = side < 0 ? swing : -swing;
            var hip = Matrix4x4.CreateRotationX(-angle) * Matrix4x4.CreateTranslation(side * 0.1f, 0.86f, 0f);
            parts[n++] = Part(Shape.Box, new Vector3(0.18f, 0.24f, 0.2f), new Vector3(0f, -0.08f, 0f), hip, body, input.Shorts);
        }

        // Arms hang from the shoulders and swing against the legs; carrying raises them forward.
        var armSwing = -swing * (running ? 0.9f : 0.75f) * (1f - carry);
        var idleArm = moving || input.Lying ? 0f : breath * 2.5f * Deg;
        var raise = carry * 78f * Deg;
        var armTuck = input.Lying ? 6f * Deg : 8f * Deg - carry * 4f * Deg;
        Span<Matrix4x4> shoulders = stackalloc Matrix4x4[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1 : 1;
            var angle = (side < 0 ? armSwing : -armSwing) + idleArm + raise;
            shoulders[i] = Matrix4x4.CreateRotationZ(side * armTuck) * Matrix4x4.CreateRotationX(-angle)
                * Matrix4x4.CreateTranslation(side * 0.27f, 0.45f * chest, 0f) * torso;
            parts[n++] = Part(Shape.Capsule, new Vector3(0.12f, 0.64f, 0.12f), new Vector3(0f, -0.3f, 0f), shoulders[i], body, input.Skin);
        }
        for (var i = 0; i < 2; i++)
            parts[n++] = Part(Shape.Box, new Vector3(0.15f, 0.2f, 0.17f), new Vector3(0f, -0.06f, 0f), shoulders[i], body, input.Shirt);

        // Shoes at the ends of the legs.
        for (var side = -1; side <= 1; side += 2)
        {
            var angle = side < 0 ? swing : -swing;
            var hip = Matrix4x4.CreateRotationX(-angle) * Matrix4x4.CreateTranslation(side * 0.1f, 0.86f, 0f);
            parts[n++] = Part(Shape.Box, new Vector3(0.15f, 0.08f, 0.26f), new Vector3(0f, -0.83f, 0.05f), hip, body, Shoe);
        }

        // Eyes on the face.
        for (var side = -1; side <= 1; side += 2)
            parts[n++] = Part(Shape.Box, new Vector3(0.045f, 0.06f, 0.03f), new Vector3(side * 0.065f, 0.18f, 0.14f), head, body, Eye);

        return n;
    }

    /// <summary>A part of <paramref name="size"/> centred at <paramref name="offset"/> in its joint's frame.</summary>
    private static RigPart Part(Shape shape, Vector3 size, Vector3 offset, in Matrix4x4 joint, in Matrix4x4 body, Color color) => new()
    {
        Shape = shape,
        Local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * joint * body,
        Color = color,
    };
}
