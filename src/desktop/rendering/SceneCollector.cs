using System.Numerics;
using System.Runtime.CompilerServices;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Decides what a frame draws in 3D: walks the active objects, places every visual, character figure and
/// particle burst into the instance lists, adds soft ground shadows, and sets the camera. Kinematic bodies
/// (and everything under them) are drawn between their last two physics poses by the scene's physics alpha,
/// so motion stays smooth at any frame rate. Allocation-free once its buffers have grown.
/// </summary>
public sealed class SceneCollector
{
    /// <summary>Height of the ground shadows: just above a floor at y = 0.</summary>
    public const float ShadowHeight = 0.012f;

    public static readonly Color ShadowColor = new(38, 30, 48, 96);

    private readonly List<Behaviour> _behaviours = new(1024);
    private readonly Dictionary<Transform, Matrix4x4> _worlds = new(1024);
    private readonly RigPart[] _parts = new RigPart[RigPose.PartCount];
    private float _alpha;

    public RenderCamera Camera { get; } = new();

    /// <summary>Figures and bursts drawn in the last frame (for the overlay and tests).</summary>
    public int Figures { get; private set; }
    public int Particles { get; private set; }

    public void Collect(Scene scene, DrawList list, float screenWidth, float screenHeight)
    {
        list.Clear();
        _worlds.Clear();
        Figures = 0;
        Particles = 0;
        _alpha = Math.Clamp(scene.PhysicsAlpha, 0f, 1f);
        var time = scene.Clock.Time;

        var cameraRig = scene.FindFirst<CameraRig>();
        if (cameraRig != null)
        {
            var pose = WorldOf(cameraRig.transform);
            Camera.Set(pose.Translation, cameraRig.transform.rotation, cameraRig.fieldOfView, screenWidth, screenHeight);
            list.Background = cameraRig.background;
            list.ClearColor = cameraRig.clearColor.A > 0 ? cameraRig.clearColor : cameraRig.background;
            list.HasCamera = true;
        }
        else
        {
            Camera.Set(new Vector3(0f, 10f, -12f), MathUtil.FromEuler(40f, 0f, 0f), 45f, screenWidth, screenHeight);
        }

        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var root = objects[i];
            if (root.transform.parent != null || !root.activeSelf || root.isRemoved) continue;
            _behaviours.Clear();
            root.GetComponentsInChildren(_behaviours, includeInactive: false);
            // what a figure that shows through carries is drawn with it, so it never hides its own figure
            var withFigure = root.GetComponent<CharacterRig>() is { enabled: true, showWhenHidden: true };
            for (var j = 0; j < _behaviours.Count; j++)
            {
                var b = _behaviours[j];
                if (!b.enabled) continue;
                switch (b)
                {
                    case Visual v: AddVisual(v, list, withFigure); break;
                    case CharacterRig r: AddFigure(r, list, time); break;
                    case ParticleEffect p: AddBurst(p, list, time); break;
                }
            }
        }
        _behaviours.Clear();
    }

    /// <summary>The world matrix an object is drawn with this frame (interpolated under moving bodies).</summary>
    public Matrix4x4 WorldOf(Transform t)
    {
        if (_worlds.TryGetValue(t, out var cached)) return cached;
        var world = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        if (t.parent != null) world *= WorldOf(t.parent);
        if (t.gameObject.GetComponent<KinematicBody>() is { enabled: true } body)
            world.Translation += Interpolate(body.previousPosition, body.currentPosition, _alpha) - body.currentPosition;
        _worlds[t] = world;
        return world;
    }

    /// <summary>Where a body is drawn between its last two physics poses.</summary>
    public static Vector3 Interpolate(Vector3 previous, Vector3 current, float alpha) =>
        previous + (current - previous) * Math.Clamp(alpha, 0f, 1f);

    private void AddVisual(Visual v, DrawList list, bool withFigure = false)
    {
        var size = SafeSize(v.size);
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(v.offset) * WorldOf(v.transform);
        // A fully clear visual draws nothing but may still cast a shadow (a canopy, say).
        if (v.color.A > 0)
            (withFigure && v.color.A == 255 && !v.ground ? list.Hidden[(int)v.shape] : list.For(v.shape, v.color, v.ground))
                .Add(m, v.color, v.unlit ? ShadeMode.Unlit : ShadeMode.Lit);
        if (v.blobShadow) AddShadow(m, list);
    }

    private static Vector3 SafeSize(Vector3 s) => new(Floor(s.X), Floor(s.Y), Floor(s.Z));

    private static float Floor(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    /// <summary>A soft dark disc on the ground under a shape of world matrix <paramref name="m"/>, fainter the higher it floats.</summary>
    public static void AddShadow(in Matrix4x4 m, DrawList list)
    {
        var ax = new Vector2(m.M11, m.M13);
        var az = new Vector2(m.M31, m.M33);
        var ay = new Vector2(m.M21, m.M23);
        // A shape tipped over shows its length on the ground along its up axis instead.
        var area = MathF.Abs(ax.X * az.Y - ax.Y * az.X);
        if (area < ay.Length() * MathF.Max(ax.Length(), az.Length()))
        {
            if (ax.Length() < az.Length()) ax = ay.Length() > 1e-4f ? ay : ax;
            else az = ay.Length() > 1e-4f ? ay : az;
        }
        const float spread = 1.3f;
        var centre = m.Translation;
        var halfHeight = MathF.Abs(m.M22) * 0.5f;
        var lift = MathF.Max(centre.Y - halfHeight, 0f);
        var a = ShadowColor.A * Math.Clamp(1f - lift / 7f, 0.35f, 1f);
        var s = new Matrix4x4(
            ax.X * spread, 0f, ax.Y * spread, 0f,
            0f, 1f, 0f, 0f,
            az.X * spread, 0f, az.Y * spread, 0f,
            centre.X, ShadowHeight, centre.Z, 1f);
        list.Shadows.Add(s, ShadowColor.WithAlpha((byte)a), ShadeMode.SoftDisc);
    }

    private void AddFigure(CharacterRig rig, DrawList list, float time)
    {
        var world = WorldOf(rig.transform);
        var input = InputOf(rig, time);
        var n = RigPose.Build(input, _parts);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref _parts[i];
            (rig.showWhenHidden && p.Color.A == 255 ? list.Hidden[(int)p.Shape] : list.For(p.Shape, p.Color)).Add(p.Local * world, p.Color);
        }
        if (rig.showWhenHidden) list.HiddenColor = rig.hiddenColor;
        var k = rig.height / 1.7f;
        var footprint = RigPose.LieOf(input) >= 0.5f
            ? Matrix4x4.CreateScale(0.7f * k, 1f, 1.9f * k) * Matrix4x4.CreateRotationY(input.LieYaw * MathF.PI / 180f)
            : Matrix4x4.CreateScale(0.75f * k, 1f, 0.75f * k);
        var disc = footprint * world;
        disc.Translation = new Vector3(disc.Translation.X, 0f, disc.Translation.Z);
        var s = new Matrix4x4(
            disc.M11, 0f, disc.M13, 0f,
            0f, 1f, 0f, 0f,
            disc.M31, 0f, disc.M33, 0f,
            disc.M41, ShadowHeight, disc.M43, 1f);
        list.Shadows.Add(s, ShadowColor.WithAlpha(120), ShadeMode.SoftDisc);
        Figures++;
    }

    /// <summary>Reads a rig's animation controller into the pose input.</summary>
    public static RigInput InputOf(CharacterRig rig, float time)
    {
        var anim = rig.animator ?? rig.GetComponent<Animator>();
        var input = new RigInput
        {
            Time = time,
            Phase = (RuntimeHelpers.GetHashCode(rig) % 997) / 997f * 3f,
            Height = rig.height,
            Skin = rig.skin,
            Shirt = rig.shirt,
            Shorts = rig.shorts,
            Hair = rig.hair,
        };
        input.LieYaw = rig.lyingYaw;
        input.LieLift = rig.lyingLift;
        input.LieAmount = rig.lyingBool.Length > 0 ? rig.lieAmount : 0f;
        input.Lying = input.LieAmount >= 0.5f;
        if (anim == null) return input;
        if (rig.walkFloat.Length > 0)
        {
            // a figure driven by a walk float: standing or walking, nothing else
            input.Gait = rig.walking ? Gait.Walk : Gait.Idle;
            input.GaitAge = time - rig.walkingSince;
        }
        else
        {
            input.GaitAge = time - anim.stateSince;
            input.Gait = anim.state switch
            {
                "Walk" => Gait.Walk,
                "Run" => Gait.Run,
                _ => Gait.Idle,
            };
            if (input.Gait == Gait.Idle && rig.speedFloat.Length > 0)
            {
                var speed = anim.GetFloat(rig.speedFloat);
                if (speed > 0.01f)
                {
                    input.Gait = speed > 0.6f ? Gait.Run : Gait.Walk;
                    input.GaitAge = 1f;
                }
            }
        }
        if (input.Gait == Gait.Walk && rig.walkCycleSpeed > 0f)
            input.StepRate = Math.Clamp(rig.groundSpeed / rig.walkCycleSpeed, 0.5f, 2f);
        input.Carry = anim.GetLayerWeight(rig.carryLayer);
        return input;
    }

    private void AddBurst(ParticleEffect p, DrawList list, float time)
    {
        if (p.lastPlayTime < 0f) return;
        var burst = new BurstInput
        {
            Origin = WorldOf(p.transform).Translation,
            Color = p.color,
            Count = p.count,
            Duration = p.duration,
            Speed = p.speed,
            Size = p.size,
            Age = time - p.lastPlayTime,
            Seed = ParticleBurst.SeedOf(RuntimeHelpers.GetHashCode(p), p.playCount),
        };
        Particles += ParticleBurst.AddTo(burst, list);
    }
}
