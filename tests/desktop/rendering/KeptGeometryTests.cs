/*
 * Drives SceneCollector and UiCollector by hand over small scenes to pin down when kept drawing
 * may be reused. A test builds its scene, runs scene.Frame, then collects repeatedly with one
 * collector, because what that collector remembers from the calls before is the thing under test.
 * Between collections it changes a transform, a look, a parent or the camera, and reads the next
 * draw list. Besides the boxes themselves, the Built and Culled counters tell whether an object
 * was rebuilt, replayed or left out.
 */
using System.Numerics;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Desktop.Rendering;

/// <summary>
/// The collector keeps what each top-level object drew and replays it while nothing under it changes, and
/// leaves such an object out whole when it is off screen: every change must still show in the next frame.
/// </summary>
[Collection("Scene")]
public sealed class KeptGeometryTests
{
    /// <summary>
    /// Far enough to the side to be out of the view these tests collect with; the Culled count of
    /// one in the test of objects entering and leaving view rests on that.
    /// </summary>
    private static readonly Vector3 FarAway = new(400f, 0f, 0f);

    /// <summary>
    /// Engine holds static state, so it is reset before the scene is made. The shared "Scene"
    /// collection keeps test classes that use that state from running at the same time.
    /// </summary>
    private static Scene NewScene()
    {
        Engine.Reset();
        return new Scene("Kept");
    }

    /// <summary>A root with a box under a child, the way the resort builds its props.</summary>
    private static (GameObject Root, GameObject Child, Visual Look) Prop(Scene scene, Vector3 at)
    {
        var root = scene.Create("Prop");
        root.transform.localPosition = at;
        var child = scene.Create("Body", root.transform);
        // The box sits one unit above its root, so a prop at (1, 0, 2) is drawn at (1, 1, 2). The
        // positions expected below all include that offset.
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        var look = child.AddComponent<Visual>();
        look.color = Color.Rgb(0x336699);
        return (root, child, look);
    }

    /// <summary>
    /// The caller passes the collector in because its memory must last from call to call; a fresh
    /// one would have nothing to replay. Props are found among the boxes though no shape is ever
    /// set on their Visual.
    /// </summary>
    private static InstanceList Boxes(SceneCollector collector, Scene scene, DrawList list)
    {
        collector.Collect(scene, list, 1280f, 720f);
        return list.OpaqueOf(Shape.Box);
    }

    public enum Change { MoveRoot, MoveChild, Recolour, Resize, Hide, AddChild, Reparent }

    [Theory]
    [InlineData(Change.MoveRoot)]
    [InlineData(Change.MoveChild)]
    [InlineData(Change.Recolour)]
    [InlineData(Change.Resize)]
    [InlineData(Change.Hide)]
    [InlineData(Change.AddChild)]
    [InlineData(Change.Reparent)]
    public void A_change_under_a_kept_object_shows_in_the_next_frame(Change change)
    {
        // The first collection builds both props and the second must replay them. Without that
        // warm-up the change would meet a collector with nothing kept, and a stale replay could
        // not be caught.
        var scene = NewScene();
        var (root, child, look) = Prop(scene, new Vector3(1f, 0f, 2f));
        var other = Prop(scene, new Vector3(-3f, 0f, 2f));
        scene.Frame(1f / 300f);
        var collector = new SceneCollector();
        var list = new DrawList();
        Boxes(collector, scene, list);
        Boxes(collector, scene, list);
        Assert.Equal(0, collector.Built); // nothing changed: both replayed

        switch (change)
        {
            case Change.MoveRoot: root.transform.localPosition = new Vector3(5f, 0f, 2f); break;
            case Change.MoveChild: child.transform.localPosition = new Vector3(4f, 1f, 0f); break;
            case Change.Recolour: look.color = Color.Rgb(0xCC3311); break;
            case Change.Resize: look.size = new Vector3(2f, 3f, 2f); break;
            case Change.Hide: child.SetActive(false); break;
            case Change.AddChild:
                var extra = scene.Create("Extra", root.transform);
                extra.transform.localPosition = new Vector3(0f, 3f, 0f);
                extra.AddComponent<Visual>().color = Color.Rgb(0x11AA44);
                break;
            // The box moves from its own root to the first prop's child at (1, 1, 2). Keeping its
            // world place (-3, 1, 2) gives it a local position of (-4, 0, 0), and both top-level
            // objects are affected.
            case Change.Reparent: other.Child.transform.SetParent(child.transform, worldPositionStays: true); break;
        }
        var boxes = Boxes(collector, scene, list);

        // Two boxes are there to begin with. Hiding takes one away and the extra child adds one; a
        // reparented box must be counted once, neither lost nor drawn under both roots.
        var expected = change switch
        {
            Change.Hide => 1,
            Change.AddChild => 3,
            _ => 2,
        };
        Assert.Equal(expected, boxes.Count);
        Assert.True(collector.Built > 0);
        // The boxes are searched in any order, so the test does not depend on draw order. Moving
        // the root gives (5, 0, 2) + (0, 1, 0) and moving the child gives (1, 0, 2) + (4, 1, 0),
        // both (5, 1, 2). For Resize, M22 is the height, since nothing is rotated.
        var found = false;
        for (var i = 0; i < boxes.Count; i++)
        {
            var p = boxes.Position(i);
            var w = boxes.World(i);
            found |= change switch
            {
                Change.MoveRoot => Near(p, new Vector3(5f, 1f, 2f)),
                Change.MoveChild => Near(p, new Vector3(5f, 1f, 2f)),
                Change.Recolour => boxes.ColorOf(i) == Color.Rgb(0xCC3311),
                Change.Resize => MathF.Abs(w.M22 - 3f) < 1e-4f,
                Change.Hide => Near(p, new Vector3(-3f, 1f, 2f)),
                Change.AddChild => Near(p, new Vector3(1f, 3f, 2f)),
                Change.Reparent => Near(p, new Vector3(-3f, 1f, 2f)), // kept its place under its new parent
                _ => false,
            };
        }
        Assert.True(found, $"the {change} did not show");
    }

    [Fact]
    public void An_object_coming_into_view_is_drawn_and_one_leaving_is_left_out()
    {
        var scene = NewScene();
        var (root, _, _) = Prop(scene, FarAway);
        Prop(scene, new Vector3(0f, 0f, 2f));
        scene.Frame(1f / 300f);
        var collector = new SceneCollector();
        var list = new DrawList();
        // The counters are read after a second collection, once the collector has met both props:
        // the near one is then replayed and the far one culled, so nothing is built.
        Boxes(collector, scene, list);
        Assert.Equal(1, Boxes(collector, scene, list).Count);
        Assert.Equal(1, collector.Culled); // off screen and unchanged: not walked at all
        Assert.Equal(0, collector.Built);

        root.transform.localPosition = new Vector3(2f, 0f, 3f);
        // Asked twice on purpose: the first collection follows the move, the second has to give
        // the same answer with nothing changed since.
        Assert.Equal(2, Boxes(collector, scene, list).Count);
        Assert.Equal(2, Boxes(collector, scene, list).Count);

        root.transform.localPosition = FarAway;
        Boxes(collector, scene, list);
        Assert.Equal(1, Boxes(collector, scene, list).Count);
    }

    [Fact]
    public void An_object_made_top_level_or_new_is_drawn_and_one_removed_is_not()
    {
        var scene = NewScene();
        var (_, child, _) = Prop(scene, new Vector3(0f, 0f, 2f));
        scene.Frame(1f / 300f);
        var collector = new SceneCollector();
        var list = new DrawList();
        Assert.Equal(1, Boxes(collector, scene, list).Count);

        // The old root stays in the scene without a box. A count of one therefore shows that its
        // kept geometry is not replayed beside the child, which is now top-level at (0, 1, 2).
        child.transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(1, Boxes(collector, scene, list).Count);
        Assert.True(Near(list.OpaqueOf(Shape.Box).Position(0), new Vector3(0f, 1f, 2f)));
        var (late, _, _) = Prop(scene, new Vector3(3f, 0f, 2f));
        Assert.Equal(2, Boxes(collector, scene, list).Count);
        late.Remove();
        // Removal is checked after a scene frame has run, not straight after Remove.
        scene.Frame(1f / 300f);
        Assert.Equal(1, Boxes(collector, scene, list).Count);
    }

    [Fact]
    public void A_still_object_comes_into_view_when_the_camera_turns_to_it()
    {
        var scene = NewScene();
        var camera = scene.Create("Camera");
        camera.transform.localPosition = new Vector3(0f, 10f, -12f);
        camera.transform.localEulerAngles = new Vector3(40f, 0f, 0f);
        camera.AddComponent<CameraRig>();
        Prop(scene, new Vector3(0f, 0f, -40f)); // behind the camera
        scene.Frame(1f / 300f);
        var collector = new SceneCollector();
        var list = new DrawList();
        Boxes(collector, scene, list);
        Assert.Equal(0, Boxes(collector, scene, list).Count);

        // Only the camera changes here. The prop, 28 units behind it before, is now 28 ahead, so
        // visibility has to be worked out again even for an object whose own geometry is
        // unchanged.
        camera.transform.localEulerAngles = new Vector3(40f, 180f, 0f);
        var boxes = Boxes(collector, scene, list);
        Assert.Equal(1, boxes.Count);
        Assert.True(Near(boxes.Position(0), new Vector3(0f, 1f, -40f)));
    }

    /// <summary>
    /// Asks its body to move one unit along +X on each of its first physics steps, as many as the
    /// steps field says, then leaves it alone. The body must be assigned before the first step
    /// runs.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public KinematicBody? body;
        public int steps;

        protected override void OnPhysicsStep()
        {
            if (steps-- > 0) body!.MovePosition(transform.position + new Vector3(1f, 0f, 0f));
        }
    }

    [Fact]
    public void A_body_that_stops_is_drawn_where_it_stopped_not_where_it_was_drawn_on_its_way()
    {
        var scene = NewScene();
        var mover = scene.Create("Mover");
        var body = mover.AddComponent<KinematicBody>();
        var pusher = mover.AddComponent<Pusher>();
        pusher.body = body;
        pusher.steps = 2;
        mover.AddComponent<Visual>();
        var collector = new SceneCollector();
        var list = new DrawList();
        // The two full frames bring the body to 2, and the half frame draws it between its last
        // two positions, at 1.5. That in-between place is what the collector has now seen; once
        // the body rests, replaying it would leave the box half a unit short.
        scene.Frame(1f / 60f);
        scene.Frame(1f / 60f);
        scene.Frame(1f / 120f); // half way from 1 to 2
        Assert.Equal(1.5f, Boxes(collector, scene, list).Position(0).X, 3);

        scene.Frame(1f / 120f); // a step that does not move it: it stands at 2
        scene.Frame(1f / 120f);
        Assert.Equal(2f, Boxes(collector, scene, list).Position(0).X, 3);
        Assert.Equal(2f, Boxes(collector, scene, list).Position(0).X, 3);
    }

    [Fact]
    public void The_ui_is_drawn_from_its_own_objects_and_a_new_element_shows_at_once()
    {
        var scene = NewScene();
        for (var i = 0; i < 50; i++) Prop(scene, new Vector3(i, 0f, 5f)); // scene objects the UI walk never visits
        var canvas = scene.Create("Canvas");
        var panel = scene.Create("Panel", canvas.transform);
        panel.AddComponent<UiRect>().size = new Vector2(200f, 100f);
        panel.AddComponent<UiPanel>().color = Color.Rgb(0x223344);
        scene.Frame(1f / 300f);
        var ui = new UiCollector();
        ui.Collect(scene);
        Assert.Equal(1, ui.List.Count);

        // a second canvas made later, and an element moved under a root the UI did not hold before
        var hud = scene.Create("Hud");
        var label = scene.Create("Label", hud.transform);
        label.AddComponent<UiRect>().size = new Vector2(50f, 20f);
        label.AddComponent<UiPanel>().color = Color.Rgb(0x445566);
        ui.Collect(scene);
        Assert.Equal(2, ui.List.Count);
        // The holder has had no UI under it until now. The count must stay at two: the panel is
        // neither lost with its old canvas nor listed twice.
        var holder = scene.Create("Holder");
        panel.transform.SetParent(holder.transform, worldPositionStays: false);
        ui.Collect(scene);
        Assert.Equal(2, ui.List.Count);
    }

    /// <summary>
    /// Allows a thousandth of a unit for rounding in the matrix products, far less than the
    /// distances between the places compared.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
}
