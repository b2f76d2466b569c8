using System.Numerics;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game;

/// <summary>The real resort, headless, on a fresh in-memory store (or the one given).</summary>
public sealed class ResortHarness
{
    public const float Dt = 1f / 300f;

    public ResortHarness(IPreferences? store = null, int seed = 12345)
    {
        Engine.Reset(seed, store);
        Host = new SceneHost(scene => Parts = ResortScene.Build(scene, ResortPlan.Shipped));
    }

    public SceneHost Host { get; }
    public Scene Scene => Host.Scene;
    /// <summary>The scene built last: a restart builds it again.</summary>
    public ResortScene.Parts Parts { get; private set; } = null!;

    public void Frame() => Host.Frame(Dt);

    public void Run(double seconds) => Host.RunSeconds(seconds, Dt);

    /// <summary>A press and release on a screen point, a frame each.</summary>
    public void Tap(Vector2 at)
    {
        Engine.Input.Press(at);
        Frame();
        Engine.Input.Release();
        Frame();
    }

    /// <summary>Dismisses the tap-to-play panel the way a player does.</summary>
    public void TapToPlay()
    {
        Frame();
        Tap(new Vector2(640f, 360f));
    }

    /// <summary>Holds the pointer down with the joystick reading the given value.</summary>
    public void Hold(Vector2 joystick)
    {
        Parts.Joystick.overrideValue = joystick;
        if (!Engine.Input.PointerHeld) Engine.Input.Press(new Vector2(900f, 500f));
    }

    /// <summary>Steers the attendant with the stick toward a point on the ground; true once it is within reach.</summary>
    public bool WalkTo(Vector3 target, double maxSeconds = 20, float reach = 0.3f)
    {
        var t = Parts.Attendant.transform;
        var ok = Host.RunUntil(() =>
        {
            var d = new Vector2(target.X - t.position.X, target.Z - t.position.Z);
            if (d.Length() <= reach) return true;
            Hold(Vector2.Normalize(d) * MathF.Min(1f, d.Length() * 2f + 0.2f));
            return false;
        }, maxSeconds, Dt);
        LetGo();
        Frame();
        return ok;
    }

    /// <summary>Releases the pointer; the joystick goes back to reading the pointer.</summary>
    public void LetGo()
    {
        Parts.Joystick.overrideValue = null;
        Engine.Input.Release();
    }
}
