/*
 * Tests ObjectPool, which spawns copies of a template and takes removed copies back for reuse. The
 * small behaviours at the top supply fields of many shapes, and the tests check whether a copy's
 * references lead into itself or to shared objects outside. Other tests follow a copy through
 * spawn, removal and reuse, looking for leftovers of its earlier life in fields, hooks, routines,
 * tweens and contacts. Removed copies become available only once a frame has run, so tests call
 * scene.Frame between Remove and the next Spawn. The last ones measure allocation and per-copy
 * animation parameters.
 */
using System.Collections;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Services;
using Shoreline.Platform.Tweening;

namespace Shoreline.Tests.Platform.Services;

/// <summary>
/// Holds references to its own object, its child, its sibling components and objects outside, both
/// directly and in collections. Build fills them in, and a copy must redirect only those that point
/// inside the template.
/// </summary>
public sealed class Cart : Behaviour
{
    public GameObject? wheel;
    public Transform? wheelTransform;
    public Wheel? wheelPart;
    public Horn? horn;
    public GameObject? self;
    public GameObject? outside;
    public Probe? outsideProbe;
    public List<GameObject> load = new();
    public GameObject[] slots = Array.Empty<GameObject>();
    public int[] counts = Array.Empty<int>();
    public Dictionary<string, Transform> named = new();
    /// <summary>
    /// A stack enumerates from the top down, so pushing its items in that order into a new one
    /// would turn it upside down.
    /// </summary>
    public Stack<GameObject> pile = new();
    public Vector3 offset;
    public int price;
    public string label = "";
    public Action? handler;
    /// <summary>
    /// Count what happened in one life. The template's hooks do not run, so its zeros are also what
    /// a spawned copy starts from.
    /// </summary>
    public int creates, activates, steps, honks;

    protected override void OnCreate()
    {
        creates++;
        HookLog.Add(this, "Create");
    }

    /// <summary>
    /// The routine takes its first step inside StartRoutine, so steps is already 1 when a spawn
    /// returns.
    /// </summary>
    protected override void OnActivate()
    {
        activates++;
        HookLog.Add(this, "Activate");
        StartRoutine(Roll());
    }

    /// <summary>
    /// Never ends by itself, so it adds one step per frame until its object is removed. A routine
    /// left over from an earlier life would show up as extra steps.
    /// </summary>
    private IEnumerator Roll()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }

    /// <summary>
    /// Called by name through Invoke, so renaming it means changing the string in the test too.
    /// </summary>
    private void Honk() => honks++;
}

/// <summary>Plain state a behaviour owns: it may point back into the object it belongs to, or at itself.</summary>
public sealed class Crate
{
    public int weight;
    public GameObject? holder;
    /// <summary>
    /// May point at the crate itself, so copying must cope with cycles.
    /// </summary>
    public Crate? next;
    /// <summary>
    /// A delegate can capture any object, and a copier cannot redirect what is captured. A crate
    /// with this set makes the spawn fail.
    /// </summary>
    public Action? callback;
}

/// <summary>
/// A struct that carries references. Plain assignment would copy the struct but leave both
/// references pointing into the template.
/// </summary>
public struct Anchor
{
    public Transform? at;
    public Crate? crate;
    public int turns;
}

/// <summary>
/// Gathers the places a reference can sit: in a struct, a nullable struct, a tuple, a plain object,
/// and collections of those.
/// </summary>
public sealed class Hold : Behaviour
{
    public Anchor anchor;
    public Anchor? spare;
    public (GameObject? go, int n) pair;
    public Crate? crate;
    public List<Crate> crates = new();
    public Crate[] row = Array.Empty<Crate>();
    public Dictionary<string, Crate> named = new();
    /// <summary>
    /// The declared type says nothing about the content, so copying has to go by the value held at
    /// run time.
    /// </summary>
    public object? boxed;
    /// <summary>
    /// Declared through an interface; the copier must make a new list for it although the field
    /// does not name the concrete type.
    /// </summary>
    public IReadOnlyList<Transform>? lids;
    public string label = "";
}

/// <summary>
/// Each unmarked field of type Action, Random or int[,] makes a spawn fail once it is set; left
/// null, they do no harm.
/// </summary>
public sealed class Fussy : Behaviour
{
    public Action? handler;
    public Random? random;
    public int[,]? grid;
    public List<Crate> crates = new();
    /// <summary>
    /// The attribute takes this field out of copying, so even a delegate in it is accepted and the
    /// copy starts with null.
    /// </summary>
    [NotCopied] public Action? own;
    public RoutineHandle routine;
}

/// <summary>
/// Points up to its parent's component and across to another one there, so the copy's links must
/// also work from child to root.
/// </summary>
public sealed class Wheel : Behaviour
{
    public Cart? owner;
    public Horn? sibling;
}

public sealed class Horn : Behaviour
{
    /// <summary>
    /// The test of reuse sets this to 11 and expects the next life to have 3 again.
    /// </summary>
    public int volume = 3;
}

[Collection("Scene")]
public sealed class ObjectPoolTests
{
    private const float Dt = Fixture.Dt;

    /// <summary>
    /// A requested move belongs to the source's body alone. After the next frame the source has
    /// arrived at 50, while the copy stays at its spawn point.
    /// </summary>
    [Fact]
    public void A_copy_of_a_moving_body_does_not_inherit_its_pending_move()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var source = scene.Create("Runner");
        var body = source.AddComponent<Shoreline.Platform.Physics.KinematicBody>();
        scene.Start();
        scene.Frame(1f / 60f);
        body.MovePosition(new Vector3(50f, 0f, 0f));
        var copy = ObjectPool.Spawn(source, new Vector3(-3f, 0f, 0f), Quaternion.Identity);
        scene.Frame(1f / 60f);
        Assert.Equal(new Vector3(50f, 0f, 0f), source.transform.position);
        Assert.Equal(new Vector3(-3f, 0f, 0f), copy.transform.position);
        // The previous position must also start at the spawn point, or the body would seem to have
        // travelled there in its first frame.
        Assert.Equal(new Vector3(-3f, 0f, 0f), copy.GetComponent<Shoreline.Platform.Physics.KinematicBody>()!.previousPosition);
    }

    /// <summary>
    /// Builds a template with a wheel child and a hidden child, plus one ordinary object outside
    /// it. Nearly every reference field gets a target inside or outside, and the collections mix
    /// both, so that copying can be checked for each kind. The caller must have reset the engine.
    /// </summary>
    private static (Scene scene, Cart template, GameObject outside) Build()
    {
        var scene = Fixture.NewScene();
        var outside = scene.Create("Outside");
        var outsideProbe = outside.AddComponent<Probe>();
        var root = scene.CreateTemplate("CartTemplate");
        root.tag = "Cart";
        var cart = root.AddComponent<Cart>();
        var horn = root.AddComponent<Horn>();
        // Giving the template's root as parent makes the new object part of the template, not a
        // live object in the scene.
        var wheelGo = scene.Create("Wheel", root.transform);
        wheelGo.transform.localPosition = new Vector3(0f, -0.5f, 1f);
        var wheel = wheelGo.AddComponent<Wheel>();
        wheel.owner = cart;
        wheel.sibling = horn;
        var hidden = scene.Create("Hidden", root.transform);
        // Copies must carry over the inactive state, and reuse must restore it.
        hidden.SetActive(false);
        cart.wheel = wheelGo;
        cart.wheelTransform = wheelGo.transform;
        cart.wheelPart = wheel;
        cart.horn = horn;
        cart.self = root;
        cart.outside = outside;
        cart.outsideProbe = outsideProbe;
        cart.load = new List<GameObject> { wheelGo, outside };
        cart.slots = new[] { hidden, outside };
        cart.counts = new[] { 1, 2, 3 };
        cart.named = new Dictionary<string, Transform> { ["wheel"] = wheelGo.transform, ["outside"] = outside.transform };
        // Pushed first, so the wheel ends up on top. The tests expect wheel, then outside.
        cart.pile.Push(outside);
        cart.pile.Push(wheelGo);
        cart.offset = new Vector3(1f, 2f, 3f);
        cart.price = 25;
        cart.label = "cart";
        return (scene, cart, outside);
    }

    [Fact]
    public void A_copy_points_inside_itself_and_shares_what_is_outside()
    {
        Engine.Reset();
        var (scene, template, outside) = Build();
        scene.Frame(Dt);

        var copy = ObjectPool.Spawn(template, new Vector3(5f, 0f, 0f), MathUtil.FromEuler(0f, 90f, 0f));
        var root = copy.gameObject;
        // Found by name below the copy's root, which gives a reference known to lie inside the
        // copy to compare the copied fields with.
        var wheel = root.transform.Find("Wheel")!.gameObject;
        var hidden = root.transform.Find("Hidden")!.gameObject;

        Assert.NotSame(template, copy);
        Assert.Equal("Cart", root.tag);
        Assert.Same(wheel, copy.wheel);
        Assert.Same(wheel.transform, copy.wheelTransform);
        Assert.Same(wheel.GetComponent<Wheel>(), copy.wheelPart);
        Assert.Same(root.GetComponent<Horn>(), copy.horn);
        Assert.Same(root, copy.self);
        Assert.Same(copy, copy.wheelPart!.owner);
        Assert.Same(copy.horn, copy.wheelPart.sibling);
        Assert.False(hidden.activeSelf);

        Assert.Same(outside, copy.outside);
        Assert.Same(template.outsideProbe, copy.outsideProbe);

        Assert.NotSame(template.load, copy.load);
        Assert.Equal(new[] { wheel, outside }, copy.load);
        Assert.NotSame(template.slots, copy.slots);
        Assert.Equal(new[] { hidden, outside }, copy.slots);
        Assert.NotSame(template.counts, copy.counts);
        Assert.Equal(new[] { 1, 2, 3 }, copy.counts);
        Assert.NotSame(template.named, copy.named);
        Assert.Same(wheel.transform, copy.named["wheel"]);
        Assert.Same(outside.transform, copy.named["outside"]);
        Assert.NotSame(template.pile, copy.pile);
        Assert.Equal(new[] { wheel, outside }, copy.pile.ToArray()); // same order, top first

        Assert.Equal(new Vector3(1f, 2f, 3f), copy.offset);
        Assert.Equal(25, copy.price);
        Assert.Equal("cart", copy.label);
        Assert.Null(copy.handler);
        Assert.Equal(3, root.GetComponent<Horn>()!.volume);

        Assert.Equal(new Vector3(5f, 0f, 0f), root.transform.position);
        Assert.Equal(90f, root.transform.eulerAngles.Y, 1e-3f);
        // The wheel's local (0, -0.5, 1) turned by the spawn yaw of 90 becomes (1, -0.5, 0), and
        // the spawn position adds 5 on X.
        var w = wheel.transform.position;
        Assert.Equal(6f, w.X, 1e-5f);
        Assert.Equal(-0.5f, w.Y, 1e-5f);
        Assert.Equal(0f, w.Z, 1e-5f);

        // the copies are independent of the template and of each other
        var second = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Changing one copy's list and array must show neither in the template nor in the second
        // copy.
        copy.load.Clear();
        copy.counts[0] = 99;
        Assert.Equal(2, template.load.Count);
        Assert.Equal(2, second.load.Count);
        Assert.Equal(1, second.counts[0]);
        Assert.NotSame(copy.wheel, second.wheel);
    }

    [Fact]
    public void A_copy_runs_its_hooks_on_spawn_and_the_template_never_runs()
    {
        Engine.Reset();
        var (scene, template, _) = Build();
        scene.Frames(3);
        // A copy carries its template's name, so the log must be empty here for the entries read
        // next to be the copy's alone.
        Assert.Empty(HookLog.Of("CartTemplate"));

        var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The number after the @ is the frame count. Three frames have run, and both hooks run
        // inside the spawn itself.
        Assert.Equal(new[] { "Create@3", "Activate@3" }, HookLog.Of("CartTemplate"));
        Assert.Equal(1, copy.creates);
        Assert.Equal(1, copy.activates);
        Assert.Equal(1, copy.steps); // the routine's first step ran inside the spawn
        Assert.Contains(copy.gameObject, scene.Objects);

        // One step from the spawn and one for each of five frames make 6.
        scene.Frames(5);
        Assert.Equal(6, copy.steps);
        Assert.Equal(0, template.creates);
        Assert.Equal(0, template.steps);
        Assert.False(template.gameObject.activeInHierarchy);
        Assert.DoesNotContain(template.gameObject, scene.Objects);
        Assert.DoesNotContain(template, scene.FindAll<Cart>(includeInactive: true));

        copy.gameObject.Remove();
        scene.Frame(Dt);
        Assert.True(copy.isRemoved);
        Assert.False(template.gameObject.isRemoved);
        var again = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The count is 1 and not 2, since every life starts from the template's zero.
        Assert.Equal(1, again.creates);
    }

    /// <summary>
    /// Switching a template on or off or removing it has no effect, so it stays usable as a source.
    /// Starting a routine on it gives an invalid handle instead of running anything.
    /// </summary>
    [Fact]
    public void A_template_ignores_removal_and_activation()
    {
        Engine.Reset();
        var (scene, template, _) = Build();
        scene.Frame(Dt);
        template.gameObject.SetActive(false);
        template.gameObject.SetActive(true);
        template.gameObject.Remove();
        scene.Frames(2);
        Assert.False(template.gameObject.isRemoved);
        Assert.Equal(0, template.creates + template.activates);
        Assert.False(template.StartRoutine("Roll").IsValid);
        var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(copy.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Spawning from inside an update runs Create and Activate at once, in frame 2. Start and the
    /// updates wait for frame 3, so the new object does not join the frame that is already under
    /// way.
    /// </summary>
    [Fact]
    public void A_copy_spawned_during_an_update_acts_from_the_next_frame()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var template = scene.CreateTemplate("Copy");
        template.AddComponent<Probe>();
        var spawner = scene.Add<Probe>("Spawner");
        Probe? copy = null;
        spawner.onUpdate = p =>
        {
            // Limited to a single frame, so that exactly one copy is made.
            if (p.scene.Clock.FrameCount == 2) copy = ObjectPool.Spawn(template.GetComponent<Probe>()!, Vector3.One, Quaternion.Identity);
        };
        scene.Frames(3);
        Assert.NotNull(copy);
        Assert.Equal(new[] { "Create@2", "Activate@2", "Start@3", "Update@3", "LateUpdate@3" }, HookLog.Of("Copy"));
    }

    [Fact]
    public void A_copy_owns_its_plain_objects_and_structs_and_what_they_point_at_inside_it_is_its_own()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var outside = scene.Create("Outside");
        var root = scene.CreateTemplate("Crates");
        var lid = scene.Create("Lid", root.transform);
        var hold = root.AddComponent<Hold>();
        // This crate points at itself and is also held by the anchor, the field, the list, the
        // dictionary and the second crate. Copying must make one new crate for all of these;
        // without remembering what it has copied, it would loop forever or split the crate into
        // several.
        var first = new Crate { weight = 1, holder = root };
        first.next = first;
        var second = new Crate { weight = 2, holder = outside, next = first };
        hold.anchor = new Anchor { at = lid.transform, crate = first, turns = 3 };
        hold.spare = new Anchor { at = root.transform };
        hold.pair = (lid, 4);
        hold.crate = first;
        hold.crates = new List<Crate> { first, second };
        hold.row = new[] { second };
        hold.named = new Dictionary<string, Crate> { ["first"] = first };
        hold.boxed = 5;
        hold.lids = new List<Transform> { lid.transform };
        hold.label = "crates";

        var a = ObjectPool.Spawn(hold, Vector3.Zero, Quaternion.Identity);
        // A second copy shows that nothing is shared between copies either.
        var b = ObjectPool.Spawn(hold, Vector3.One, Quaternion.Identity);
        var aLid = a.transform.Find("Lid")!;

        // references held in structs point inside the copy
        Assert.Same(aLid, a.anchor.at);
        Assert.Same(a.transform, a.spare!.Value.at);
        Assert.Same(aLid.gameObject, a.pair.go);
        Assert.Equal(3, a.anchor.turns);
        Assert.Equal(4, a.pair.n);
        // plain objects are the copy's own, with the same sharing and cycles among them as in the template
        var mine = a.crate!;
        Assert.NotSame(first, mine);
        Assert.NotSame(b.crate, mine);
        Assert.Same(mine, mine.next);
        Assert.Same(a.gameObject, mine.holder);
        Assert.Same(mine, a.anchor.crate);
        Assert.Same(mine, a.crates[0]);
        Assert.Same(mine, a.named["first"]);
        Assert.NotSame(second, a.crates[1]);
        // The second crate sits in both the list and the array, and the copy must keep it one
        // object across the two.
        Assert.Same(a.crates[1], a.row[0]);
        Assert.Same(outside, a.crates[1].holder); // outside the template: shared
        Assert.Same(mine, a.crates[1].next);
        Assert.Equal(new[] { aLid }, a.lids!);
        Assert.Equal(5, a.boxed);
        Assert.Equal("crates", a.label);

        // so a change in one leaks into none of the others
        mine.weight = 50;
        a.crates[1].weight = 60;
        Assert.Equal(1, first.weight);
        Assert.Equal(2, second.weight);
        Assert.Equal(1, b.crate!.weight);
        Assert.Equal(2, b.crates[1].weight);
        Assert.Same(b.transform.Find("Lid"), b.anchor.at);
    }

    /// <summary>
    /// Fields that cannot be copied are refused with an error that names the declaring type and the
    /// field, along with the template. For a delegate inside a crate the name is that of the
    /// crate's field, not of the list that leads to it.
    /// </summary>
    [Theory]
    [InlineData("handler", "Fussy.handler")]
    [InlineData("random", "Fussy.random")]
    [InlineData("grid", "Fussy.grid")]
    [InlineData("crate callback", "Crate.callback")]
    [InlineData("nothing", null)]
    public void What_cannot_be_copied_is_refused_at_spawn_by_name_and_leaves_nothing_behind(string what, string? named)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var root = scene.CreateTemplate("Fussy");
        scene.Create("Part", root.transform).AddComponent<Probe>();
        var fussy = root.AddComponent<Fussy>();
        fussy.own = () => { }; // marked: copies get a fresh value, nothing is refused
        switch (what)
        {
            case "handler": fussy.handler = () => { }; break;
            case "random": fussy.random = new Random(3); break;
            case "grid": fussy.grid = new int[2, 2]; break;
            case "crate callback": fussy.crates.Add(new Crate { callback = () => { } }); break;
        }
        scene.Frame(Dt);
        // Taken after a frame, so that objects still being added do not blur the comparison.
        var objects = scene.Objects.Count;

        if (named == null)
        {
            var copy = ObjectPool.Spawn(fussy, Vector3.Zero, Quaternion.Identity);
            Assert.Null(copy.own);
            Assert.Null(copy.handler);
            // The root and its child Part are the two new objects.
            Assert.Equal(objects + 2, scene.Objects.Count);
            return;
        }
        var error = Assert.Throws<InvalidOperationException>(() => ObjectPool.Spawn(fussy, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(named, error.Message);
        Assert.Contains("'Fussy'", error.Message);
        Assert.Equal(objects, scene.Objects.Count);
        // The template's own Probe is not found by this search, so any hit would be a half-built
        // copy left in the scene. The empty log for Part likewise shows that no hook ran before
        // the refusal.
        Assert.Empty(scene.FindAll<Probe>(includeInactive: true));
        Assert.Empty(HookLog.Of("Part"));
        scene.Frame(Dt);
        // A refused spawn is not counted.
        Assert.Equal(0, ObjectPool.CountsOf(root).Spawns);
    }

    /// <summary>
    /// The first life changes names, poses, fields, components and children, and leaves timed work
    /// pending. The second spawn must return the same object with all of that undone and then
    /// behave as a new one would.
    /// </summary>
    [Fact]
    public void A_removed_copy_is_reused_by_the_next_spawn_with_the_templates_state_and_nothing_of_its_last_life()
    {
        Engine.Reset();
        var (scene, template, outside) = Build();
        scene.Frame(Dt);
        var copy = ObjectPool.Spawn(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var root = copy.gameObject;
        var wheel = root.transform.Find("Wheel")!;
        var hidden = root.transform.Find("Hidden")!.gameObject;
        scene.Frames(3);

        // a life that changes everything it can
        root.name = "Renamed";
        root.tag = "Other";
        root.transform.localScale = new Vector3(2f, 2f, 2f);
        wheel.localPosition = new Vector3(9f, 9f, 9f);
        wheel.localEulerAngles = new Vector3(0f, 45f, 0f);
        hidden.SetActive(true);
        copy.horn!.enabled = false;
        copy.horn.volume = 11;
        copy.price = 99;
        copy.load.Clear();
        copy.counts[0] = 42;
        copy.pile.Clear();
        copy.named.Remove("wheel");
        copy.handler = () => { };
        // A component the template lacks; reuse has to drop it.
        root.AddComponent<Probe>();
        // A child added to the copy is removed along with it and must not come back with the next
        // life.
        var stray = scene.Create("Stray", wheel);
        // The call and the tween are still pending when the copy is removed, so they must not act
        // on the next life.
        copy.Invoke("Honk", 0.5f);
        wheel.DoLocalMoveX(30f, 1f);
        root.Remove();
        scene.Frame(Dt);
        Assert.True(root.isRemoved);
        Assert.True(stray.isRemoved);
        // Read while the copy waits in its pool, to show that the last life had counted beyond 1
        // and that the later 1 is a reset.
        var stepsBefore = copy.steps;
        HookLog.Clear();

        var again = ObjectPool.Spawn(template, new Vector3(-1f, 0f, 2f), Quaternion.Identity);
        Assert.Same(copy, again);
        // The counts are spawns, reuses and waiting copies: two spawns, the second of them a
        // reuse, which took the only waiting copy.
        Assert.Equal(new PoolCounts(2, 1, 0), ObjectPool.CountsOf(template.gameObject));
        Assert.False(root.isRemoved);
        Assert.Contains(root, scene.Objects);
        Assert.Equal("CartTemplate", root.name);
        Assert.Equal("Cart", root.tag);
        Assert.Equal(new Vector3(-1f, 0f, 2f), root.transform.position);
        Assert.Equal(Vector3.One, root.transform.localScale);
        Assert.Null(root.transform.parent);
        Assert.Equal(new[] { "Wheel", "Hidden" }, root.transform.children.Select(t => t.gameObject.name));
        Assert.Equal(new Vector3(0f, -0.5f, 1f), wheel.localPosition);
        Assert.Equal(Quaternion.Identity, wheel.localRotation);
        Assert.Empty(wheel.children);
        Assert.False(hidden.activeSelf);
        Assert.True(copy.horn.enabled);
        Assert.Equal(3, copy.horn.volume);
        Assert.Null(root.GetComponent<Probe>());
        // One Cart and one Horn, so restoring the copy did not add components a second time.
        Assert.Equal(2, root.GetComponentsInChildren<Behaviour>().Count(b => b is Cart or Horn));
        Assert.Equal(25, copy.price);
        Assert.Equal(new[] { wheel.gameObject, outside }, copy.load);
        Assert.Equal(new[] { 1, 2, 3 }, copy.counts);
        Assert.Equal(new[] { wheel.gameObject, outside }, copy.pile.ToArray());
        Assert.Same(wheel, copy.named["wheel"]);
        Assert.Null(copy.handler);

        // its hooks run as for a new object; its last life's routine, timed call and tween are gone
        Assert.Equal(new[] { "Create@5", "Activate@5" }, HookLog.Of("CartTemplate"));
        Assert.Equal(1, copy.creates);
        Assert.Equal(1, copy.activates);
        Assert.Equal(1, copy.steps);
        Assert.NotEqual(1, stepsBefore);
        scene.Frames(300);
        // One step at the spawn plus 300. If the old routine were still running there would be two
        // steps per frame, and 601 here.
        Assert.Equal(301, copy.steps);
        Assert.Equal(0, copy.honks);
        Assert.Equal(new Vector3(0f, -0.5f, 1f), wheel.localPosition);
        Assert.True(stray.isRemoved);
    }

    /// <summary>
    /// Records the hook log of three lives of one pooled object. The first life is a new copy and
    /// the others are reuses, so all three matching the same list means that reuse cannot be told
    /// from creation by its hooks.
    /// </summary>
    [Fact]
    public void A_reused_copy_runs_the_same_hooks_in_the_same_frames_as_a_new_one()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var template = scene.CreateTemplate("Copy");
        template.AddComponent<Probe>();
        scene.Create("Part", template.transform).AddComponent<Probe>();
        scene.Frame(Dt);

        var lives = new List<List<string>>();
        GameObject? first = null;
        for (var life = 0; life < 3; life++)
        {
            HookLog.Clear();
            // Each life begins at a later frame, so frame numbers are logged relative to this one.
            var start = scene.Clock.FrameCount;
            var copy = ObjectPool.Spawn(template.GetComponent<Probe>()!, Vector3.Zero, Quaternion.Identity).gameObject;
            first ??= copy;
            Assert.Same(first, copy);
            scene.Frames(2);
            // Removal takes effect at the end of the following frame: the object still gets its
            // updates in frame 3, and Deactivate and Remove come after them.
            copy.Remove();
            scene.Frame(Dt);
            lives.Add(HookLog.Lines.Select(l => Shift(l, start)).ToList());
        }
        var expected = new[]
        {
            "Copy:Create@0", "Copy:Activate@0", "Part:Create@0", "Part:Activate@0",
            "Copy:Start@1", "Part:Start@1", "Copy:Update@1", "Part:Update@1", "Copy:LateUpdate@1", "Part:LateUpdate@1",
            "Copy:Update@2", "Part:Update@2", "Copy:LateUpdate@2", "Part:LateUpdate@2",
            "Copy:Update@3", "Part:Update@3", "Copy:LateUpdate@3", "Part:LateUpdate@3",
            "Copy:Deactivate@3", "Part:Deactivate@3", "Copy:Remove@3", "Part:Remove@3",
        };
        Assert.All(lives, l => Assert.Equal(expected, l));
        // Three spawns, of which two were reuses, and the copy waits again after its last removal.
        Assert.Equal(new PoolCounts(3, 2, 1), ObjectPool.CountsOf(template));

        // Rewrites the frame number relative to the start of the life: "Copy:Start@7" with a start
        // of 6 becomes "Copy:Start@1". Searching for the last @ keeps a name that contains one
        // intact.
        static string Shift(string line, int start)
        {
            var at = line.LastIndexOf('@');
            return line[..(at + 1)] + (int.Parse(line[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture) - start);
        }
    }

    /// <summary>
    /// Counts trigger messages. On the pooled pad the counts start again with each life, while on
    /// the body they add up over both.
    /// </summary>
    public sealed class Touches : Behaviour
    {
        public int enters, stays, exits;

        protected override void OnTriggerEnter(Shoreline.Platform.Physics.Collider other) => enters++;
        protected override void OnTriggerStay(Shoreline.Platform.Physics.Collider other) => stays++;
        protected override void OnTriggerExit(Shoreline.Platform.Physics.Collider other) => exits++;
    }

    /// <summary>
    /// Both spawns put the pad in the same place with the same collider, so a contact remembered
    /// from the first life would carry on as a stay without a new enter.
    /// </summary>
    [Fact]
    public void A_reused_copy_starts_with_no_contacts_of_its_last_life()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var body = scene.Create("Body");
        body.AddComponent<Shoreline.Platform.Physics.KinematicBody>();
        body.AddComponent<Shoreline.Platform.Physics.BoxCollider>();
        var felt = body.AddComponent<Touches>();
        var template = scene.CreateTemplate("Pad");
        template.AddComponent<Shoreline.Platform.Physics.BoxCollider>().isTrigger = true;
        template.AddComponent<Touches>();

        var pad = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Fetched once and read in both lives, which works because the reused copy keeps its
        // components.
        var pads = pad.GetComponent<Touches>()!;
        scene.Frames(30);
        Assert.Equal(1, pads.enters);
        Assert.True(pads.stays > 0);
        pad.Remove();
        scene.Frame(Dt);

        var again = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(pad, again);
        // Checked before any frame runs, so it shows the state straight after the spawn.
        Assert.Equal(0, pads.enters + pads.stays + pads.exits);
        Assert.Equal(0, scene.Physics.ContactCount);
        scene.Frames(30);
        Assert.Equal(1, pads.enters); // a fresh contact, not the old one carried on
        Assert.Equal(0, pads.exits);
        // The body lives through both lives of the pad and feels two enters. It gets no exit,
        // since removing the pad ends the contact without one.
        Assert.Equal(2, felt.enters);
        Assert.Equal(0, felt.exits);
        Assert.True(scene.Physics.IsTouching(body.GetComponent<Shoreline.Platform.Physics.BoxCollider>()!, pad.GetComponent<Shoreline.Platform.Physics.BoxCollider>()!));
    }

    /// <summary>
    /// A copy can be reused only while no part of it lives on elsewhere. Taking the wheel back
    /// would pull it away from the object that now holds it, so the pool builds a new copy instead.
    /// </summary>
    [Fact]
    public void A_copy_a_part_of_which_was_moved_out_and_lives_on_is_not_reused()
    {
        Engine.Reset();
        var (scene, template, outside) = Build();
        scene.Frame(Dt);
        var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var wheel = copy.wheel!;
        wheel.transform.SetParent(outside.transform);
        copy.gameObject.Remove();
        scene.Frames(2);

        var next = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, next);
        Assert.Equal(0, ObjectPool.CountsOf(template.gameObject).Reuses);
        Assert.False(wheel.isRemoved);
        Assert.True(wheel.activeInHierarchy);
        Assert.Same(outside.transform, wheel.transform.parent);
        Assert.NotSame(wheel, next.wheel);
        Assert.Same(next.transform, next.wheel!.transform.parent);

        // a copy whose part was removed on its own is whole again when reused
        next.wheel.Remove();
        // Lets the wheel's own removal finish before the root is removed, so the two are separate
        // events.
        scene.Frame(Dt);
        next.gameObject.Remove();
        scene.Frame(Dt);
        var whole = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(next, whole);
        // Unlike a part that was moved out, a removed part belongs to nobody else, so reuse can
        // bring it back under its parent.
        Assert.False(whole.wheel!.isRemoved);
        Assert.Same(whole.transform, whole.wheel.transform.parent);
        Assert.Contains(whole.wheel, scene.Objects);
    }

    /// <summary>
    /// Once the pool holds enough copies, spawning, removing and running frames must allocate no
    /// managed memory at all. The template carries a crate cycle, a list, a dictionary and a struct
    /// reference, so restoring these is covered as well.
    /// </summary>
    [Fact]
    public void Spawning_and_removing_pooled_copies_allocates_nothing_in_the_steady_state()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var template = scene.CreateTemplate("Guest");
        var hold = template.AddComponent<Hold>();
        hold.crate = new Crate { weight = 1, holder = template };
        hold.crates.Add(hold.crate);
        hold.named["a"] = hold.crate;
        hold.anchor.at = scene.Create("Hat", template.transform).transform;
        template.AddComponent<Shoreline.Platform.Physics.BoxCollider>();
        var alive = new Queue<GameObject>();
        // Spawns on every third frame and removes the oldest once more than five are alive, so the
        // number of copies levels off and removed ones keep coming back.
        void Churn(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (i % 3 == 0)
                {
                    alive.Enqueue(ObjectPool.Spawn(template, new Vector3(i % 7, 0f, 0f), Quaternion.Identity));
                    if (alive.Count > 5) alive.Dequeue().Remove();
                }
                scene.Frame(Dt);
            }
        }
        // The first round lets the pool and the queue grow to their full size and the code be
        // compiled, so the second measures only the steady state.
        Churn(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Churn(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round spawns 100 times, so 200 in all. More than 150 reuses shows that the zero
        // above comes from pooling and not from a loop that did nothing.
        Assert.True(ObjectPool.CountsOf(template).Reuses > 150);
    }

    /// <summary>
    /// Reserving builds copies ahead of time, outside the scene. Spawns that stay within the
    /// reserve then take these and need no allocation, not even the first time round.
    /// </summary>
    [Fact]
    public void Reserved_copies_wait_out_of_the_scene_and_spawns_within_the_reserve_allocate_nothing_from_the_first()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        GameObject Guest(string name)
        {
            var template = scene.CreateTemplate(name);
            var hold = template.AddComponent<Hold>();
            hold.crate = new Crate { weight = 1, holder = template };
            hold.crates.Add(hold.crate);
            hold.named["a"] = hold.crate;
            hold.anchor.at = scene.Create("Hat", template.transform).transform;
            template.AddComponent<Shoreline.Platform.Physics.BoxCollider>();
            return template;
        }
        var alive = new Queue<GameObject>();
        // At most five copies are out at once: four alive and the one just spawned, before the
        // oldest is removed. That is exactly the reserve of 5, so raising the limit here means
        // reserving more.
        void Churn(GameObject template, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (i % 3 == 0)
                {
                    alive.Enqueue(ObjectPool.Spawn(template, new Vector3(i % 7, 0f, 0f), Quaternion.Identity));
                    if (alive.Count > 4) alive.Dequeue().Remove();
                }
                scene.Frame(Dt);
            }
            while (alive.Count > 0) alive.Dequeue().Remove();
            // Removed copies return to the pool during a frame, so this one is needed for the
            // whole reserve to be waiting afterwards.
            scene.Frame(Dt);
        }
        // the same spawns on another template first: the code they run is compiled
        var warm = Guest("Warm");
        ObjectPool.Reserve(warm, 5);
        Churn(warm, 300);

        var guest = Guest("Guest");
        var objects = scene.Objects.Count;
        ObjectPool.Reserve(guest, 5);
        ObjectPool.Reserve(guest, 3); // never fewer than wait already
        // Reserving counts neither as a spawn nor as a reuse; it only raises the number waiting.
        Assert.Equal(new PoolCounts(0, 0, 5), ObjectPool.CountsOf(guest));
        Assert.Equal(objects, scene.Objects.Count);

        // a reserved copy is spawned with the template's state, its references inside it its own
        var first = ObjectPool.Spawn(guest, Vector3.Zero, Quaternion.Identity);
        var own = first.GetComponent<Hold>()!;
        Assert.NotSame(guest.GetComponent<Hold>()!.crate, own.crate);
        Assert.Same(first, own.crate!.holder);
        Assert.Same(own.crate, own.crates.Single());
        Assert.Same(first.transform.Find("Hat"), own.anchor.at);
        Assert.Contains(first, scene.Objects);
        // Returned to the pool before the measurement, which needs all five copies available.
        first.Remove();
        scene.Frame(Dt);

        var allocated = FrameAllocations.Of(() => Churn(guest, 300), tries: 1);
        Assert.True(allocated.Bytes == 0, allocated.ToString());
        var counts = ObjectPool.CountsOf(guest);
        // Every spawn was served by a waiting copy. A difference would mean that the reserve ran
        // out and a copy had to be built.
        Assert.Equal(counts.Spawns, counts.Reuses);
        Assert.Equal(5, counts.Waiting);
    }

    /// <summary>
    /// A copy starts with the parameter values set on its template and then goes its own way;
    /// writes to one copy reach neither the other copy nor the template.
    /// </summary>
    [Fact]
    public void Each_copy_of_an_animated_template_keeps_its_own_parameters()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var template = scene.CreateTemplate("Walker");
        var anim = template.AddComponent<Shoreline.Platform.Animation.Animator>();
        anim.SetFloat("Blend", 0.25f);
        scene.Frame(Dt);

        var a = ObjectPool.Spawn(anim, Vector3.Zero, Quaternion.Identity);
        var b = ObjectPool.Spawn(anim, Vector3.One, Quaternion.Identity);
        Assert.Equal(0.25f, a.GetFloat("Blend"));
        a.SetFloat("Blend", 1f);
        a.SetBool("LayDown", true);
        // Adds six new names so that the storage for parameters has to grow. The growth must keep
        // the earlier values and must not show in the other copy.
        for (var i = 0; i < 6; i++) a.SetFloat("Extra" + i, i); // past the first room

        Assert.Equal(1f, a.GetFloat("Blend"));
        Assert.Equal(4f, a.GetFloat("Extra4"));
        Assert.Equal(0.25f, b.GetFloat("Blend"));
        Assert.False(b.GetBool("LayDown"));
        // A parameter that was not set on this copy reads as 0.
        Assert.Equal(0f, b.GetFloat("Extra4"));
        Assert.Equal(0.25f, anim.GetFloat("Blend"));
    }
}
