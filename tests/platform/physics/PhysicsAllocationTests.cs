/*
 * Checks that physics steps allocate no memory once their buffers have grown. A grid of still
 * colliders, one big trigger and circling bodies run for 360 warm-up steps, then 600 more are
 * measured on the same step counter. Counter components tally the notifications, which proves that
 * contacts kept changing during the measured part.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace Shoreline.Tests.Platform.Physics;

[Collection("Scene")]
public sealed class PhysicsAllocationTests
{
    private sealed class Counter : Behaviour
    {
        public int enters, stays, exits;
        protected override void OnTriggerEnter(Collider other) => enters++;
        protected override void OnTriggerStay(Collider other) => stays++;
        protected override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void Steps_with_moving_bodies_and_changing_contacts_allocate_nothing_after_warm_up()
    {
        Engine.Reset();
        var scene = new Scene();
        var toggled = new List<Collider>();
        for (var i = 0; i < 480; i++)
        {
            var go = scene.Create("S" + i);
            // Integer division picks the row: 24 columns by 20 rows, 2.5 apart. For i = 25 that is
            // column 1, row 1, so X = -27.5 and Z = -22.5.
            go.transform.position = new Vector3(i % 24 * 2.5f - 30f, 0f, i / 24 * 2.5f - 25f);
            var c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(1.5f);
            c.isTrigger = i % 3 != 0;
            go.AddComponent<Counter>();
            if (i % 40 == 0) toggled.Add(c);
        }
        var big = scene.Create("Big").AddComponent<BoxCollider>();
        big.size = new Vector3(40f, 2f, 40f);
        big.isTrigger = true;
        var bodies = new List<KinematicBody>();
        for (var i = 0; i < 20; i++)
        {
            var go = scene.Create("B" + i);
            bodies.Add(go.AddComponent<KinematicBody>());
            var c = go.AddComponent<SphereCollider>();
            c.radius = 0.6f;
            c.isTrigger = i % 2 == 0;
            go.AddComponent<Counter>();
        }
        scene.Start();

        var counters = scene.FindAll<Counter>();
        void Move(int step)
        {
            // Circles of 120 steps: after one lap every buffer has seen its largest load.
            for (var i = 0; i < bodies.Count; i++)
            {
                // Each step turns a body by 3 degrees, and neighbours in the list are 18 degrees
                // apart on radii from 4 to 23.
                var a = (step + i * 6) * (MathF.PI * 2f / 120f);
                var r = 4f + i;
                bodies[i].MovePosition(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r));
            }
            // A lap holds 12 switches, an even number, so the enabled states repeat with the
            // positions and later laps bring no new load.
            if (step % 10 == 0)
                foreach (var c in toggled) c.enabled = !c.enabled;
        }

        var step = 0;
        for (; step < 360; step++)
        {
            Move(step);
            scene.Frame(1f / 60f);
        }
        var sum = 0;
        // Stays are left out, since they would grow even if no contact ever changed.
        foreach (var c in counters) sum += c.enters + c.exits;

        var allocated = FrameAllocations.Of(() =>
        {
            for (var end = step + 600; step < end; step++)
            {
                Move(step);
                // Steps physics directly, so other work done by a frame is not measured.
                scene.Physics.Step(1f / 60f);
            }
        });

        var after = 0;
        foreach (var c in counters) after += c.enters + c.exits;
        // Without this, a scene where nothing happened would pass the allocation check too.
        Assert.True(after - sum > 1000, $"only {after - sum} contacts began or ended while measuring");
        Assert.True(scene.Physics.ContactCount > 20);
        Assert.True(allocated.Bytes == 0, allocated.ToString());
    }
}
