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
/// so motion stays smooth at any frame rate. What each top-level object drew is kept and replayed while
/// nothing under it changes (its transform version says so), and such an object wholly off screen is left
/// out by its bounds without being walked. Allocation-free once its buffers have grown.
/// </summary>
public sealed class SceneCollector
{
    /// <summary>Height of the ground shadows: just above a floor at y = 0.</summary>
    public const float ShadowHeight = 0.012f;

    public static readonly Color ShadowColor = new(38, 30, 48, 96);

    private readonly Dictionary<Transform, Matrix4x4> _worlds = new(1024);
    private readonly RigPart[] _parts = new RigPart[RigPose.PartCount];
    private readonly Dictionary<Transform, Kept> _kept = new(1024);
    private readonly List<Transform> _gone = new();
    private int _frame;
    private readonly List<Transform> _roots = new(256);
    private readonly List<Kept?> _rootKept = new(256); // each top-level object's record, found again with the list
    private Scene? _rootsOf;
    private int _rootsVersion;
    private float _alpha;

    public RenderCamera Camera { get; } = new();

    /// <summary>Figures and bursts drawn in the last frame (for the overlay and tests).</summary>
    public int Figures { get; private set; }
    public int Particles { get; private set; }

    /// <summary>Objects of the last frame walked afresh, replayed with everything under them from what was kept, or left out whole as off screen.</summary>
    public int Built { get; private set; }
    public int Reused { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Where a kept item goes: a pass of the draw list, or a figure or burst posed afresh each frame.</summary>
    private enum Pass : byte { Ground, Opaque, Transparent, Shadow, Live, Hidden }

    private struct Item
    {
        public Matrix4x4 World;
        public Color Color;
        public Pass Pass;
        public Shape Shape;
        public ShadeMode Mode;
        public Behaviour? Live;
    }

    /// <summary>
    /// What an object and everything under it drew when it was last walked: its own items, then what was
    /// kept for each child, with a sphere round all of it. Good while the object's transform version and
    /// its parent's world stay the same and no body under it is between two physics poses.
    /// </summary>
    private sealed class Kept
    {
        public int Version;
        public Matrix4x4 ParentWorld;
        public bool Valid;
        public int Seen;
        public readonly List<Item> Items = new();
        public readonly List<Kept> Children = new();
        public readonly List<KinematicBody> Bodies = new();
        public readonly List<ParticleEffect> Bursts = new();
        public bool HasBodies, HasBursts; // here or under
        public Vector3 Centre;
        public float Radius = -1f;

        public void Clear()
        {
            Items.Clear();
            Children.Clear();
            Bodies.Clear();
            Bursts.Clear();
            HasBodies = HasBursts = false;
            Radius = -1f;
        }

        /// <summary>Grows the bounding sphere to hold another one.</summary>
        public void Hold(Vector3 centre, float radius)
        {
            if (radius < 0f) return;
            if (Radius < 0f)
            {
                Centre = centre;
                Radius = radius;
                return;
            }
            var d = Vector3.Distance(centre, Centre);
            if (d + radius <= Radius) return;
            if (d + Radius <= radius)
            {
                Centre = centre;
                Radius = radius;
                return;
            }
            var r = (d + Radius + radius) * 0.5f;
            Centre += (centre - Centre) * ((r - Radius) / d);
            Radius = r;
        }

        /// <summary>A body here or under moved in the last physics step, so it is drawn between poses.</summary>
        public bool Moving()
        {
            if (!HasBodies) return false;
            for (var i = 0; i < Bodies.Count; i++)
                if (Bodies[i].enabled && Bodies[i].previousPosition != Bodies[i].currentPosition) return true;
            for (var i = 0; i < Children.Count; i++)
                if (Children[i].Moving()) return true;
            return false;
        }

        /// <summary>A burst here or under is playing: its sparks fly beyond the sphere.</summary>
        public bool Bursting(float time)
        {
            if (!HasBursts) return false;
            for (var i = 0; i < Bursts.Count; i++)
            {
                var p = Bursts[i];
                if (p.enabled && p.lastPlayTime >= 0f && time - p.lastPlayTime < p.duration) return true;
            }
            for (var i = 0; i < Children.Count; i++)
                if (Children[i].Bursting(time)) return true;
            return false;
        }
    }

    public void Collect(Scene scene, DrawList list, float screenWidth, float screenHeight)
    {
        list.Clear();
        _worlds.Clear();
        Figures = 0;
        Particles = 0;
        Built = Reused = Culled = 0;
        _frame++;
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

        if (!ReferenceEquals(scene, _rootsOf) || scene.RootsVersion != _rootsVersion) FindRoots(scene);
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.parent != null) continue; // put under another since; drawn with it
            // Most top-level objects stand still: their record is at hand, with no lookup and no read of the
            // object itself (a change to it, to its activity or to anything under it moves its version).
            var kept = _rootKept[i];
            if (kept != null && kept.Valid && kept.Version == root.version && !kept.Moving())
            {
                kept.Seen = _frame;
                Replay(kept, list, time);
                continue;
            }
            _rootKept[i] = Visit(root, Matrix4x4.Identity, null, list, time, false);
        }
        if ((_frame & 127) == 0) Forget();
    }

    /// <summary>The scene's top-level objects, in its order, looked for again only when they may have changed.</summary>
    private void FindRoots(Scene scene)
    {
        _rootsOf = scene;
        _rootsVersion = scene.RootsVersion;
        _roots.Clear();
        _rootKept.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].transform.parent != null || objects[i].isRemoved) continue;
            _roots.Add(objects[i].transform);
            _rootKept.Add(null);
        }
    }

    /// <summary>
    /// Draws an object and everything under it: replayed from what was kept when nothing there changed
    /// (and left out whole when that is off screen), else walked afresh, its unchanged children still replayed.
    /// </summary>
    /// <returns>The object's record, or null when it is not drawn at all (inactive, removed, a template).</returns>
    private Kept? Visit(Transform t, in Matrix4x4 parentWorld, Kept? parent, DrawList list, float time, bool withFigure)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isRemoved || go.isTemplate) return null;
        if (!_kept.TryGetValue(t, out var kept))
        {
            kept = new Kept();
            _kept[t] = kept;
        }
        kept.Seen = _frame;
        if (kept.Valid && kept.Version == t.version && kept.ParentWorld == parentWorld && !kept.Moving())
        {
            Replay(kept, list, time);
        }
        else
        {
            Walk(t, parentWorld, kept, list, time, withFigure);
            Built++;
        }
        if (parent == null) return kept;
        parent.Children.Add(kept);
        parent.Hold(kept.Centre, kept.Radius);
        parent.HasBodies |= kept.HasBodies;
        parent.HasBursts |= kept.HasBursts;
        return kept;
    }

    private void Walk(Transform t, in Matrix4x4 parentWorld, Kept kept, DrawList list, float time, bool withFigure)
    {
        kept.Clear();
        kept.Version = t.version;
        kept.ParentWorld = parentWorld;
        var go = t.gameObject;
        var world = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition) * parentWorld;
        var behaviours = go.components;
        for (var j = 0; j < behaviours.Count; j++)
        {
            if (behaviours[j] is not KinematicBody body) continue;
            kept.Bodies.Add(body); // one that moves brings this object back here every frame
            kept.HasBodies = true;
            if (body.enabled) world.Translation += Interpolate(body.previousPosition, body.currentPosition, _alpha) - body.currentPosition;
        }
        // what a figure that shows through carries is drawn with it, so it never hides its own figure
        for (var j = 0; j < behaviours.Count; j++)
            if (behaviours[j] is CharacterRig { enabled: true, showWhenHidden: true }) withFigure = true;
        for (var j = 0; j < behaviours.Count; j++)
        {
            var b = behaviours[j];
            if (!b.enabled) continue;
            switch (b)
            {
                case Visual v: AddVisual(v, world, kept, list, withFigure); break;
                case CharacterRig r:
                    kept.Items.Add(new Item { Pass = Pass.Live, World = world, Live = r });
                    kept.Hold(world.Translation, FigureRadius(r, world));
                    AddFigure(r, world, list, time);
                    break;
                case ParticleEffect p:
                    kept.Items.Add(new Item { Pass = Pass.Live, World = world, Live = p });
                    kept.Bursts.Add(p);
                    kept.HasBursts = true;
                    AddBurst(p, world.Translation, list, time);
                    break;
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], world, kept, list, time, withFigure);
        // a body here or under moving between physics poses was drawn part way: that is not kept
        kept.Valid = !kept.Moving();
    }

    private void Replay(Kept kept, DrawList list, float time)
    {
        if (kept.Radius < 0f || (!Camera.SeesSphere(kept.Centre, kept.Radius) && !kept.Bursting(time)))
        {
            Culled++;
            return;
        }
        Reused++;
        var items = kept.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Pass)
            {
                case Pass.Ground: list.Ground[(int)it.Shape].Add(it.World, it.Color, it.Mode); break;
                case Pass.Opaque: list.Opaque[(int)it.Shape].Add(it.World, it.Color, it.Mode); break;
                case Pass.Transparent: list.Transparent[(int)it.Shape].Add(it.World, it.Color, it.Mode); break;
                case Pass.Shadow: list.Shadows.Add(it.World, it.Color, it.Mode); break;
                case Pass.Hidden: list.Hidden[(int)it.Shape].Add(it.World, it.Color, it.Mode); break;
                default:
                    if (it.Live is CharacterRig r) AddFigure(r, it.World, list, time);
                    else if (it.Live is ParticleEffect p) AddBurst(p, it.World.Translation, list, time);
                    break;
            }
        }
        var children = kept.Children;
        for (var i = 0; i < children.Count; i++) Replay(children[i], list, time);
    }

    private static void Record(Kept kept, Pass pass, Shape shape, in Matrix4x4 world, Color color, ShadeMode mode)
    {
        kept.Items.Add(new Item { Pass = pass, Shape = shape, World = world, Color = color, Mode = mode });
        kept.Hold(world.Translation, SceneGeometry.BoundingRadius(world));
    }

    /// <summary>
    /// Drops what was kept for objects taken out of the scene a while ago (their parents changed when they
    /// went, so none holds them any more); a pooled copy brought back is walked afresh.
    /// </summary>
    private void Forget()
    {
        _gone.Clear();
        foreach (var (t, kept) in _kept)
            if (t.gameObject.isRemoved && _frame - kept.Seen > 127) _gone.Add(t);
        for (var i = 0; i < _gone.Count; i++) _kept.Remove(_gone[i]);
        _gone.Clear();
    }

    /// <summary>A sphere that holds a figure however it is posed, standing or lying.</summary>
    private static float FigureRadius(CharacterRig rig, in Matrix4x4 world)
    {
        var scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
        return (rig.height * 1.2f + MathF.Abs(rig.lyingLift)) * MathF.Max(scale, 1e-3f) + 0.5f;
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

    private static void AddVisual(Visual v, in Matrix4x4 world, Kept kept, DrawList list, bool withFigure)
    {
        var size = SafeSize(v.size);
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(v.offset) * world;
        // A fully clear visual draws nothing but may still cast a shadow (a canopy, say).
        if (v.color.A > 0)
        {
            var mode = v.unlit ? ShadeMode.Unlit : ShadeMode.Lit;
            if (withFigure && v.color.A == 255 && !v.ground)
            {
                list.Hidden[(int)v.shape].Add(m, v.color, mode);
                Record(kept, Pass.Hidden, v.shape, m, v.color, mode);
            }
            else
            {
                list.For(v.shape, v.color, v.ground).Add(m, v.color, mode);
                Record(kept, v.color.A < 255 ? Pass.Transparent : v.ground ? Pass.Ground : Pass.Opaque, v.shape, m, v.color, mode);
            }
        }
        if (v.blobShadow)
        {
            var s = ShadowOf(m, out var shade);
            list.Shadows.Add(s, shade, ShadeMode.SoftDisc);
            Record(kept, Pass.Shadow, Shape.Plane, s, shade, ShadeMode.SoftDisc);
        }
    }

    private static Vector3 SafeSize(Vector3 s) => new(Floor(s.X), Floor(s.Y), Floor(s.Z));

    private static float Floor(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    /// <summary>A soft dark disc on the ground under a shape of world matrix <paramref name="m"/>, fainter the higher it floats.</summary>
    public static void AddShadow(in Matrix4x4 m, DrawList list)
    {
        var s = ShadowOf(m, out var shade);
        list.Shadows.Add(s, shade, ShadeMode.SoftDisc);
    }

    /// <summary>The disc of <see cref="AddShadow"/>: its world matrix, and its colour in <paramref name="shade"/>.</summary>
    private static Matrix4x4 ShadowOf(in Matrix4x4 m, out Color shade)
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
        shade = ShadowColor.WithAlpha((byte)a);
        return new Matrix4x4(
            ax.X * spread, 0f, ax.Y * spread, 0f,
            0f, 1f, 0f, 0f,
            az.X * spread, 0f, az.Y * spread, 0f,
            centre.X, ShadowHeight, centre.Z, 1f);
    }

    private void AddFigure(CharacterRig rig, in Matrix4x4 world, DrawList list, float time)
    {
        // posing costs more than the test: a figure off screen is left out before it is posed
        if (!Camera.SeesSphere(world.Translation, FigureRadius(rig, world))) return;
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

    private void AddBurst(ParticleEffect p, Vector3 origin, DrawList list, float time)
    {
        if (p.lastPlayTime < 0f) return;
        var burst = new BurstInput
        {
            Origin = origin,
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
