/*
 * Checks what SceneCollector makes of a scene: a DrawList whose instances are sorted by shape into
 * opaque, transparent, ground and shadow lists, with the camera's view and colours beside them. A
 * typical test calls NewScene, which resets the static Engine, adds visuals, runs scene.Frame,
 * then calls Collect and reads counts, placements and colours. Frames of 1/300 s are shorter than
 * the 1/60 s physics step, so the tests of moving bodies use whole and part steps instead. Several
 * tests of figures ask SceneCollector.InputOf for pose values, and one test calls ParticleBurst
 * without a scene.
 */
using System.Numerics;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;

namespace Shoreline.Tests.Desktop.Rendering;

/// <summary>
/// Engine is static and shared by the scene tests. xUnit does not run classes of one collection in
/// parallel, so a reset here cannot land in the middle of a test of another class in "Scene".
/// </summary>
[Collection("Scene")]
public sealed class SceneCollectorTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// The reset comes before the scene is built, so the new scene starts on a fresh Engine and not
    /// on what the last test left in it.
    /// </summary>
    private static Scene NewScene()
    {
        Engine.Reset();
        return new Scene("Render");
    }

    /// <summary>
    /// The position is local to the parent, or to the world when there is none. Without a colour
    /// the visual gets 0x336699, which the placement test expects to read back from the list.
    /// </summary>
    private static Visual Look(Scene scene, string name, Shape shape, Vector3 at, Transform? parent = null, Color? color = null)
    {
        var go = scene.Create(name, parent);
        go.transform.localPosition = at;
        var v = go.AddComponent<Visual>();
        v.shape = shape;
        v.color = color ?? Color.Rgb(0x336699);
        return v;
    }

    /// <summary>
    /// Each call fills a new DrawList, so two results can be compared side by side. Pass a
    /// collector only when the test reads its Camera or Figures afterwards.
    /// </summary>
    private static DrawList Collect(Scene scene, SceneCollector? collector = null)
    {
        var list = new DrawList();
        (collector ?? new SceneCollector()).Collect(scene, list, 1280f, 720f);
        return list;
    }

    [Theory]
    [InlineData(false)] // the background, as before
    [InlineData(true)] // a camera that only sees the ground clears to the ground's colour; the haze keeps the background
    public void The_frame_clears_to_the_cameras_clear_colour_or_else_its_background(bool groundClear)
    {
        var scene = NewScene();
        var rig = scene.Create("Camera").AddComponent<CameraRig>();
        rig.background = Color.Rgb(0x8FD3F4);
        // Left unset in the first case, so the clear colour has to fall back to the background. In
        // the second case the two must stay apart, because the haze still uses the background.
        if (groundClear) rig.clearColor = Color.Rgb(0xE9D2A0);
        scene.Frame(1f / 300f);
        var list = Collect(scene);
        Assert.Equal(Color.Rgb(0x8FD3F4), list.Background);
        Assert.Equal(groundClear ? Color.Rgb(0xE9D2A0) : Color.Rgb(0x8FD3F4), list.ClearColor);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Each_visual_lands_in_the_list_of_its_shape_with_its_world_placement()
    {
        var scene = NewScene();
        var parent = scene.Create("Parent");
        parent.transform.localPosition = new Vector3(10f, 0f, 0f);
        parent.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        // The child gets its turn and scale from the parent alone, so a collector that used local
        // values would put it at the wrong place and size.
        var box = Look(scene, "Box", Shape.Box, new Vector3(0f, 0f, 1f), parent.transform);
        box.size = new Vector3(1f, 3f, 1f);
        box.offset = new Vector3(0f, 0.5f, 0f);
        Look(scene, "Ball", Shape.Sphere, new Vector3(0f, 1f, 0f));
        Look(scene, "Cone", Shape.Cone, new Vector3(0f, 2f, 0f));
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        Assert.Equal(1, list.OpaqueOf(Shape.Box).Count);
        Assert.Equal(1, list.OpaqueOf(Shape.Sphere).Count);
        Assert.Equal(1, list.OpaqueOf(Shape.Cone).Count);
        Assert.Equal(0, list.OpaqueOf(Shape.Cylinder).Count);

        var boxes = list.OpaqueOf(Shape.Box);
        // Local (0,0.5,0) on a child at local +Z of a parent turned to face +X, scaled 2.
        Near(box.transform.TransformPoint(box.offset), boxes.Position(0));
        // Worked by hand: (0,0,1) plus the offset gives (0,0.5,1), scale 2 makes it (0,1,2), the
        // 90 degree yaw turns +Z into +X for (2,1,0), and the parent's x = 10 gives (12,1,0). This
        // guards against TransformPoint and the collector being wrong in the same way.
        Near(new Vector3(12f, 1f, 0f), boxes.Position(0));
        // System.Numerics matrices keep the axes in their rows, so the second row is the box's up
        // axis and its length is the drawn height.
        var w = boxes.World(0);
        Assert.Equal(6f, new Vector3(w.M21, w.M22, w.M23).Length(), 3); // size 3 times scale 2 along its up
        Assert.Equal(Color.Rgb(0x336699), boxes.ColorOf(0));
    }

    [Fact]
    public void Inactive_disabled_and_template_objects_are_not_drawn()
    {
        var scene = NewScene();
        Look(scene, "Shown", Shape.Box, Vector3.Zero);
        Look(scene, "Hidden", Shape.Box, Vector3.Zero).gameObject.SetActive(false);
        var off = scene.Create("Off Parent");
        // This object stays active itself; only its parent is switched off below. It must vanish
        // all the same.
        Look(scene, "Under Hidden Parent", Shape.Box, Vector3.Zero, off.transform);
        off.SetActive(false);
        Look(scene, "Disabled", Shape.Box, Vector3.Zero).enabled = false;
        var template = scene.CreateTemplate("Template");
        template.AddComponent<Visual>();
        var templateChild = scene.CreateTemplate("Template Child", template.transform);
        templateChild.AddComponent<Visual>();
        var holder = scene.Create("Holder");
        // Here the holder is an active, ordinary object, so being a template has to be enough to
        // keep the visual out.
        scene.CreateTemplate("Template Under Holder", holder.transform).AddComponent<Visual>();
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        // InstanceCount covers the lists of all shapes, which matters because the template visuals
        // keep their default shape and could turn up outside the box list.
        Assert.Equal(1, list.InstanceCount);
        Assert.Equal(1, list.OpaqueOf(Shape.Box).Count);
    }

    [Fact]
    public void See_through_colours_go_to_the_see_through_lists_and_clear_ones_only_cast_shadows()
    {
        var scene = NewScene();
        Look(scene, "Glass", Shape.Sphere, Vector3.Zero, color: Color.Rgb(0xFFFFFF, 128));
        // A fully clear visual adds no instance of its own, yet its blob shadow is still
        // collected. That allows something unseen to darken the ground.
        var canopy = Look(scene, "Canopy", Shape.Cylinder, new Vector3(0f, 2f, 0f), color: Color.Clear);
        canopy.blobShadow = true;
        var unlit = Look(scene, "Marker", Shape.Plane, Vector3.Zero);
        unlit.unlit = true;
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        Assert.Equal(1, list.TransparentOf(Shape.Sphere).Count);
        Assert.Equal(0, list.OpaqueOf(Shape.Sphere).Count);
        // Counts cannot be negative, so a sum of zero means that both cylinder lists are empty.
        Assert.Equal(0, list.TransparentOf(Shape.Cylinder).Count + list.OpaqueOf(Shape.Cylinder).Count);
        Assert.Equal(1, list.Shadows.Count);
        // Unlit is a shading mode and not a list: the opaque marker stays among the opaque planes
        // and carries the mode with it.
        Assert.Equal(ShadeMode.Unlit, list.OpaqueOf(Shape.Plane).ModeOf(0));
    }

    [Fact]
    public void Floor_layers_go_to_the_floor_list_unless_they_are_see_through()
    {
        var scene = NewScene();
        Look(scene, "Sand", Shape.Box, Vector3.Zero).ground = true;
        // Alpha 160 makes this layer see-through, and that outranks the ground flag when the list
        // is chosen.
        Look(scene, "Shallows", Shape.Box, Vector3.Zero, color: Color.Rgb(0x29B3D6, 160)).ground = true;
        Look(scene, "Crate", Shape.Box, Vector3.One);
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        Assert.Equal(1, list.Ground[(int)Shape.Box].Count);
        Assert.Equal(1, list.OpaqueOf(Shape.Box).Count); // the crate only
        Assert.Equal(1, list.TransparentOf(Shape.Box).Count); // a see-through layer blends like any other
        // One instance in each of the three lists adds up to three, so no visual was put in two
        // lists at once.
        Assert.Equal(3, list.InstanceCount);
    }

    [Fact]
    public void Blob_shadows_lie_on_the_ground_under_their_visual_and_fade_with_height()
    {
        var scene = NewScene();
        var low = Look(scene, "Low", Shape.Sphere, new Vector3(3f, 0.5f, 4f));
        low.blobShadow = true;
        var high = Look(scene, "High", Shape.Sphere, new Vector3(-3f, 5f, 4f));
        high.blobShadow = true;
        Look(scene, "No Shadow", Shape.Sphere, new Vector3(0f, 0.5f, 0f));
        scene.Frame(1f / 300f);

        var list = Collect(scene);
        Assert.Equal(2, list.Shadows.Count);
        // X and Z come from the visual and Y is the fixed ShadowHeight, whether the ball is at 0.5
        // or at 5. The shadows are read in the order the visuals were created.
        Near(new Vector3(3f, SceneCollector.ShadowHeight, 4f), list.Shadows.Position(0));
        Near(new Vector3(-3f, SceneCollector.ShadowHeight, 4f), list.Shadows.Position(1));
        Assert.Equal(ShadeMode.SoftDisc, list.Shadows.ModeOf(0));
        // The balls differ in height alone as far as fading goes, 5 against 0.5, so the higher one
        // must have the lower alpha.
        Assert.True(list.Shadows.ColorOf(1).A < list.Shadows.ColorOf(0).A);
        var w = list.Shadows.World(0);
        Assert.True(new Vector3(w.M11, w.M12, w.M13).Length() > 1f); // wider than the ball
        Assert.Equal(0f, w.M12, 5); // flat on the ground
    }

    /// <summary>
    /// Moves its body one unit along X in each physics step, so the X position counts the steps
    /// taken and a drawn X shows directly how far the blend between two steps has gone.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public KinematicBody? body;

        /// <summary>
        /// The body must be assigned before the first step runs, since it is used here without a
        /// null check.
        /// </summary>
        protected override void OnPhysicsStep() => body!.MovePosition(transform.position + new Vector3(1f, 0f, 0f));
    }

    [Theory]
    [InlineData(0.0, 0f)] // right on a step: still where the last step began
    [InlineData(1.0 / 240, 0.25f)]
    [InlineData(1.0 / 120, 0.5f)]
    [InlineData(1.0 / 80, 0.75f)]
    public void Moving_bodies_and_their_children_are_drawn_between_their_last_two_steps(double extra, float alpha)
    {
        // Alpha is the time left over since the last step divided by the 1/60 s step, for example
        // (1/240) / (1/60) = 0.25. With the last two steps at x = 1 and x = 2 the body is then
        // drawn at 1.25.
        var scene = NewScene();
        var mover = scene.Create("Mover");
        var body = mover.AddComponent<KinematicBody>();
        mover.AddComponent<Pusher>().body = body;
        var look = mover.AddComponent<Visual>();
        look.shape = Shape.Capsule;
        Look(scene, "Hat", Shape.Cone, new Vector3(0f, 2f, 0f), mover.transform);
        Look(scene, "Ground", Shape.Box, new Vector3(0f, -1f, 0f));

        scene.Frame(1f / 60f); // one step: 0 → 1
        scene.Frame(1f / 60f); // another: 1 → 2
        if (extra > 0) scene.Frame((float)extra);
        Assert.Equal(alpha, scene.PhysicsAlpha, 3);
        // The transform holds the newest step whatever alpha is. Only the drawn placement lags
        // behind it, so game code and drawing see different positions.
        Assert.Equal(2f, mover.transform.position.X, 4);

        var list = Collect(scene);
        var drawnX = 1f + alpha;
        Assert.Equal(drawnX, list.OpaqueOf(Shape.Capsule).Position(0).X, 3);
        // The hat has no body of its own. It has to follow the blended placement of its parent, or
        // it would run ahead of the capsule by up to a full step.
        Near(new Vector3(drawnX, 2f, 0f), list.OpaqueOf(Shape.Cone).Position(0));
        // Nothing moves this box, so the blend must leave it exactly where it was set.
        Near(new Vector3(0f, -1f, 0f), list.OpaqueOf(Shape.Box).Position(0));
        Assert.Equal(new Vector3(1.5f, 0f, 0f), SceneCollector.Interpolate(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), 0.5f));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0 / 120)]
    public void A_teleported_body_is_drawn_where_it_was_put_and_goes_on_from_there(double extra)
    {
        var scene = NewScene();
        var mover = scene.Create("Mover");
        var body = mover.AddComponent<KinematicBody>();
        mover.AddComponent<Pusher>().body = body;
        mover.AddComponent<Visual>().shape = Shape.Capsule;
        scene.Frame(1f / 60f);
        scene.Frame(1f / 60f);
        if (extra > 0) scene.Frame((float)extra);

        // A teleport has to drop the earlier step's position as well. Otherwise the case with
        // alpha 0.5 would draw the body about halfway between its old place and x = 50.
        body.Teleport(new Vector3(50f, 0f, 0f));
        Assert.Equal(50f, Collect(scene).OpaqueOf(Shape.Capsule).Position(0).X, 3); // not on its way from x = 2

        // Runs only what is left of the current step, so exactly one more step is taken in both
        // cases and alpha returns to 0. At alpha 0 the body is drawn where that step began, at 50.
        scene.Frame(1f / 60f - (float)extra); // the next step pushes it on from where it was put: 50 → 51
        Assert.Equal(0f, scene.PhysicsAlpha, 3);
        Assert.Equal(50f, Collect(scene).OpaqueOf(Shape.Capsule).Position(0).X, 3);
        scene.Frame(1f / 120f);
        Assert.Equal(50.5f, Collect(scene).OpaqueOf(Shape.Capsule).Position(0).X, 3);
    }

    [Fact]
    public void The_view_comes_from_the_camera_rig()
    {
        var scene = NewScene();
        var cam = scene.Create("Camera");
        cam.transform.localPosition = new Vector3(1f, 10f, -8f);
        cam.transform.localEulerAngles = new Vector3(45f, 0f, 0f);
        var rig = cam.AddComponent<CameraRig>();
        rig.fieldOfView = 60f;
        rig.background = Color.Rgb(0x123456);
        scene.Frame(1f / 300f);

        // The collector is kept because the camera's placement is read from it, while the list
        // carries the background and HasCamera.
        var collector = new SceneCollector();
        var list = Collect(scene, collector);
        Assert.True(list.HasCamera);
        Assert.Equal(Color.Rgb(0x123456), list.Background);
        Near(new Vector3(1f, 10f, -8f), collector.Camera.Position);
        // A pitch of +45 degrees turns the forward axis +Z down towards -Y, so Y and Z have equal
        // size and opposite signs.
        Near(Vector3.Normalize(new Vector3(0f, -1f, 1f)), collector.Camera.Forward);
        Assert.Equal(60f, collector.Camera.FieldOfView);
    }

    [Fact]
    public void A_burst_shows_only_while_it_plays_and_repeats_exactly()
    {
        var scene = NewScene();
        var go = scene.Create("Sparkles");
        go.transform.localPosition = new Vector3(0f, 1f, 0f);
        var fx = go.AddComponent<ParticleEffect>();
        fx.count = 12;
        fx.duration = 0.5f;
        scene.Frame(1f / 300f);
        // Before Play the effect adds nothing, although its component is present and enabled.
        Assert.Equal(0, Collect(scene).InstanceCount);

        fx.Play();
        scene.Frame(0.1f);
        var first = Collect(scene);
        // The particles are shared out between boxes and spheres. The sum is checked, so the test
        // does not depend on how they are split.
        Assert.Equal(12, first.Transparent[(int)Shape.Box].Count + first.Transparent[(int)Shape.Sphere].Count);
        // Collects again with no frame in between. The matrices must be equal to the bit, so the
        // particles may depend only on the state of the effect and not on how often it is drawn.
        var again = Collect(scene);
        for (var s = 0; s < DrawList.MeshCount; s++)
            for (var i = 0; i < first.Transparent[s].Count; i++)
                Assert.Equal(first.Transparent[s].World(i), again.Transparent[s].World(i));

        // Together with the 0.1 s before, this takes the burst past its 0.5 s duration.
        scene.Frame(0.5f);
        Assert.Equal(0, Collect(scene).InstanceCount);
    }

    [Fact]
    public void A_burst_flies_up_and_out_and_fades()
    {
        var list = new DrawList();
        // The burst is fully described by this value, age and seed included, so no scene or clock
        // is needed to draw it at any moment of its life.
        var burst = new BurstInput { Origin = new Vector3(0f, 1f, 0f), Color = Color.Rgb(0xFFC83D), Count = 40, Duration = 1f, Speed = 3f, Size = 0.2f, Age = 0.15f, Seed = 7 };
        Assert.Equal(40, ParticleBurst.AddTo(burst, list));
        var rose = 0;
        for (var s = 0; s < DrawList.MeshCount; s++)
        {
            var l = list.Transparent[s];
            for (var i = 0; i < l.Count; i++)
            {
                if (l.Position(i).Y > 1f) rose++;
                Assert.Equal(ShadeMode.Unlit, l.ModeOf(i));
            }
        }
        Assert.Equal(40, rose);

        // The test does not assume that there is a box: it takes the alpha of the first box, or of
        // the first sphere when there are no boxes.
        var early = list.Transparent[(int)Shape.Box].Count > 0 ? list.Transparent[(int)Shape.Box].ColorOf(0).A : list.Transparent[(int)Shape.Sphere].ColorOf(0).A;
        var later = new DrawList();
        // The copy differs in Age alone, so a lower alpha can only come from the burst being
        // older.
        ParticleBurst.AddTo(burst with { Age = 0.9f }, later);
        var late = later.Transparent[(int)Shape.Box].Count > 0 ? later.Transparent[(int)Shape.Box].ColorOf(0).A : later.Transparent[(int)Shape.Sphere].ColorOf(0).A;
        Assert.True(late < early);
        Assert.NotEqual(ParticleBurst.SeedOf(1, 1), ParticleBurst.SeedOf(1, 2));
    }

    [Fact]
    public void A_character_rig_is_drawn_as_a_figure_with_a_shadow()
    {
        var scene = NewScene();
        var go = scene.Create("Guest");
        go.transform.localPosition = new Vector3(4f, 0f, 2f);
        var anim = go.AddComponent<Animator>();
        var rig = go.AddComponent<CharacterRig>();
        rig.animator = anim;
        scene.Frame(1f / 300f);

        var collector = new SceneCollector();
        var list = Collect(scene, collector);
        // InstanceCount includes the shadows, so they are taken off to leave the body parts.
        Assert.Equal(RigPose.PartCount, list.InstanceCount - list.Shadows.Count);
        Assert.Equal(1, list.Shadows.Count);
        Assert.Equal(1, collector.Figures);
        // No blobShadow is set anywhere here: the figure brings its own shadow, placed under the
        // rig's object.
        Near(new Vector3(4f, SceneCollector.ShadowHeight, 2f), list.Shadows.Position(0));
        // Compares the positions of the parts and not their top edges, which is why the range
        // starts well below the figure's height.
        var highest = 0f;
        for (var s = 0; s < DrawList.MeshCount; s++)
            for (var i = 0; i < list.Opaque[s].Count; i++)
                highest = MathF.Max(highest, list.Opaque[s].Position(i).Y);
        Assert.InRange(highest, 1.4f, 1.8f); // a figure of 1.7 m
    }

    [Theory]
    [InlineData("Idle", 0f, false, Gait.Idle)]
    [InlineData("Walk", 0f, false, Gait.Walk)]
    [InlineData("Run", 0f, false, Gait.Run)]
    [InlineData("Idle", 0.3f, false, Gait.Walk)] // no walk trigger, but a speed
    [InlineData("Idle", 0.9f, false, Gait.Run)]
    [InlineData("Idle", 0f, true, Gait.Idle)]
    public void The_pose_input_is_read_from_the_animation_controller(string trigger, float speed, bool lying, Gait gait)
    {
        var scene = NewScene();
        var go = scene.Create("Guest");
        var anim = go.AddComponent<Animator>();
        var rig = go.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.speedFloat = "Speed";
        rig.lyingBool = "LayDown";
        // With no time set for lying down, the lying cases need not wait for a transition.
        rig.lieDownSeconds = 0f;
        scene.Frame(1f / 300f);
        anim.SetTrigger(trigger);
        anim.SetFloat(rig.speedFloat, speed);
        anim.SetBool(rig.lyingBool, lying);
        anim.SetLayerWeight(rig.carryLayer, 0.75f);
        scene.Frame(1f / 300f);

        // The time is passed in and not read from the scene, so the pose can be asked for a second
        // ahead of the clock.
        var input = SceneCollector.InputOf(rig, scene.Clock.Time + 1f);
        // With the Idle trigger set, the speed float still decides between the gaits: 0 stands,
        // 0.3 walks and 0.9 runs.
        Assert.Equal(gait, input.Gait);
        Assert.Equal(lying, input.Lying);
        Assert.Equal(0.75f, input.Carry);
        Assert.Equal(rig.height, input.Height);
    }

    [Fact]
    public void A_figure_driven_by_a_walk_float_stands_or_walks_and_lies_down_at_the_pace_it_is_given()
    {
        var scene = NewScene();
        var go = scene.Create("Guest");
        var anim = go.AddComponent<Animator>();
        var rig = go.AddComponent<CharacterRig>();
        rig.animator = anim;
        // Naming a walk float changes where the gait comes from: the float decides and the
        // triggers are ignored.
        rig.walkFloat = "Blend";
        rig.lyingBool = "LayDown";
        rig.playbackFloat = "Speed";
        rig.lieDownSeconds = 0.5f;
        rig.lyingYaw = -90f;
        rig.lyingLift = 0.5f;
        anim.SetTrigger("Run"); // triggers mean nothing to a figure driven by a walk float
        scene.Frame(1f / 60f);
        Assert.Equal(Gait.Idle, SceneCollector.InputOf(rig, scene.Clock.Time).Gait);

        anim.SetFloat("Blend", 1f);
        scene.Frame(1f / 60f);
        var walking = SceneCollector.InputOf(rig, scene.Clock.Time);
        Assert.Equal(Gait.Walk, walking.Gait);
        // The gait's age starts again when the gait changes. One frame of 1/60 s is about 0.017 s,
        // just inside the range.
        Assert.InRange(walking.GaitAge, 0f, 0.02f);

        // lying down takes the rig's half second at the normal pace
        anim.SetFloat("Blend", 0f);
        anim.SetBool("LayDown", true);
        // Fifteen frames are 0.25 s, half of lieDownSeconds, so the figure should be half down.
        // The "Speed" float is never set in this test, and the pace is still the normal one.
        for (var i = 0; i < 15; i++) scene.Frame(1f / 60f);
        var half = SceneCollector.InputOf(rig, scene.Clock.Time);
        Assert.Equal(0.5f, half.LieAmount, 2);
        for (var i = 0; i < 15; i++) scene.Frame(1f / 60f);
        var down = SceneCollector.InputOf(rig, scene.Clock.Time);
        Assert.Equal(1f, down.LieAmount);
        Assert.True(down.Lying);
        Assert.Equal(-90f, down.LieYaw);
        Assert.Equal(0.5f, down.LieLift);
        Assert.Equal(Gait.Idle, down.Gait);
    }

    [Fact]
    public void A_fast_pace_lays_the_figure_down_at_once()
    {
        var scene = NewScene();
        var go = scene.Create("Guest");
        var anim = go.AddComponent<Animator>();
        var rig = go.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.lyingBool = "LayDown";
        rig.playbackFloat = "Speed";
        anim.SetBool("LayDown", true);
        // At a pace of 100 the single frame below counts for about 1.67 s, enough to finish lying
        // down within the rig's default time.
        anim.SetFloat("Speed", 100f);
        scene.Frame(1f / 60f);
        Assert.Equal(1f, SceneCollector.InputOf(rig, scene.Clock.Time).LieAmount);
    }

    [Fact]
    public void The_legs_keep_step_with_how_fast_the_figure_goes_over_the_ground()
    {
        var scene = NewScene();
        var go = scene.Create("Guest");
        var anim = go.AddComponent<Animator>();
        var rig = go.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.walkFloat = "Blend";
        rig.walkCycleSpeed = 1.3f;
        anim.SetFloat("Blend", 1f);
        // Two seconds of steady movement let the measured ground speed settle before it is
        // compared, and then only to one decimal.
        for (var i = 0; i < 120; i++)
        {
            // The object is moved through its transform, with no body, so the speed has to be
            // worked out from the change of position between frames.
            go.transform.position += new Vector3(2.6f / 60f, 0f, 0f); // twice the cycle's own speed
            scene.Frame(1f / 60f);
        }
        Assert.Equal(2.6f, rig.groundSpeed, 1);
        // The step rate is the ground speed over the cycle's own speed: 2.6 / 1.3 = 2.
        Assert.Equal(2f, SceneCollector.InputOf(rig, scene.Clock.Time).StepRate, 1);
    }
}
