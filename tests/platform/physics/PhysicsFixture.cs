/*
 * Gives physics tests a fresh scene, ready-made colliders and a text log of trigger notifications.
 * Box and Sphere attach a Recorder when given a log, and each Recorder writes what its object
 * receives into that shared TriggerLog. Tests move things with Place and advance with Step, which
 * numbers the log before running the frame; Of then picks out one object's lines for comparison.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace Shoreline.Tests.Platform.Physics;

/// <summary>One line per trigger notification received, tagged with the step it came in.</summary>
internal sealed class TriggerLog
{
    public readonly List<string> Lines = new();
    public int Step;

    public void Add(string receiver, string kind, Collider other) => Lines.Add($"{Step} {receiver} {kind} {other.name}");

    /// <summary>The lines one object received, without its name: "2 enter Zone".</summary>
    public string Of(string receiver)
    {
        var parts = new List<string>();
        foreach (var l in Lines)
        {
            // "2 Ball enter Zone" splits into step, receiver, kind and other. A space inside an
            // object's name would shift these fields, so names used with a log must have none.
            var bits = l.Split(' ');
            if (bits[1] == receiver) parts.Add($"{bits[0]} {bits[2]} {bits[3]}");
        }
        // Entries keep the order they arrived in, as in "1 enter Zone;2 stay Zone". A receiver
        // with no lines gives an empty string.
        return string.Join(";", parts);
    }
}

internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// While this is null, notifications are dropped silently.
    /// </summary>
    public TriggerLog? log;

    protected override void OnTriggerEnter(Collider other) => log?.Add(name, "enter", other);
    protected override void OnTriggerStay(Collider other) => log?.Add(name, "stay", other);
    protected override void OnTriggerExit(Collider other) => log?.Add(name, "exit", other);
}

internal static class PhysicsFixture
{
    public const float Dt = 1f / 60f;

    public static Scene NewScene()
    {
        Engine.Reset();
        return new Scene();
    }

    public static BoxCollider Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger, bool body, TriggerLog? log, Transform? parent = null)
    {
        var go = scene.Create(name, parent);
        go.transform.position = position;
        if (body) go.AddComponent<KinematicBody>();
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        if (log != null) go.AddComponent<Recorder>().log = log;
        return c;
    }

    public static SphereCollider Sphere(Scene scene, string name, Vector3 position, float radius, bool trigger, bool body, TriggerLog? log, Transform? parent = null)
    {
        var go = scene.Create(name, parent);
        go.transform.position = position;
        if (body) go.AddComponent<KinematicBody>();
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        if (log != null) go.AddComponent<Recorder>().log = log;
        return c;
    }

    /// <summary>Moves an object the way the game does: through its body when it has one.</summary>
    public static void Place(GameObject go, Vector3 p)
    {
        var body = go.GetComponent<KinematicBody>();
        if (body != null) body.MovePosition(p);
        else go.transform.position = p;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    public static void Step(Scene scene, TriggerLog? log)
    {
        // Raised before the frame, so notifications from the first step carry 1. Pass the same log
        // that the recorders use, or their tags stay behind.
        if (log != null) log.Step++;
        scene.Frame(Dt);
        // With no step or two steps in a frame, the log's numbers would no longer match physics
        // steps.
        Assert.Equal(1, scene.LastPhysicsSteps);
    }
}
