/*
 * Gives the platform tests a scene maker, a fixed time step and behaviours that write their
 * lifecycle hooks to one static log. Probe and Newcomer add a line as each hook runs, and tests
 * read the lines back whole or for one object through HookLog. The log outlives a scene and is
 * emptied only by Clear, which NewScene calls; a test that makes its scene another way has to
 * clear it itself.
 */
using Shoreline.Platform;

namespace Shoreline.Tests.Platform;

/// <summary>Hooks and scripted steps, in the order they ran, as "name:Hook@frame".</summary>
public static class HookLog
{
    public static readonly List<string> Lines = new();

    public static void Clear() => Lines.Clear();

    /// <summary>
    /// Takes the frame number from the behaviour's own scene, so lines of two scenes may carry the
    /// same number.
    /// </summary>
    public static void Add(Behaviour b, string what) =>
        Lines.Add($"{b.gameObject.name}:{what}@{b.scene.Clock.FrameCount}");

    /// <summary>Lines of one object, without its name.</summary>
    public static List<string> Of(string name)
    {
        // The colon is part of the prefix, so asking for "Probe" does not also return the lines of
        // an object called "Probe2".
        var prefix = name + ":";
        var list = new List<string>();
        foreach (var l in Lines)
            if (l.StartsWith(prefix, StringComparison.Ordinal)) list.Add(l.Substring(prefix.Length));
        return list;
    }
}

/// <summary>Logs every lifecycle hook; optional scripted steps run inside the hooks.</summary>
public sealed class Probe : Behaviour
{
    public int value = 7;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onLateUpdate;
    public Action<Probe>? onStart;

    protected override void OnCreate() => HookLog.Add(this, "Create");
    protected override void OnActivate() => HookLog.Add(this, "Activate");
    protected override void OnDeactivate() => HookLog.Add(this, "Deactivate");

    protected override void OnStart()
    {
        // Logged before the scripted step runs, so whatever the step itself causes to be logged
        // comes after this hook's line. The update hooks keep the same order.
        HookLog.Add(this, "Start");
        onStart?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        HookLog.Add(this, "Update");
        onUpdate?.Invoke(this);
    }

    protected override void OnLateUpdate()
    {
        HookLog.Add(this, "LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected override void OnRemove() => HookLog.Add(this, "Remove");
}

public static class Fixture
{
    /// <summary>
    /// 300 frames make one second.
    /// </summary>
    public const float Dt = 1f / 300f;

    /// <summary>A fresh, empty scene on fresh services.</summary>
    public static Scene NewScene()
    {
        // Emptied before the scene is made, so that no line of an earlier test is left in it.
        // Engine is not reset here; the tests do that first.
        HookLog.Clear();
        return new Scene("Fixture");
    }

    public static void Frames(this Scene scene, int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++) scene.Frame(dt);
    }

    public static T Add<T>(this Scene scene, string name) where T : Behaviour, new() =>
        scene.Create(name).AddComponent<T>();
}

/// <summary>Logs its hooks as "New:Hook@frame", whatever object it sits on.</summary>
public sealed class Newcomer : Behaviour
{
    /// <summary>
    /// A fixed name instead of the object's, so its lines can be told from those of a Probe on the
    /// same object.
    /// </summary>
    private void Add(string hook) => HookLog.Lines.Add($"New:{hook}@{scene.Clock.FrameCount}");

    protected override void OnCreate() => Add("Create");
    protected override void OnActivate() => Add("Activate");
    protected override void OnStart() => Add("Start");
    protected override void OnUpdate() => Add("Update");
    protected override void OnLateUpdate() => Add("LateUpdate");
}
