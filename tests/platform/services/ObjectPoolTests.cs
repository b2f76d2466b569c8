using System.Collections;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Services;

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
    public Stack<GameObject> pile = new();
    public Vector3 offset;
    public int price;
    public string label = "";
    public Action? handler;
    public int creates, activates, steps;

    protected override void OnCreate()
    {
        creates++;
        HookLog.Add(this, "Create");
    }

    protected override void OnActivate()
    {
        activates++;
        HookLog.Add(this, "Activate");
        StartRoutine(Roll());
    }

    private IEnumerator Roll()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }
}

public sealed class Wheel : Behaviour
{
    public Cart? owner;
    public Horn? sibling;
}

public sealed class Horn : Behaviour
{
    public int volume = 3;
}

[Collection("Scene")]
public sealed class ObjectPoolTests
{
    private const float Dt = Fixture.Dt;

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
        Assert.Equal(new Vector3(-3f, 0f, 0f), copy.GetComponent<Shoreline.Platform.Physics.KinematicBody>()!.previousPosition);
    }

    private static (Scene scene, Cart template, GameObject outside) Build()
    {
        var scene = Fixture.NewScene();
        var outside = scene.Create("Outside");
        var outsideProbe = outside.AddComponent<Probe>();
        var root = scene.CreateTemplate("CartTemplate");
        root.tag = "Cart";
        var cart = root.AddComponent<Cart>();
        var horn = root.AddComponent<Horn>();
        var wheelGo = scene.Create("Wheel", root.transform);
        wheelGo.transform.localPosition = new Vector3(0f, -0.5f, 1f);
        var wheel = wheelGo.AddComponent<Wheel>();
        wheel.owner = cart;
        wheel.sibling = horn;
        var hidden = scene.Create("Hidden", root.transform);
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
        cart.pile.Push(outside);
        cart.pile.Push(wheelGo);
        cart.offset = new Vector3(1f, 2f, 3f);
        cart.price = 25;
        cart.label = "cart";
        cart.handler = () => { };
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
        var w = wheel.transform.position;
        Assert.Equal(6f, w.X, 1e-5f);
        Assert.Equal(-0.5f, w.Y, 1e-5f);
        Assert.Equal(0f, w.Z, 1e-5f);

        // the copies are independent of the template and of each other
        var second = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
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
        Assert.Empty(HookLog.Of("CartTemplate"));

        var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "Create@3", "Activate@3" }, HookLog.Of("CartTemplate"));
        Assert.Equal(1, copy.creates);
        Assert.Equal(1, copy.activates);
        Assert.Equal(1, copy.steps); // the routine's first step ran inside the spawn
        Assert.Contains(copy.gameObject, scene.Objects);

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
        Assert.Equal(1, again.creates);
    }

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
            if (p.scene.Clock.FrameCount == 2) copy = ObjectPool.Spawn(template.GetComponent<Probe>()!, Vector3.One, Quaternion.Identity);
        };
        scene.Frames(3);
        Assert.NotNull(copy);
        Assert.Equal(new[] { "Create@2", "Activate@2", "Start@3", "Update@3", "LateUpdate@3" }, HookLog.Of("Copy"));
    }
}
