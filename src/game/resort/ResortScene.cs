/*
 * Turns a resort plan into a playable scene: ground and water, game singletons, UI, attendant,
 * camera, then shops, beds, money, gate, staff and the rest. `Build` runs the steps in a fixed
 * order and passes one `Parts` object through them; each step reads what earlier ones stored there
 * and adds its own results. The UI comes before the attendant, who needs the joystick, and before
 * the shops, beds and money, which hang labels on the world-label layer. The private builders put
 * plain objects and components together and wire their fields by hand. `CloseTopPanel` stands
 * apart from building: it works on the finished scene through its `UiManager`.
 */
using System.Numerics;
using GameSystemScripts;
using Manager;
using PlayerScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>Builds the resort: the beach, the attendant, the camera, the singletons and the UI.</summary>
public static class ResortScene
{
    public static readonly Color Sand = Color.Rgb(0xF3D9A4);

    /// <summary>The flat sand as the lit shader shows it under the afternoon sun.</summary>
    public static readonly Color SandInSun = Color.Rgb(0xE9D2A0);
    public static readonly Color WetSand = Color.Rgb(0xDDBB84);
    public static readonly Color Sea = Color.Rgb(0x29B3D6);
    public static readonly Color DeepSea = Color.Rgb(0x1C86C4);
    public static readonly Color Foam = Color.Rgb(0xF4FBFF);
    /// <summary>
    /// Shared beyond the HUD: the floating cash amounts and the upgrade sparkles take this colour
    /// too, so changing it recolours them along with the coin and the titles.
    /// </summary>
    public static readonly Color Gold = Color.Rgb(0xFFC83D);
    public static readonly Color Ink = Color.Rgb(0x17324D);

    /// <summary>The HUD's button back to the title screen, and what its question says.</summary>
    public const string RestartLabel = "TO TITLE", RestartQuestion = "Back to the title screen?",
        RestartKept = "Your resort and cash are kept.", RestartStartOver = "A new resort: SETTINGS, then START OVER.";

    /// <summary>What the builder made, for the desktop and the tests.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The `null!` fields are empty until their step in `Build` fills them. A builder that is
        /// handed `Parts` may read only what an earlier step has set; moving a call up can
        /// therefore give a null reference that the compiler does not warn about.
        /// </summary>
        public ResortPlan Plan = null!;
        public GameObject Attendant = null!;
        public PlayerController Player = null!;
        public Joystick Joystick = null!;
        public UiManager Ui = null!;
        public GameObject Canvas = null!;
        public GameObject LandingPoint = null!;
        /// <summary>
        /// Bottom slot first, one for each of the plan's `StackSlots`. `BuildAttendant` adds them
        /// and the stack listener later receives the same objects in the same order.
        /// </summary>
        public List<GameObject> StackSlots = new();
        public GameObject CameraObject = null!;
        public Transform WorldLabels = null!;
        public List<ProfileScripts.ShopProfile> Shops = new();
        /// <summary>
        /// Index 0 is special: the gate treats it as the first bed, whose squares are held apart
        /// from all the later ones.
        /// </summary>
        public List<BedSite> Beds = new();
        public ZoneGate Gate = null!;
        public List<Nimbo_Systems.Random_Units.UnitAi> Customers = new();
        /// <summary>
        /// Set just before `Build` returns, so it is still null while the other builders run.
        /// </summary>
        public StackingListener_V2 Stack = null!;
        public ResortUpgrades.Built Upgrades = null!;
        public ResortTutorial.Built Tutorial = null!;
        public ResortTowels.Built Towels = null!;
        public Guidance.NextStepHint Hint = null!;
        public ResortCounts.Built Counts = null!;

        /// <summary>The staff hut and its staff; null for a plan without one.</summary>
        public Staff.StaffParts? Staff;
    }

    /// <summary>Builds the resort the game ships.</summary>
    public static void Build(Scene scene) => Build(scene, ResortPlan.Shipped);

    /// <summary>Builds the resort of a plan, refused with <see cref="PlanException"/> before anything is built when the plan misses something.</summary>
    public static Parts Build(Scene scene, ResortPlan plan)
    {
        // Must stay first: a refused plan throws here, while the scene is still untouched. The
        // code below also leans on it, since `Shops[0]` and `Beds[0]` are read without a check and
        // validation refuses a plan with no shop or no bed.
        plan.Validate();
        var parts = new Parts { Plan = plan };

        BuildBeach(scene);
        // customers walk the sand between the boardwalk and the water, round the stalls, loungers and tables
        scene.Navigation.Build(new Bounds(new Vector3(ResortLayout.BeachMinX, 0f, ResortLayout.BeachMinZ), new Vector3(ResortLayout.BeachMaxX, 0f, ResortLayout.ShoreZ)), ResortLayout.NavCell);
        var systems = Object(scene, "Systems", null, Vector3.Zero);
        // Made early because later steps take `gm` and fill its fields: the holder and effects
        // just below, the player controller in `BuildAttendant`, and whatever the counts and
        // upgrades builders need of it.
        var gm = Object(scene, "GameManager", systems.transform, Vector3.Zero).AddComponent<GameManager>();
        Object(scene, "CashData", systems.transform, Vector3.Zero).AddComponent<CashData>();
        Object(scene, "StackingSystem", systems.transform, Vector3.Zero).AddComponent<StackingSystem>();
        var itemsHolder = Object(scene, "Spawned Items", null, Vector3.Zero);
        // The holder has no parent and sits at the origin, so objects placed under it do not move
        // along with the attendant.
        gm._instantiatedStackParent = itemsHolder;

        // One unit above the middle of the upgrade square: (17, 0, -4) becomes (17, 1, -4). It
        // follows `UpgradeZone` if the square is moved in the layout.
        var upgraded = Object(scene, "Upgrade Sparkles", null, ResortLayout.UpgradeZone + new Vector3(0f, 1f, 0f));
        gm._upgradedParticles = upgraded.AddComponent<ParticleEffect>();
        gm._upgradedParticles.color = Gold;
        var hearts = Object(scene, "Hearts", null, new Vector3(0f, 2f, 0f));
        gm._heartEmoji = hearts.AddComponent<ParticleEffect>();
        gm._heartEmoji.color = Color.Rgb(0xFF5A7A);
        gm._tweenPos = Object(scene, "Tween Pos", null, new Vector3(0f, 1.5f, 0f));

        // These three calls depend on each other in this order: the attendant takes
        // `parts.Joystick` from the UI, and the camera follows `parts.Attendant`. The UI also
        // creates `parts.WorldLabels`, which the shop, bed and money builders below receive.
        BuildUi(scene, parts);
        BuildAttendant(scene, parts, gm);
        BuildCamera(scene, parts);
        var shopZones = new List<ZoneParts>();
        parts.Shops = ResortShops.Build(scene, plan, parts.WorldLabels, shopZones);
        parts.Beds = ResortBeds.Build(scene, plan, parts.WorldLabels);
        // Needs the beds and completes them: it adds each site's `TableProfile` and `Pile`. The
        // hint below collects `site.TableProfile` for its tables, so running the hint first would
        // give it nulls.
        ResortMoney.Build(scene, plan, parts.Beds, parts.WorldLabels);
        parts.Counts = ResortCounts.Build(scene, parts, gm);
        parts.Upgrades = ResortUpgrades.Build(scene, parts, gm);
        parts.Gate = BuildGate(scene, systems.transform, parts, shopZones);
        // `BuildGate` queues only shop and bed squares; the upgrade square joins here, which is
        // why the upgrades must already be built.
        parts.Gate.laterZones.Add(new ZoneParts(parts.Upgrades.Zone, parts.Upgrades.Bubble));
        parts.Tutorial = ResortTutorial.Build(scene, systems.transform, parts);
        parts.Towels = ResortTowels.Build(scene, parts.Attendant);
        parts.Hint = ResortHint.Build(scene, systems.transform, parts);
        parts.Customers = ResortCustomers.Build(scene, systems.transform);
        parts.Staff = Staff.ResortStaff.Build(scene, parts);
        ResortWelcome.Build(scene, systems.transform, parts);

        var listener = Object(scene, "Carried Stack Listener", systems.transform, Vector3.Zero).AddComponent<StackingListener_V2>();
        // `AddRange` copies the references as they are now. A slot added to `parts.StackSlots`
        // after this line would not reach the listener, so the attendant has to be complete by
        // this point.
        listener._stackListOfObj.AddRange(parts.StackSlots);
        listener._playerAnim = parts.Attendant.GetComponent<Animator>();
        parts.Stack = listener;
        return parts;
    }

    // Built after the shops and beds, so it starts after they are restored and hides what must wait before
    // the first frame is drawn.
    private static ZoneGate BuildGate(Scene scene, Transform systems, Parts parts, List<ZoneParts> shopZones)
    {
        var gate = Object(scene, "Zone Gate", systems, Vector3.Zero).AddComponent<ZoneGate>();
        // Shop 0 is paired with zone 0 by position alone, so `shopZones` has to be in the same
        // order as `parts.Shops`. A mismatch would hold back the wrong square.
        gate.firstShop = parts.Shops[0];
        gate.firstShopZones.Add(shopZones[0]);
        // Starts at 1 because zone 0 has just gone into the first-shop list; each shop square ends
        // up in exactly one of the two lists.
        for (var i = 1; i < shopZones.Count; i++) gate.laterZones.Add(shopZones[i]);
        for (var i = 0; i < parts.Beds.Count; i++)
        {
            // Each bed gives two entries, its own square and its umbrella's, both to the same
            // list. With the eight shipped beds, bed 0 puts 2 in `firstBedZones` and the other
            // seven put 14 in `laterZones`.
            var site = parts.Beds[i];
            var list = i == 0 ? gate.firstBedZones : gate.laterZones;
            list.Add(new ZoneParts(site.BedZone.gameObject, site.BedBubble));
            // Only the umbrella's entry carries the bed's profile as a third value, which ties
            // that square to the state of its bed.
            list.Add(new ZoneParts(site.UmbrellaZone.gameObject, site.UmbrellaBubble, site.Profile));
        }
        gate.firstBed = parts.Beds[0].Profile;
        return gate;
    }

    // ---- the beach ------------------------------------------------------------------------

    private static void BuildBeach(Scene scene)
    {
        var beach = Object(scene, "Beach", null, Vector3.Zero);
        var t = beach.transform;
        // The ground is drawn 20 units past the walkable beach on each side: 24 - (-24) + 40 = 88.
        // The depth below adds 12 behind the back edge only: 19 + 18 + 12 = 49, so the sand runs
        // from z -30 to the shore at 19.
        var width = ResortLayout.BeachMaxX - ResortLayout.BeachMinX + 40f;
        var depth = ResortLayout.ShoreZ - ResortLayout.BeachMinZ + 12f;
        // the sand is the frame's clear colour; broad patches of a slightly different tone lie on it here and
        // there, side by side, unlit so each keeps exactly its tone (about a third of the ground, never two layers)
        const int across = 8, deep = 6;
        var minZ = ResortLayout.BeachMinZ - 12f;
        for (var j = 0; j < deep; j++)
        {
            // Each cell is 88 / 8 = 11 wide and 49 / 6, about 8.17, deep. The first centre is at x
            // -44 + 5.5 = -38.5, and neighbours meet edge to edge without overlapping.
            for (var i = 0; i < across; i++)
            {
                // A fixed formula stands in for random numbers, so the same patches appear on
                // every build. Cell (0, 0) gives 0 + 0.6 = 0.6, below the 0.9 limit, and is left
                // bare; cell i = 1, j = 0 gives about 0.95 + 0.46 = 1.41 and becomes a lighter
                // patch. A value of -0.9 or less gives a darker one.
                var wave = MathF.Sin(i * 1.9f + j * 2.7f) + 0.6f * MathF.Cos(i * 0.7f - j * 1.3f);
                if (MathF.Abs(wave) < 0.9f) continue;
                var patch = SandInSun.Scale(wave > 0f ? 1.014f : 0.984f);
                var centre = new Vector3(-width / 2f + (i + 0.5f) * width / across, -0.01f, minZ + (j + 0.5f) * depth / deep);
                // Centred at -0.01 and 0.02 thick, so the top lies exactly at height 0, where the
                // feet of everything on the beach stand.
                Floor(Prop(scene, "Sand", t, Shape.Box, centre, new Vector3(width / across, 0.02f, depth / deep), patch)).unlit = true;
            }
        }
        // the floor's layers: painted lowest first under everything else (the sea, the wet sand, the foam on it)
        Floor(Prop(scene, "Wet Sand", t, Shape.Box, new Vector3(0f, -0.24f, ResortLayout.ShoreZ + 0.6f), new Vector3(width, 0.5f, 2.2f), WetSand));
        // The foam covers the join between wet sand and sea: wet sand ends at z 20.7, the sea
        // begins at 21, and the foam spans 20.55 to 21.05 as built. Its top at 0.015 is just over
        // the wet sand's 0.01, so it shows where they overlap.
        var foam = Prop(scene, "Foam", t, Shape.Box, new Vector3(0f, -0.185f, ResortLayout.ShoreZ + 1.8f), new Vector3(width, 0.4f, 0.5f), Foam);
        Floor(foam).unlit = true;
        foam.AddComponent<ShoreFoam>();
        Floor(Prop(scene, "Sea", t, Shape.Box, new Vector3(0f, -0.35f, ResortLayout.ShoreZ + 8f), new Vector3(width, 0.5f, 12f), Sea));
        // Centre and depth are worked out so that this strip starts where the sea ends, at 19 + 14
        // = 33, and runs to `SeaFarZ`: centre 61.5, depth 57, from 33 to 90. If the sea's size or
        // offset changes, the 14 has to change in both places.
        Floor(Prop(scene, "Deep Sea", t, Shape.Box, new Vector3(0f, -0.4f, (ResortLayout.ShoreZ + 14f + ResortLayout.SeaFarZ) / 2f), new Vector3(width * 2f, 0.5f, ResortLayout.SeaFarZ - ResortLayout.ShoreZ - 14f), DeepSea));
        // boardwalk along the back, where the shops stand
        Prop(scene, "Boardwalk", t, Shape.Box, new Vector3(0f, 0.02f, -12.6f), new Vector3(40f, 0.12f, 3.2f), Color.Rgb(0xB98A5A));
        // Gives 27 strips from -19.5 to 19.5. The limit of 19.6 leaves a little slack so the last
        // one does not depend on an exact float comparison. Each strip's top is at 0.095, a little
        // above the boardwalk's 0.08, so it stays visible.
        for (var x = -19.5f; x <= 19.6f; x += 1.5f)
            Prop(scene, "Plank", t, Shape.Box, new Vector3(x, 0.085f, -12.6f), new Vector3(0.08f, 0.02f, 3.2f), Color.Rgb(0x9C714A));

        var palmIndex = 0;
        foreach (var p in ResortLayout.Palms) Palm(scene, t, p, palmIndex++);

        Prop(scene, "Beach Ball", t, Shape.Sphere, new Vector3(-6.5f, 0.35f, 15.5f), new Vector3(0.7f), Color.Rgb(0xFF4D4D), shadow: true);
        // Has the ball's centre but is slightly wider (0.72 against 0.7) and much flatter, so only
        // a thin band breaks through round the middle. Move the two together.
        Prop(scene, "Beach Ball Stripe", t, Shape.Sphere, new Vector3(-6.5f, 0.35f, 15.5f), new Vector3(0.72f, 0.25f, 0.72f), Color.Rgb(0xFFFFFF));
        Prop(scene, "Rock A", t, Shape.Sphere, new Vector3(-19f, 0.2f, 19.8f), new Vector3(1.8f, 0.9f, 1.4f), Color.Rgb(0x9AA4AE), shadow: true);
        Prop(scene, "Rock B", t, Shape.Sphere, new Vector3(-17.6f, 0.1f, 20.4f), new Vector3(1.0f, 0.6f, 0.9f), Color.Rgb(0x8A949E));
        Prop(scene, "Rock C", t, Shape.Sphere, new Vector3(20f, 0.15f, 20.2f), new Vector3(1.4f, 0.7f, 1.2f), Color.Rgb(0x9AA4AE), shadow: true);
        var board = Prop(scene, "Surfboard", t, Shape.Sphere, new Vector3(13.5f, 0.12f, 16.5f), new Vector3(0.6f, 0.12f, 2.4f), Color.Rgb(0x33C1FF), shadow: true);
        board.transform.localEulerAngles = new Vector3(0f, 25f, 0f);
        var board2 = Prop(scene, "Surfboard 2", t, Shape.Sphere, new Vector3(14.4f, 0.12f, 16.1f), new Vector3(0.6f, 0.12f, 2.4f), Color.Rgb(0xFF8A3D), shadow: true);
        board2.transform.localEulerAngles = new Vector3(0f, 35f, 0f);
        // Placed by formula: x steps by 5.3 from -14 to 12.5, and z cycles through 17.6, 16.7 and
        // 15.8 so the shells do not form a straight line.
        for (var i = 0; i < 6; i++)
            Prop(scene, "Shell " + i, t, Shape.Sphere, new Vector3(-14f + i * 5.3f, 0.04f, 17.6f - (i % 3) * 0.9f), new Vector3(0.22f, 0.08f, 0.18f), Color.Rgb(0xFFE4E1));
        // a lifeguard chair at the water's edge
        var chair = Object(scene, "Lifeguard Chair", t, new Vector3(18f, 0f, 14.5f));
        // The legs are 2 high with their centre at 1, so they stand on the sand and reach just
        // into the underside of the seat at 1.99.
        Prop(scene, "Leg L", chair.transform, Shape.Box, new Vector3(-0.5f, 1f, 0f), new Vector3(0.12f, 2f, 0.12f), Color.White);
        Prop(scene, "Leg R", chair.transform, Shape.Box, new Vector3(0.5f, 1f, 0f), new Vector3(0.12f, 2f, 0.12f), Color.White);
        Prop(scene, "Seat", chair.transform, Shape.Box, new Vector3(0f, 2.05f, 0f), new Vector3(1.2f, 0.12f, 0.8f), Color.Rgb(0xE84A3C), shadow: true);
        Prop(scene, "Back", chair.transform, Shape.Box, new Vector3(0f, 2.5f, -0.35f), new Vector3(1.2f, 0.8f, 0.1f), Color.Rgb(0xE84A3C));
    }

    /// <summary>
    /// Builds one palm whose shape follows from its index alone, so the order of
    /// `ResortLayout.Palms` decides how each looks. Odd and even indices lean opposite ways, by 6,
    /// 9 or 12 degrees, and the height cycles through 4.2, 4.8 and 5.4. Index 1, for example, leans
    /// -9 degrees and is 4.8 tall.
    /// </summary>
    private static void Palm(Scene scene, Transform parent, Vector3 at, int index)
    {
        var palm = Object(scene, "Palm " + index, parent, at);
        // Sits on the unleaning root, so it stays at the foot of the trunk whatever the lean.
        palm.AddComponent<Solid>().radius = 0.3f;
        var lean = (index % 2 == 0 ? 1f : -1f) * (6f + index % 3 * 3f);
        // The lean is always along the palm's own X axis; turning the root by 47 degrees for each
        // index makes it point different ways across the beach. Index 8 gives 376, which wraps to
        // 16.
        palm.transform.localEulerAngles = new Vector3(0f, index * 47f % 360f, 0f);
        var trunk = Color.Rgb(0x8E6239);
        var ring = Color.Rgb(0x6F4A2A);
        var height = 4.2f + index % 3 * 0.6f;
        const int segments = 6;
        var top = Vector3.Zero;
        for (var i = 0; i < segments; i++)
        {
            var y = (i + 0.5f) * height / segments;
            var x = MathF.Sin(lean * MathUtil.Deg2Rad) * y * 0.6f;
            // Kept outside the loop because, after the last pass, it holds the centre of the
            // topmost segment, from which the crown is placed.
            top = new Vector3(x, y, 0f);
            var seg = Prop(scene, "Trunk " + i, palm.transform, Shape.Cylinder, top, new Vector3(0.42f - i * 0.03f, height / segments + 0.02f, 0.42f - i * 0.03f), i % 2 == 0 ? trunk : ring, shadow: i == 0);
            // Tilts each segment along the slanting line of the centres, using the same 0.6 as the
            // sideways shift. For a lean of 6 degrees the line slopes by about 3.6 and so does the
            // segment; changing one factor alone would make the trunk look stepped.
            seg.transform.localEulerAngles = new Vector3(0f, 0f, -lean * 0.6f);
        }
        // Half a segment above the last centre is the trunk's top. With height 4.2, segments are
        // 0.7 apart, the last centre is at 3.85, and the crown lands at 4.2.
        var crown = Object(scene, "Crown", palm.transform, top + new Vector3(0f, height / segments * 0.5f, 0f));
        for (var i = 0; i < 7; i++)
        {
            var leaf = Object(scene, "Leaf " + i, crown.transform, Vector3.Zero);
            // The holder turns about the crown and the blade inside it is offset and tilted, so
            // one set of blade numbers serves all seven leaves, about 51.4 degrees apart.
            leaf.transform.localEulerAngles = new Vector3(0f, i * (360f / 7f), 0f);
            var blade = Prop(scene, "Blade", leaf.transform, Shape.Box, new Vector3(0f, -0.25f, 1.15f), new Vector3(0.55f, 0.06f, 2.3f), i % 2 == 0 ? Color.Rgb(0x2FA84F) : Color.Rgb(0x3CBF5C));
            // The tilt is about the blade's own centre, so its inner end rises by about 0.43 and
            // its outer end drops as much. The -0.25 in its position makes up for that and keeps
            // the inner end close to the crown.
            blade.transform.localEulerAngles = new Vector3(22f, 0f, 0f);
        }
        Prop(scene, "Coconuts", crown.transform, Shape.Sphere, new Vector3(0f, -0.25f, 0f), new Vector3(0.45f), Color.Rgb(0x6B4A2B));
    }

    // ---- the attendant ----------------------------------------------------------------------

    private static void BuildAttendant(Scene scene, Parts parts, GameManager gm)
    {
        var a = Object(scene, "Attendant", null, ResortLayout.AttendantStart);
        a.tag = Tags.PLAYER;
        var body = a.AddComponent<KinematicBody>();
        var col = a.AddComponent<BoxCollider>();
        col.size = new Vector3(0.8f, 1.8f, 0.8f);
        // Half the height of 1.8, which puts the bottom of the box at the feet, since the object's
        // origin is on the ground.
        col.center = new Vector3(0f, 0.9f, 0f);
        var anim = a.AddComponent<Animator>();
        var rig = a.AddComponent<CharacterRig>();
        rig.animator = anim;
        rig.shirt = Color.Rgb(0xFF6B3D);
        rig.shorts = Color.Rgb(0x1F4E79);
        rig.hair = Color.Rgb(0x2B1B10);
        // under an umbrella or behind a stall the player still sees where the attendant is
        rig.showWhenHidden = true;
        rig.hiddenColor = Color.Rgb(0xFF9A70);
        var pc = a.AddComponent<PlayerController>();
        pc.playerRb = body;
        pc._playerCharAnim = anim;
        // Already set because `BuildUi` ran first; with the calls swapped the controller would get
        // null.
        pc._joyStick = parts.Joystick;
        pc._rotSpeed = 12f;
        pc._runValue = 0.5f;
        gm._playerController = pc;

        // where picked sub-items land, and the carried column on the attendant's back
        parts.LandingPoint = Object(scene, "Landing Point", a.transform, new Vector3(0f, 1.25f, -0.5f));
        a.AddComponent<TweenStackPlayer>()._tweenObject = parts.LandingPoint;
        var stack = Object(scene, "Carried Stack", a.transform, new Vector3(0f, 0.95f, -0.5f));
        var kinds = stack.AddComponent<StackKinds>();
        var sold = ResortShops.Kinds(parts.Plan);
        // Slots rise by 0.26 from the stack's base at 0.95, so the eighteenth is at 0.95 + 17 ×
        // 0.26 = 5.37 above the feet when the pile is full.
        for (var i = 0; i < parts.Plan.StackSlots; i++)
        {
            // each slot a tray in its kind's colour (a shade apart from its neighbours) holding one of its items
            var slot = Prop(scene, "Slot " + i, stack.transform, Shape.Box, new Vector3(0f, i * 0.26f, 0f), new Vector3(0.5f, 0.05f, 0.38f), Color.Rgb(0xF7F1E3));
            var look = slot.AddComponent<StackSlotLook>();
            look.kinds = kinds;
            look.tray = slot.GetComponent<Visual>();
            // Both arrays are indexed by the kind's enum value, not by its place in `sold`.
            // `KindSlots` therefore has to cover the highest value sold; a kind the plan does not
            // sell keeps a null look.
            look.trayColors = new Color[ResortShops.KindSlots(sold)];
            look.looks = new GameObject?[look.trayColors.Length];
            foreach (var (kind, color) in sold)
            {
                // Even slots use the full colour and odd ones 0.82 of it. The item below is scaled
                // by 1.12, so it is brighter than either tray shade and stands out. Its offset of
                // 0.025 is half the tray's thickness, which sets it on the surface.
                look.trayColors[(int)kind] = color.Scale(i % 2 == 0 ? 1f : 0.82f);
                var item = Object(scene, kind.ToString(), slot.transform, new Vector3(0f, 0.025f, 0f));
                ResortShops.SubItemLook(scene, item.transform, kind, color.Scale(1.12f), 0.62f);
                item.SetActive(false);
                look.looks[(int)kind] = item;
            }
            slot.SetActive(false);
            parts.StackSlots.Add(slot);
        }

        parts.Attendant = a;
        parts.Player = pc;
    }

    private static void BuildCamera(Scene scene, Parts parts)
    {
        // Starts at (0, 13, -18), exactly where the follow offset puts it for the attendant's
        // start, so the two must use the same constant or the view would have to move at the
        // start. At a pitch of 40 degrees the centre of the view meets the ground about 15.5
        // ahead, near z -2.5.
        var cam = Object(scene, "Main Camera", null, ResortLayout.AttendantStart + ResortLayout.CameraOffset);
        cam.tag = Tags.MAIN_CAMERA;
        cam.transform.localEulerAngles = new Vector3(ResortLayout.CameraPitch, 0f, 0f);
        var rig = cam.AddComponent<CameraRig>();
        rig.fieldOfView = ResortLayout.CameraFieldOfView;
        // the camera only looks down at the beach: the frame is cleared to the sand as the sun lights it, so
        // no layer of sand has to be painted over the whole screen
        rig.clearColor = SandInSun;
        var follow = cam.AddComponent<CameraFollow>();
        follow.target = parts.Attendant.transform;
        follow.offset = ResortLayout.CameraOffset;
        parts.CameraObject = cam;
    }

    // ---- the UI ---------------------------------------------------------------------------------

    private static void BuildUi(Scene scene, Parts parts)
    {
        // Children of the canvas are created from back to front: world labels, joystick, HUD, then
        // the panels. Keep that order when adding one. In the calls below, anchors run from 0 to 1
        // with y 0 at the top, and `Panel` takes the size before the offset while `Label`, `Image`
        // and `Button` take the offset first.
        var canvas = Object(scene, "Canvas", null, Vector3.Zero);
        canvas.AddComponent<UiRect>().stretch = true;
        var c = canvas.transform;
        parts.Canvas = canvas;
        var uiObject = Object(scene, "UiManager", null, Vector3.Zero);
        var ui = uiObject.AddComponent<UiManager>();
        parts.Ui = ui;

        // price bubbles and other world-anchored labels sit under every panel
        var worldLabels = Object(scene, "World Labels", c, Vector3.Zero);
        worldLabels.AddComponent<UiRect>().stretch = true;
        parts.WorldLabels = worldLabels.transform;

        // the joystick sits under every panel
        var joy = Object(scene, "Joystick", c, Vector3.Zero);
        joy.AddComponent<UiRect>().stretch = true;
        parts.Joystick = joy.AddComponent<Joystick>();

        // game-play HUD: the wallet at top centre, a restart control
        var hud = FullPanel(scene, "GamePlayPanel", c, Color.Clear);
        // The HUD panel covers the whole screen; if it blocked the pointer, the joystick
        // underneath would get no presses.
        hud.GetComponent<UiPanel>()!.blocksPointer = false;
        var pill = Panel(scene, "Wallet", hud.transform, new Vector2(0.5f, 0f), new Vector2(250f, 64f), Color.Rgb(0x17324D, 190), new Vector2(0f, 48f));
        pill.GetComponent<UiPanel>()!.cornerRadius = 32f;
        Image(scene, "Coin", pill.transform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(44f, 44f), Gold, ImageShape.Circle);
        Label(scene, "Coin Mark", pill.transform, "$", new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(44f, 44f), 30f, Color.Rgb(0x9A6A00));
        ui._cashText = Label(scene, "Cash Text", pill.transform, "$0", new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), new Vector2(180f, 56f), 40f, Color.White);
        // it leaves for the title screen and keeps the resort: it says so, and asks first
        Button(scene, "Restart Button", hud.transform, RestartLabel, new Vector2(1f, 0f), new Vector2(-92f, 44f), new Vector2(150f, 52f), Color.Rgb(0x5B8CFF), ui.AskRestart, 24f);
        // Like every panel here it is built switched off and handed to the `UiManager`. A new
        // panel needs both steps, or it would be visible from the start or out of the manager's
        // reach.
        hud.SetActive(false);
        ui._gamePlayPanel = hud;

        // upgrade panel (its buttons come with the upgrades, and it grows to hold them)
        var upgrade = Panel(scene, "UpgradingPanel", c, new Vector2(0.5f, 0.5f), new Vector2(620f, ResortUpgrades.PanelHeight(parts.Plan.Upgrades.Count)), Color.Rgb(0xFFF6E5, 245));
        Label(scene, "Title", upgrade.transform, "UPGRADES", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(500f, 60f), 44f, Ink);
        Button(scene, "Close", upgrade.transform, "X", new Vector2(1f, 0f), new Vector2(-36f, 36f), new Vector2(52f, 52f), Color.Rgb(0xE84A3C), ui.HideUpgradePanel, 30f);
        upgrade.SetActive(false);
        ui._upgradingPanel = upgrade;

        var noCash = Panel(scene, "NoCashPanel", c, new Vector2(0.5f, 0.5f), new Vector2(520f, 240f), Color.Rgb(0xFFF6E5, 245));
        Label(scene, "Message", noCash.transform, "NOT ENOUGH CASH", new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(480f, 60f), 40f, Color.Rgb(0xE84A3C));
        Button(scene, "Close", noCash.transform, "OK", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(160f, 56f), Color.Rgb(0x3DBE6C), ui.HideNoCashAvailable, 30f);
        noCash.SetActive(false);
        ui._noCashPanel = noCash;

        var restart = Panel(scene, "RestartPanel", c, new Vector2(0.5f, 0.5f), new Vector2(640f, 300f), Color.Rgb(0xFFF6E5, 245));
        Label(scene, "Question", restart.transform, RestartQuestion, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(600f, 56f), 38f, Ink);
        Label(scene, "Kept", restart.transform, RestartKept, new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(600f, 34f), 26f, Ink).outline = false;
        Label(scene, "Start Over", restart.transform, RestartStartOver, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(600f, 28f), 20f, Color.Rgb(0x8A5A00)).outline = false;
        Button(scene, "Go", restart.transform, "GO TO TITLE", new Vector2(0.5f, 1f), new Vector2(-130f, -56f), new Vector2(230f, 60f), Color.Rgb(0x5B8CFF), ui.ConfirmRestart, 28f);
        var stay = Button(scene, "Cancel", restart.transform, "CANCEL", new Vector2(0.5f, 1f), new Vector2(130f, -56f), new Vector2(230f, 60f), Color.Rgb(0x3DBE6C), ui.CancelRestart, 28f);
        restart.GetComponent<UiPanel>()!.firstFocus = stay; // a stray press of A stays
        restart.SetActive(false);
        ui._restartPanel = restart;

        var complete = FullPanel(scene, "LevelCompletePanel", c, Color.Rgb(0x0B2239, 170));
        Label(scene, "Title", complete.transform, "LEVEL COMPLETE", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(800f, 90f), 72f, Gold);
        Button(scene, "Restart", complete.transform, "PLAY AGAIN", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(280f, 70f), Color.Rgb(0x3DBE6C), ui.RestartGame, 34f);
        complete.SetActive(false);
        ui._levelCompletePanel = complete;

        var failed = FullPanel(scene, "LevelFailPanel", c, Color.Rgb(0x2A0B0B, 170));
        Label(scene, "Title", failed.transform, "LEVEL FAILED", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(800f, 90f), 72f, Color.Rgb(0xFF6B6B));
        Button(scene, "Restart", failed.transform, "TRY AGAIN", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(280f, 70f), Color.Rgb(0xE84A3C), ui.RestartGame, 34f);
        failed.SetActive(false);
        ui._levelFailPanel = failed;

        // tap to play: the whole screen is its button
        var tap = FullPanel(scene, "TapToPlayPanel", c, Color.Rgb(0x0B2239, 60));
        Label(scene, "Title", tap.transform, "SHORELINE", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 120f), 104f, Color.White);
        Label(scene, "Subtitle", tap.transform, "Beach Resort", new Vector2(0.5f, 0.41f), Vector2.Zero, new Vector2(600f, 50f), 40f, Gold);
        var tapText = Label(scene, "Tap Text", tap.transform, "TAP TO PLAY", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(600f, 80f), 52f, Color.White);
        tapText.gameObject.AddComponent<PulseText>().tweenId = "TapToPlayText";
        var tapArea = Object(scene, "Tap Area", tap.transform, Vector3.Zero);
        // Stretched over the panel and added after the titles, so a press on the text lands on
        // this button too.
        tapArea.AddComponent<UiRect>().stretch = true;
        var tapButton = tapArea.AddComponent<UiButton>();
        tapButton.invisible = true;
        tapButton.onClick += ui.HideTapToPlayPanel;
        tap.SetActive(false);
        ui._tapToPlayPanel = tap;
    }

    /// <summary>Escape closes the open panel (never quits): the question before the title screen, the no-cash panel, then the upgrade panel.</summary>
    public static bool CloseTopPanel(Scene scene)
    {
        // Closes one panel per call and returns true if it did, so the caller knows the key press
        // was used. With the no-cash panel open over the upgrade panel, the first call closes the
        // former and the second the latter. A scene without a `UiManager` gives false, and so do
        // panel fields that are null, since the pattern does not match them.
        var ui = scene.FindFirst<UiManager>();
        if (ui == null) return false;
        if (ui._restartPanel is { activeSelf: true })
        {
            ui.CancelRestart();
            return true;
        }
        if (ui._noCashPanel is { activeSelf: true })
        {
            ui.HideNoCashAvailable();
            return true;
        }
        if (ui._upgradingPanel is { activeSelf: true })
        {
            ui.HideUpgradePanel();
            return true;
        }
        return false;
    }
}
