/*
 * Tests the contact rules of the physics scene by random play. World builds a scene from a seed
 * and changes it a little before each frame, while Listener components write the notifications
 * into one EventLog. Run keeps its own list of contacts, refreshed by BruteForce after each frame,
 * and demands the same contacts and the same events in the same order. Everything random in the
 * test comes from World's generator, so the order of draws is part of what a seed means: an added
 * or moved draw changes what follows.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace Shoreline.Tests.Platform.Physics;

/// <summary>
/// A seeded scene of a few hundred colliders with bodies wandering about, colliders switched, moved, removed and
/// added, checked step by step against a brute-force model of the contact rules.
/// </summary>
[Collection("Scene")]
public sealed class RandomisedContactTests
{
    /// <summary>
    /// A record struct compares field by field, which lets Run check a whole event with one
    /// Assert.Equal.
    /// </summary>
    private readonly record struct Event(int Step, string Kind, GameObject Receiver, Collider Other);

    private sealed class EventLog
    {
        public readonly List<Event> Events = new();
        public int Step;
    }

    /// <summary>
    /// The log must be set right after the component is added, since the handlers use it without a
    /// null check.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public EventLog? log;
        protected override void OnTriggerEnter(Collider other) => log!.Events.Add(new Event(log.Step, "enter", gameObject, other));
        protected override void OnTriggerStay(Collider other) => log!.Events.Add(new Event(log.Step, "stay", gameObject, other));
        protected override void OnTriggerExit(Collider other) => log!.Events.Add(new Event(log.Step, "exit", gameObject, other));
    }

    private sealed class World
    {
        public readonly Scene Scene;
        public readonly EventLog Log = new();
        /// <summary>
        /// Only ever appended to. Removed colliders stay in it and are filtered by InPlay, because
        /// BruteForce depends on the creation order.
        /// </summary>
        public readonly List<Collider> All = new();
        public readonly List<Collider> Leaves = new(); // one collider, no children: safe to switch, remove or carry
        public readonly List<KinematicBody> Bodies = new();
        public readonly List<Transform> Groups = new();
        /// <summary>
        /// Runs parallel to Bodies: index i in both belongs to the same body, so they must be
        /// filled together.
        /// </summary>
        public readonly List<Vector3> Velocities = new();
        public readonly Random Rng;

        public World(int seed, float cellSize)
        {
            Engine.Reset(seed);
            Scene = new Scene();
            Scene.Physics.CellSize = cellSize;
            Rng = new Random(seed);
        }

        /// <summary>
        /// NextSingle lies from 0 up to but not including 1: a draw of 0.25 in Range(-2, 2) gives
        /// -1.
        /// </summary>
        public float Range(float lo, float hi) => lo + Rng.NextSingle() * (hi - lo);

        public Vector3 Spot(float half) => new(Range(-half, half), Range(-1f, 1f), Range(-half, half));

        /// <summary>
        /// Each call gets an object of its own, because it also adds a Listener and Run expects
        /// exactly one event per side of a contact.
        /// </summary>
        public Collider AddCollider(GameObject go, bool trigger, float scale)
        {
            Collider c;
            switch (Rng.Next(3))
            {
                case 0:
                    var box = go.AddComponent<BoxCollider>();
                    box.size = new Vector3(Range(0.2f, 3f), Range(0.2f, 3f), Range(0.2f, 3f)) * scale;
                    c = box;
                    break;
                case 1:
                    var sphere = go.AddComponent<SphereCollider>();
                    sphere.radius = Range(0.1f, 1.5f) * scale;
                    c = sphere;
                    break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.radius = Range(0.1f, 1f) * scale;
                    capsule.height = Range(0.5f, 3f) * scale;
                    c = capsule;
                    break;
            }
            c.isTrigger = trigger;
            c.center = new Vector3(Range(-0.3f, 0.3f), 0f, Range(-0.3f, 0.3f));
            go.AddComponent<Listener>().log = Log;
            All.Add(c);
            return c;
        }

        public Collider AddStatic(string name, Transform? parent)
        {
            var go = Scene.Create(name, parent);
            go.transform.position = Spot(30f);
            if (Rng.Next(4) == 0) go.transform.localScale = new Vector3(Range(0.5f, 2f), Range(0.5f, 2f), Range(0.5f, 2f));
            // Next(5) gives 0 to 4, so about two in five are triggers.
            var c = AddCollider(go, Rng.Next(5) < 2, 1f);
            Leaves.Add(c);
            return c;
        }

        public static World Make(int seed, float cellSize = 2f)
        {
            var w = new World(seed, cellSize);
            var groups = new List<Transform>();
            for (var i = 0; i < 30; i++)
            {
                var g = w.Scene.Create("G" + i);
                g.transform.position = w.Spot(30f);
                groups.Add(g.transform);
                w.Groups.Add(g.transform);
            }
            for (var i = 0; i < 300; i++)
                w.AddStatic("S" + i, w.Rng.Next(5) < 2 ? groups[w.Rng.Next(groups.Count)] : null);
            // Far larger than a cell: tested directly against the rest.
            for (var i = 0; i < 4; i++)
            {
                var big = w.Scene.Create("Big" + i);
                big.transform.position = w.Spot(20f);
                var box = big.AddComponent<BoxCollider>();
                box.size = new Vector3(w.Range(20f, 40f), 2f, w.Range(20f, 40f));
                box.isTrigger = i % 2 == 0;
                big.AddComponent<Listener>().log = w.Log;
                w.All.Add(box);
            }
            for (var i = 0; i < 24; i++)
            {
                var go = w.Scene.Create("Body" + i);
                go.transform.position = w.Spot(25f);
                var body = go.AddComponent<KinematicBody>();
                w.AddCollider(go, i % 2 == 0, 1f);
                // Bodies 0, 4, 8 and so on up to 20 get a limb without a body of its own. BodyOf
                // finds the parent's body for it, so limb and carrier must not touch each other in
                // the model.
                if (i % 4 == 0) w.AddCollider(w.Scene.Create("Limb" + i, go.transform), i % 8 == 0, 0.7f);
                if (i == 5)
                {
                    // A big trigger carried by a body.
                    var aura = w.Scene.Create("Aura", go.transform);
                    var box = aura.AddComponent<BoxCollider>();
                    box.size = new Vector3(24f, 2f, 24f);
                    box.isTrigger = true;
                    aura.AddComponent<Listener>().log = w.Log;
                    w.All.Add(box);
                }
                w.Bodies.Add(body);
                w.Velocities.Add(new Vector3(w.Range(-8f, 8f), 0f, w.Range(-8f, 8f)));
            }
            return w;
        }

        /// <summary>Wanders the bodies and shakes up the scene; returns the colliders that went out of play.</summary>
        public void Mutate(HashSet<Collider> wentOff, int spawnIndex)
        {
            for (var i = 0; i < Bodies.Count; i++)
            {
                var p = Bodies[i].transform.position;
                // A body drifts by a random change of velocity, held within 10 per axis.
                var v = Velocities[i] + new Vector3(Range(-2f, 2f), 0f, Range(-2f, 2f));
                v = Vector3.Clamp(v, new Vector3(-10f), new Vector3(10f));
                var next = p + v * PhysicsFixture.Dt;
                // Turns back at the border. At X = 31.9 with a speed of 8, the next X would be
                // about 32.03, so the speed becomes -8 and the body goes to about 31.77 instead.
                if (MathF.Abs(next.X) > 32f) v.X = -v.X;
                if (MathF.Abs(next.Z) > 32f) v.Z = -v.Z;
                Velocities[i] = v;
                Bodies[i].MovePosition(p + v * PhysicsFixture.Dt);
            }
            // At most one change besides the wandering per step. Rolls from 34 up do nothing more,
            // and neither does a step that picks a leaf already removed, since those stay in
            // Leaves.
            var roll = Rng.Next(100);
            if (Leaves.Count == 0) return;
            var leaf = Leaves[Rng.Next(Leaves.Count)];
            if (leaf.isRemoved || leaf.gameObject.isRemoving) return;
            if (roll < 8) leaf.transform.position = Spot(30f);
            else if (roll < 14)
            {
                // Noted only when switched off: Run ends such contacts without an exit. A leaf
                // that was already off has no contacts to end.
                if (leaf.enabled) wentOff.Add(leaf);
                leaf.enabled = !leaf.enabled;
            }
            else if (roll < 18)
            {
                if (leaf.gameObject.activeSelf && leaf.gameObject.activeInHierarchy) wentOff.Add(leaf);
                leaf.gameObject.SetActive(!leaf.gameObject.activeSelf);
            }
            else if (roll < 20) leaf.isTrigger = !leaf.isTrigger;
            else if (roll < 22)
            {
                wentOff.Add(leaf);
                leaf.gameObject.Remove();
            }
            else if (roll < 25) AddStatic("New" + spawnIndex, null);
            else if (roll < 26)
            {
                // Off and on again before the step.
                wentOff.Add(leaf);
                // BruteForce sees no difference afterwards, so wentOff is the only trace. A pair
                // still overlapping is expected to enter again rather than stay.
                leaf.enabled = !leaf.enabled;
                leaf.enabled = !leaf.enabled;
            }
            else if (roll < 29)
            {
                // Picked up by a body, or put down again: what a body carries changes between steps.
                var t = leaf.transform;
                // A leaf under a body is freed to the root, even if it once belonged to a group;
                // another goes to a random body. It stays in play, so a contact with its new
                // carrier should end with an exit.
                t.SetParent(t.parent != null && t.parent.gameObject.GetComponent<KinematicBody>() != null ? null : Bodies[Rng.Next(Bodies.Count)].transform);
            }
            else if (roll < 32)
            {
                // Reshaped where it stands.
                leaf.center = new Vector3(Range(-0.5f, 0.5f), 0f, Range(-0.5f, 0.5f));
                switch (leaf)
                {
                    case BoxCollider box: box.size = new Vector3(Range(0.2f, 3f), Range(0.2f, 3f), Range(0.2f, 3f)); break;
                    case SphereCollider sphere: sphere.radius = Range(0.1f, 1.5f); break;
                    case CapsuleCollider capsule: capsule.height = Range(0.5f, 3f); break;
                }
            }
            else if (roll < 34 && Groups.Count > 0)
            {
                // A group of still colliders moved as one.
                var g = Groups[Rng.Next(Groups.Count)];
                g.position += new Vector3(Range(-1f, 1f), 0f, Range(-1f, 1f));
            }
        }
    }

    private static bool InPlay(Collider c) =>
        c.enabled && !c.isRemoved && !c.gameObject.isRemoving && c.gameObject.activeInHierarchy;

    /// <summary>
    /// Climbs from the collider's own object to the root, and the nearest body wins. Null means
    /// that nothing carries it.
    /// </summary>
    private static KinematicBody? BodyOf(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<KinematicBody>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Every pair of colliders in play meeting the contact rules, each ordered by registration.</summary>
    private static HashSet<(Collider, Collider)> BruteForce(List<Collider> all, List<Collider> byOrder)
    {
        byOrder.Clear();
        foreach (var c in all)
            if (InPlay(c)) byOrder.Add(c); // All is in creation order, which is registration order
        // The earlier collider comes first in each pair, so a contact has one key only and can be
        // looked up from step to step.
        var set = new HashSet<(Collider, Collider)>();
        for (var i = 0; i < byOrder.Count; i++)
        {
            var a = byOrder[i];
            var ba = BodyOf(a);
            var boundsA = a.WorldBounds;
            for (var j = i + 1; j < byOrder.Count; j++)
            {
                var b = byOrder[j];
                // Two solid colliders make no contact; at least one must be a trigger.
                if (!a.isTrigger && !b.isTrigger) continue;
                var bb = BodyOf(b);
                if (ba == null && bb == null) continue;
                // At least one body is present here, so equality means that both colliders ride on
                // the same one.
                if (ba == bb) continue;
                // The model compares world bounds, not exact shapes, so spheres and capsules count
                // as touching when their boxes do.
                if (boundsA.Intersects(b.WorldBounds)) set.Add((a, b));
            }
        }
        return set;
    }

    /// <summary>
    /// Plays the seeded scene and returns its whole event log. With check off the model is skipped
    /// and the events are only collected.
    /// </summary>
    private static List<Event> Run(int seed, int steps, float cellSize, bool check)
    {
        var w = World.Make(seed, cellSize);
        w.Scene.Start();
        var model = new List<(Collider A, Collider B)>(); // model contacts, oldest first
        var wentOff = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        var byOrder = new List<Collider>();
        var enters = 0;
        var exits = 0;
        for (var step = 1; step <= steps; step++)
        {
            wentOff.Clear();
            w.Mutate(wentOff, step);
            w.Log.Step = step;
            // Taken after Mutate, so that only events raised by the frame are compared.
            var before = w.Log.Events.Count;
            w.Scene.Frame(PhysicsFixture.Dt);
            if (!check) continue;

            var now = BruteForce(w.All, byOrder);
            var expected = new List<(string Kind, Collider A, Collider B)>();
            var kept = new List<(Collider, Collider)>();
            // Walks the old contacts by age, so stays and exits mix in that order and enters
            // follow. With P, Q, R in the model, Q parted and S new, the events are stay P, exit
            // Q, stay R, enter S, and the model becomes P, R, S.
            foreach (var (a, b) in model)
            {
                if (wentOff.Contains(a) || wentOff.Contains(b)) continue; // ended without a word
                if (now.Contains((a, b)))
                {
                    expected.Add(("stay", a, b));
                    kept.Add((a, b));
                }
                else if (InPlay(a) && InPlay(b)) expected.Add(("exit", a, b));
            }
            var fresh = new List<(Collider A, Collider B)>();
            foreach (var pair in now)
                if (!kept.Contains(pair)) fresh.Add(pair);
            // A HashSet promises no order, so new pairs are sorted by the first collider's order,
            // then the second's: (1,7), (1,9), (3,4).
            fresh.Sort((x, y) => x.A.order != y.A.order ? x.A.order.CompareTo(y.A.order) : x.B.order.CompareTo(y.B.order));
            foreach (var (a, b) in fresh)
            {
                expected.Add(("enter", a, b));
                kept.Add((a, b));
            }
            model = kept;

            Assert.Equal(model.Count, w.Scene.Physics.ContactCount);
            foreach (var (a, b) in model) Assert.True(w.Scene.Physics.IsTouching(a, b), $"step {step}: {a} and {b} should touch");

            var got = w.Log.Events.GetRange(before, w.Log.Events.Count - before);
            // Both sides hear of a contact, the earlier collider's object first: expected entry 3
            // is matched by got entries 6 and 7.
            Assert.Equal(expected.Count * 2, got.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                var (kind, a, b) = expected[i];
                Assert.Equal(new Event(step, kind, a.gameObject, b), got[2 * i]);
                Assert.Equal(new Event(step, kind, b.gameObject, a), got[2 * i + 1]);
                if (kind == "enter") enters++;
                if (kind == "exit") exits++;
            }
        }
        if (check)
        {
            // The scene must really exercise contacts coming and going.
            Assert.True(enters > 100, $"only {enters} enters");
            Assert.True(exits > 50, $"only {exits} exits");
        }
        return w.Log.Events;
    }

    /// <summary>
    /// The cell size is varied because it must not change the outcome: the model knows nothing of
    /// cells.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 2f)]
    [InlineData(3, 0.75f)]
    [InlineData(4, 5f)]
    public void Contacts_and_notifications_match_a_brute_force_check_every_step(int seed, float cellSize)
    {
        Run(seed, 300, cellSize, check: true);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_tell_the_same_story()
    {
        // Events are turned into names, because each run creates its own objects and those could
        // not be compared directly.
        static List<string> Story(int seed)
        {
            var list = new List<string>();
            foreach (var e in Run(seed, 200, 2f, check: false))
                list.Add($"{e.Step} {e.Kind} {e.Receiver.name} {e.Other.name}");
            return list;
        }
        var first = Story(11);
        // Guards against two nearly empty stories passing as equal.
        Assert.True(first.Count > 100);
        Assert.Equal(first, Story(11));
    }
}
