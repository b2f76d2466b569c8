/*
 * Builds a fixed beach scene from engine parts and supplies the two behaviours that keep it
 * moving. Build creates the scenery through Bed, Palm and Shop, which place their parts with the
 * scene kit's Prop, then the figures, the camera and the interface. It also hands DemoWalker the
 * joystick, body, animator, particle effect, ring and slider that it drives. On a physics step
 * DemoWalker turns the stick into a gait and a move; on an update it animates the interface from
 * the clock. DemoFollow then eases the camera towards the figure in the late update.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Bench;

/// <summary>
/// A small beach built only from engine parts, for trying the renderer and for the render benchmark: sand,
/// sea, palms, beds and umbrellas, a figure steered by the joystick, a price bubble, a panel with a button.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Positions are literal numbers that depend on one another across the method, so moving one
    /// object can mean moving its partners: the sunbather with its bed, the sparkles with the
    /// marker, the camera with the figure. Creation order matters where a later object takes an
    /// earlier one as parent or target, as the interface does with the canvas and the price bubble
    /// with the sparkles.
    /// </summary>
    public static void Build(Scene scene)
    {
        // With boxes centred on their positions, the tops lie at 0.01 for the wet sand (-0.24 +
        // 0.25), -0.15 for the sea and 0 for the foam. The differing heights keep overlapping
        // strips from sharing one surface: the foam spans z 25.35 to 25.85, across the sea's near
        // edge at 25 and the wet sand's far edge at 25.5.
        Floor(Prop(scene, "Wet Sand", null, Shape.Box, new Vector3(0f, -0.24f, 24.5f), new Vector3(60f, 0.5f, 2f), Color.Rgb(0xDDBB84)));
        Floor(Prop(scene, "Sea", null, Shape.Box, new Vector3(0f, -0.4f, 60f), new Vector3(200f, 0.5f, 70f), Color.Rgb(0x29B3D6)));
        Floor(Prop(scene, "Foam", null, Shape.Box, new Vector3(0f, -0.2f, 25.6f), new Vector3(60f, 0.4f, 0.5f), Color.Rgb(0xF4FBFF))).unlit = true;

        // Six columns stand at x = -15, -9, -3, 3, 9 and 15, with a bed in each of two rows.
        // Adding 3 to the back row's index keeps the umbrella colour of its column (index % 3) but
        // flips the cushion colour (index % 2). The names "Bed 3" to "Bed 5" therefore occur
        // twice, so a bed cannot be told apart by name alone.
        for (var i = 0; i < 6; i++)
        {
            var x = -15f + i * 6f;
            Bed(scene, new Vector3(x, 0f, 9f), i);
            Bed(scene, new Vector3(x, 0f, 16f), i + 3);
        }
        Palm(scene, new Vector3(-21f, 0f, -6f), 0);
        Palm(scene, new Vector3(20f, 0f, -4f), 1);
        Palm(scene, new Vector3(-22f, 0f, 14f), 2);
        Palm(scene, new Vector3(22f, 0f, 18f), 3);
        Shop(scene, new Vector3(-8f, 0f, -2.5f), Color.Rgb(0xF5A623));
        Shop(scene, new Vector3(0f, 0f, -2.5f), Color.Rgb(0xE94B8A));
        Shop(scene, new Vector3(8f, 0f, -2.5f), Color.Rgb(0x3DBE6C));
        Prop(scene, "Beach Ball", null, Shape.Sphere, new Vector3(-5f, 0.35f, 5f), new Vector3(0.7f), Color.Rgb(0xFF4D4D), shadow: true);
        var board = Prop(scene, "Surfboard", null, Shape.Capsule, new Vector3(6f, 0.1f, 5f), new Vector3(0.6f, 0.12f, 2.4f), Color.Rgb(0x33C1FF), shadow: true);
        board.transform.localEulerAngles = new Vector3(0f, 30f, 0f);
        Prop(scene, "Marker", null, Shape.Cone, new Vector3(12f, 0.6f, 4f), new Vector3(0.8f, 1.2f, 0.8f), Color.Rgb(0xFF8A3D), shadow: true);

        // The canvas and the joystick both stretch; the bubble, wallet and shop panel created
        // later are children of the canvas and place themselves within it.
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiRect>().stretch = true;
        var joystickObject = scene.Create("Joystick", canvas.transform);
        joystickObject.AddComponent<UiRect>().stretch = true;
        var joystick = joystickObject.AddComponent<Joystick>();

        var walker = scene.Create("Walker");
        walker.transform.localPosition = new Vector3(0f, 0f, 3f);
        var body = walker.AddComponent<KinematicBody>();
        var animator = walker.AddComponent<Animator>();
        var rig = walker.AddComponent<CharacterRig>();
        rig.animator = animator;
        rig.shirt = Color.Rgb(0xFF6B3D);
        // The remaining references, sparkles, ring and slider, are filled in further down once
        // those objects exist. DemoWalker checks each for null, so it tolerates being only partly
        // wired.
        var steer = walker.AddComponent<DemoWalker>();
        steer.joystick = joystick;
        steer.body = body;
        steer.animator = animator;

        var sunbather = scene.Create("Sunbather");
        // This is the front-row bed at x = -3, whose cushion top is at 0.4 + 0.04 = 0.44, so the
        // figure rests just above it.
        sunbather.transform.localPosition = new Vector3(-3f, 0.45f, 9f);
        var lyingAnimator = sunbather.AddComponent<Animator>();
        lyingAnimator.SetBool("LayDown", true);
        var lyingRig = sunbather.AddComponent<CharacterRig>();
        lyingRig.animator = lyingAnimator;
        lyingRig.lyingBool = "LayDown";
        lyingRig.shirt = Color.Rgb(0x9B59B6);
        lyingRig.hair = Color.Rgb(0xE0B050);

        var camera = scene.Create("Camera");
        // This is already the follow target's resting place: the walker at (0, 0, 3) plus the
        // offset (0, 11, -13) gives (0, 11, -10). Change one without the others and the scene
        // opens with the camera sliding.
        camera.transform.localPosition = new Vector3(0f, 11f, -10f);
        camera.transform.localEulerAngles = new Vector3(38f, 0f, 0f);
        var cameraRig = camera.AddComponent<CameraRig>();
        cameraRig.fieldOfView = 50f;
        // as in the resort: the frame is cleared to the sunlit sand rather than painted with it
        cameraRig.clearColor = Shoreline.Game.Resort.ResortScene.SandInSun;
        var follow = camera.AddComponent<DemoFollow>();
        follow.target = walker.transform;
        follow.offset = new Vector3(0f, 11f, -13f);

        var sparkles = scene.Create("Sparkles");
        // Just above the tip of the marker cone, which is centred at 0.6 and 1.2 tall and so ends
        // at 1.2. The price bubble tracks this object too, a further 1.2 up, so moving it moves
        // both.
        sparkles.transform.localPosition = new Vector3(12f, 1.4f, 4f);
        var burst = sparkles.AddComponent<ParticleEffect>();
        burst.color = Color.Rgb(0xFFC83D);
        steer.sparkles = burst;

        // A price bubble over the marker: a ring that fills, and its label.
        var bubble = scene.Create("Price Bubble", canvas.transform);
        var bubbleRect = bubble.AddComponent<UiRect>();
        bubbleRect.size = new Vector2(96f, 96f);
        bubbleRect.worldTarget = sparkles.transform;
        bubbleRect.worldOffset = new Vector3(0f, 1.2f, 0f);
        var back = bubble.AddComponent<UiImage>();
        back.shape = ImageShape.Circle;
        back.color = Color.Rgb(0x17324D, 200);
        var ringObject = scene.Create("Fill", bubble.transform);
        ringObject.AddComponent<UiRect>().stretch = true;
        var ring = ringObject.AddComponent<UiImage>();
        ring.shape = ImageShape.Ring;
        ring.fillMethod = FillMethod.Radial360;
        // Only a starting value: DemoWalker overwrites it on its first update, as it does the
        // slider's 0.6 below.
        ring.fillAmount = 0.65f;
        ring.color = Color.Rgb(0x4CD964);
        ring.ringThickness = 0.18f;
        steer.ring = ring;
        var priceObject = scene.Create("Price", bubble.transform);
        priceObject.AddComponent<UiRect>().stretch = true;
        var price = priceObject.AddComponent<UiText>();
        price.text = "$250";
        price.fontSize = 26f;

        // The wallet pill at the top and a panel with a button.
        var wallet = scene.Create("Wallet", canvas.transform);
        var walletRect = wallet.AddComponent<UiRect>();
        walletRect.anchor = new Vector2(0.5f, 0f);
        walletRect.pivot = new Vector2(0.5f, 0f);
        walletRect.offset = new Vector2(0f, 18f);
        walletRect.size = new Vector2(250f, 64f);
        var pill = wallet.AddComponent<UiPanel>();
        pill.color = Color.Rgb(0x17324D, 190);
        pill.cornerRadius = 32f;
        var cash = scene.Create("Cash", wallet.transform);
        cash.AddComponent<UiRect>().stretch = true;
        var cashText = cash.AddComponent<UiText>();
        cashText.text = "$1,250";
        cashText.fontSize = 40f;

        var panel = scene.Create("Shop Panel", canvas.transform);
        var panelRect = panel.AddComponent<UiRect>();
        // Anchor y grows downwards, the wallet at the top having 0, so (1, 1) is the lower right
        // corner. With the pivot on the same corner, the negative offset leaves a margin of 24 on
        // both sides.
        panelRect.anchor = new Vector2(1f, 1f);
        panelRect.pivot = new Vector2(1f, 1f);
        panelRect.offset = new Vector2(-24f, -24f);
        panelRect.size = new Vector2(300f, 170f);
        panel.AddComponent<UiPanel>().color = Color.Rgb(0xFFF6E5, 235);
        var title = scene.Create("Title", panel.transform);
        var titleRect = title.AddComponent<UiRect>();
        titleRect.anchor = new Vector2(0.5f, 0f);
        titleRect.offset = new Vector2(0f, 34f);
        titleRect.size = new Vector2(260f, 40f);
        var titleText = title.AddComponent<UiText>();
        titleText.text = "LEMONADE STAND";
        titleText.fontSize = 26f;
        titleText.color = Color.Rgb(0x17324D);
        var progress = scene.Create("Progress", panel.transform);
        var progressRect = progress.AddComponent<UiRect>();
        progressRect.anchor = new Vector2(0.5f, 0f);
        progressRect.offset = new Vector2(0f, 72f);
        progressRect.size = new Vector2(240f, 16f);
        var slider = progress.AddComponent<UiSlider>();
        slider.value = 0.6f;
        steer.slider = slider;
        var buttonObject = scene.Create("Buy", panel.transform);
        var buttonRect = buttonObject.AddComponent<UiRect>();
        buttonRect.anchor = new Vector2(0.5f, 1f);
        buttonRect.offset = new Vector2(0f, -44f);
        buttonRect.size = new Vector2(200f, 56f);
        var button = buttonObject.AddComponent<UiButton>();
        button.normalColor = Color.Rgb(0x3DBE6C);
        // The handler plays the burst and a sound and nothing else; the price and cash labels are
        // fixed text that it does not touch.
        button.onClick += () =>
        {
            burst.Play();
            Engine.Sound.Play("coin");
        };
        var label = scene.Create("Label", buttonObject.transform);
        label.AddComponent<UiRect>().stretch = true;
        var labelText = label.AddComponent<UiText>();
        labelText.text = "BUY $250";
        labelText.fontSize = 28f;
    }


    /// <summary>
    /// Every part is a child of the bed or of its umbrella, so the offsets are local and the whole
    /// set moves with the given position. The index affects only the name and the colours.
    /// </summary>
    private static void Bed(Scene scene, Vector3 at, int index)
    {
        var bed = scene.Create("Bed " + index);
        bed.transform.localPosition = at;
        var t = bed.transform;
        Prop(scene, "Frame", t, Shape.Box, new Vector3(0f, 0.3f, 0f), new Vector3(1.1f, 0.12f, 2.1f), Color.White, shadow: true);
        Prop(scene, "Cushion", t, Shape.Box, new Vector3(0f, 0.4f, 0.1f), new Vector3(1f, 0.08f, 1.7f), index % 2 == 0 ? Color.Rgb(0x4FC3F7) : Color.Rgb(0xFF8A80));
        Prop(scene, "Pillow", t, Shape.Capsule, new Vector3(0f, 0.47f, -0.78f), new Vector3(0.7f, 0.12f, 0.3f), Color.White);
        // The parity of i picks the side and i < 2 picks the end: 0 and 1 are the two legs at z =
        // -0.9, 2 and 3 those at z = 0.9.
        for (var i = 0; i < 4; i++)
            Prop(scene, "Leg", t, Shape.Box, new Vector3(i % 2 == 0 ? -0.45f : 0.45f, 0.12f, i < 2 ? -0.9f : 0.9f), new Vector3(0.08f, 0.24f, 0.08f), Color.Rgb(0xC9CED6));

        var umbrella = scene.Create("Umbrella", t);
        umbrella.transform.localPosition = new Vector3(1.1f, 0f, -0.4f);
        var u = umbrella.transform;
        Prop(scene, "Pole", u, Shape.Cylinder, new Vector3(0f, 1.2f, 0f), new Vector3(0.07f, 2.4f, 0.07f), Color.Rgb(0xEEEEEE), shadow: true);
        var stripe = index % 3 == 0 ? Color.Rgb(0xE84A3C) : index % 3 == 1 ? Color.Rgb(0x2F80ED) : Color.Rgb(0xF2C94C);
        // Each blade hangs off its own pivot at the pole, turned in steps of 45 degrees, so the
        // blade needs only an outward offset and a tilt. The offset of 0.62 is about half its 1.25
        // length, which brings the inner edge to the pole. Eight is even, so the two colours
        // alternate all the way round.
        for (var k = 0; k < 8; k++)
        {
            var panel = scene.Create("Panel", u);
            panel.transform.localPosition = new Vector3(0f, 2.3f, 0f);
            panel.transform.localEulerAngles = new Vector3(0f, k * 45f, 0f);
            var blade = Prop(scene, "Cloth", panel.transform, Shape.Box, new Vector3(0f, 0f, 0.62f), new Vector3(0.95f, 0.04f, 1.25f), k % 2 == 0 ? stripe : Color.White);
            blade.transform.localEulerAngles = new Vector3(16f, 0f, 0f);
        }
        var top = Prop(scene, "Top", u, Shape.Sphere, new Vector3(0f, 2.42f, 0f), new Vector3(0.16f), stripe);
        top.GetComponent<Visual>()!.blobShadow = false;
        // One flat disc in the clear colour stands in for the canopy as a shadow caster: it gives
        // a single round blob where the blades and the knob would each need their own.
        var shade = scene.Create("Canopy Shadow", u);
        shade.transform.localPosition = new Vector3(0f, 2.3f, 0f);
        var v = shade.AddComponent<Visual>();
        v.shape = Shape.Cylinder;
        v.size = new Vector3(2.2f, 0.001f, 2.2f);
        v.color = Color.Clear;
        v.blobShadow = true;
    }

    /// <summary>
    /// The index turns the palm by 70 degrees a step, so the trunks, which all bend along local x,
    /// lean in different directions.
    /// </summary>
    private static void Palm(Scene scene, Vector3 at, int index)
    {
        var palm = scene.Create("Palm " + index);
        palm.transform.localPosition = at;
        palm.transform.localEulerAngles = new Vector3(0f, index * 70f, 0f);
        var t = palm.transform;
        var top = Vector3.Zero;
        for (var i = 0; i < 6; i++)
        {
            // The sideways shift grows with the square of i, which bends the trunk: the last
            // segment, i = 5, sits at x = 0.75 and y = 4.15. Segments are 0.78 tall but 0.75
            // apart, so neighbours overlap slightly instead of showing gaps. The variable outlives
            // the loop because the crown is placed 0.4 above its last value.
            top = new Vector3(i * i * 0.03f, 0.4f + i * 0.75f, 0f);
            var seg = Prop(scene, "Trunk", t, Shape.Cylinder, top, new Vector3(0.42f - i * 0.03f, 0.78f, 0.42f - i * 0.03f), i % 2 == 0 ? Color.Rgb(0x8E6239) : Color.Rgb(0x6F4A2A), shadow: i == 0);
            seg.transform.localEulerAngles = new Vector3(0f, 0f, -i * 2.5f);
        }
        var crown = scene.Create("Crown", t);
        crown.transform.localPosition = top + new Vector3(0f, 0.4f, 0f);
        // Seven leaves stand about 51.4 degrees apart. The count is odd, so leaves 6 and 0, which
        // are neighbours, share a colour.
        for (var i = 0; i < 7; i++)
        {
            var leaf = scene.Create("Leaf", crown.transform);
            leaf.transform.localEulerAngles = new Vector3(0f, i * (360f / 7f), 0f);
            var blade = Prop(scene, "Blade", leaf.transform, Shape.Box, new Vector3(0f, -0.25f, 1.15f), new Vector3(0.55f, 0.06f, 2.3f), i % 2 == 0 ? Color.Rgb(0x2FA84F) : Color.Rgb(0x3CBF5C));
            blade.transform.localEulerAngles = new Vector3(22f, 0f, 0f);
        }
        Prop(scene, "Coconuts", crown.transform, Shape.Sphere, new Vector3(0f, -0.25f, 0f), new Vector3(0.45f), Color.Rgb(0x6B4A2B));
        // As with the umbrella, a thin disc in the clear colour casts one shadow for the whole
        // crown.
        var shade = scene.Create("Crown Shadow", crown.transform);
        var v = shade.AddComponent<Visual>();
        v.shape = Shape.Cylinder;
        v.size = new Vector3(3.2f, 0.001f, 3.2f);
        v.color = Color.Clear;
        v.blobShadow = true;
    }

    private static void Shop(Scene scene, Vector3 at, Color roof)
    {
        var shop = scene.Create("Shop");
        shop.transform.localPosition = at;
        var t = shop.transform;
        Prop(scene, "Counter", t, Shape.Box, new Vector3(0f, 0.55f, 0f), new Vector3(3f, 1.1f, 1.4f), Color.Rgb(0xB98A5A), shadow: true);
        Prop(scene, "Counter Top", t, Shape.Box, new Vector3(0f, 1.14f, 0.05f), new Vector3(3.2f, 0.08f, 1.6f), Color.Rgb(0xFFF6E5));
        for (var i = 0; i < 2; i++)
            Prop(scene, "Post", t, Shape.Cylinder, new Vector3(i == 0 ? -1.4f : 1.4f, 1.6f, -0.5f), new Vector3(0.1f, 3.2f, 0.1f), Color.Rgb(0xFFFFFF));
        // Five strips, each 0.68 wide and 0.68 apart, meet edge to edge and cover x from -1.7 to
        // 1.7, a little beyond the 3.2 wide counter top. Width and spacing must change together.
        for (var i = 0; i < 5; i++)
            Prop(scene, "Awning", t, Shape.Box, new Vector3(-1.36f + i * 0.68f, 3.05f, 0.1f), new Vector3(0.68f, 0.08f, 1.9f), i % 2 == 0 ? roof : Color.White)
                .transform.localEulerAngles = new Vector3(-12f, 0f, 0f);
        for (var i = 0; i < 3; i++)
            Prop(scene, "Cup", t, Shape.Cylinder, new Vector3(-0.8f + i * 0.8f, 1.32f, 0.2f), new Vector3(0.24f, 0.3f, 0.24f), roof.Scale(1.15f));
    }
}

/// <summary>Steers the demo figure with the joystick and switches it between idle, walking and running.</summary>
public sealed class DemoWalker : Behaviour
{
    public Joystick? joystick;
    public KinematicBody? body;
    public Animator? animator;
    public ParticleEffect? sparkles;
    public UiImage? ring;
    public UiSlider? slider;
    public float speed = 5f;
    /// <summary>
    /// The last gait sent to the animator. It starts as "Idle", so a figure that has not moved yet
    /// sends no trigger.
    /// </summary>
    private string _gait = "Idle";

    /// <summary>
    /// The trigger goes out before the early return, so letting go of the stick still switches the
    /// figure to idle, and a missing body stops the movement but not the animation. A missing
    /// joystick counts as a centred one.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var d = joystick?.Direction ?? Vector2.Zero;
        var dt = scene.Clock.DeltaTime;
        var amount = d.Length();
        var gait = amount < 0.01f ? "Idle" : amount > 0.7f ? "Run" : "Walk";
        if (gait != _gait)
        {
            _gait = gait;
            animator?.SetTrigger(gait);
        }
        if (amount < 0.01f || body == null) return;
        // The stick vector is not normalised, so speed follows its deflection: 0.5 gives 2.5 units
        // a second, while a full push gives 5 * 1.4 = 7. Stick y becomes world z.
        var move = new Vector3(d.X, 0f, d.Y) * speed * (gait == "Run" ? 1.4f : 1f) * dt;
        var next = transform.position + move;
        // Keeps the figure on the sand: the limit of z = 23 ends just short of the wet strip,
        // which begins at 23.5. Height is forced to 0.
        next = new Vector3(Math.Clamp(next.X, -26f, 26f), 0f, Math.Clamp(next.Z, -12f, 23f));
        body.MovePosition(next);
        // Faces the stick rather than the clamped move, so the figure still turns while held at a
        // limit. The early return has already ruled out a near-zero direction, which has no
        // heading.
        body.MoveRotation(MathUtil.LookRotation(new Vector3(d.X, 0f, d.Y), Vector3.UnitY));
    }

    /// <summary>
    /// Both bars swing over the full 0 to 1 range on sines of the scene clock, the ring in about
    /// 7.9 seconds and the slider in about 12.6. They show motion only and carry no game value.
    /// </summary>
    protected override void OnUpdate()
    {
        var t = scene.Clock.Time;
        if (ring != null) ring.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        if (slider != null) slider.value = 0.5f + 0.5f * MathF.Sin(t * 0.5f);
        // The negative half of the sine is cut to 0, so layer 1 fades in and out for about 10.5
        // seconds and then stays off for as long.
        if (animator != null) animator.SetLayerWeight(1, MathF.Max(0f, MathF.Sin(t * 0.3f)));
        // Restarts the burst whenever it has run out, after a first half second of quiet.
        if (sparkles != null && !sparkles.isPlaying && t > 0.5f) sparkles.Play();
    }
}

/// <summary>Keeps the demo camera trailing the figure.</summary>
public sealed class DemoFollow : Behaviour
{
    public Transform? target;
    public Vector3 offset;

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        // The share of the remaining distance covered this frame: about 0.067 at 60 frames a
        // second. The clamp makes a frame of 0.25 seconds or more land on the target instead of
        // overshooting it.
        var k = MathUtil.Clamp01(scene.Clock.DeltaTime * 4f);
        transform.position = MathUtil.Lerp(transform.position, target.position + offset, k);
    }
}
