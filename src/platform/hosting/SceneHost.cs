namespace Shoreline.Platform.Hosting;

/// <summary>
/// Builds a scene from its builder, steps it and rebuilds it when the game asks for a reload
/// (only the process-wide services, such as the preferences store, survive).
/// </summary>
public sealed class SceneHost
{
    public const float DefaultDt = 1f / 300f;

    private readonly Action<Scene> _build;

    public SceneHost(Action<Scene> build, bool catchExceptions = false)
    {
        _build = build;
        CatchExceptions = catchExceptions;
        Scene = Load();
    }

    public Scene Scene { get; private set; }
    public bool CatchExceptions { get; }
    public long Frames { get; private set; }
    public double SimSeconds { get; private set; }
    public int Reloads { get; private set; }

    /// <summary>Raised after a reload built the new scene.</summary>
    public event Action<Scene>? Reloaded;

    private Scene Load()
    {
        Engine.ReloadRequested = false;
        var scene = new Scene { CatchExceptions = CatchExceptions };
        _build(scene);
        scene.Start();
        return scene;
    }

    /// <summary>The first half of a frame, up to rendering.</summary>
    public void Step(float dt) => Scene.Step(dt);

    /// <summary>The end of the frame; a requested reload happens here.</summary>
    public void EndFrame(float dt)
    {
        Scene.EndFrame();
        Frames++;
        SimSeconds += dt;
        if (Engine.ReloadRequested) Reload();
    }

    public void Frame(float dt = DefaultDt)
    {
        Step(dt);
        EndFrame(dt);
    }

    public void Reload()
    {
        Scene.Unload();
        Scene = Load();
        Reloads++;
        Reloaded?.Invoke(Scene);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void RunSeconds(double seconds, float dt = DefaultDt)
    {
        var frames = (long)Math.Ceiling(seconds / dt - 1e-6);
        for (long i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the limit passes; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, float dt = DefaultDt)
    {
        if (condition()) return true;
        var frames = (long)Math.Ceiling(maxSeconds / dt - 1e-6);
        for (long i = 0; i < frames; i++)
        {
            Frame(dt);
            if (condition()) return true;
        }
        return false;
    }
}
