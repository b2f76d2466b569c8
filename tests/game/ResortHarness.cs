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
        Host = new SceneHost(ResortScene.Build);
    }

    public SceneHost Host { get; }
    public Scene Scene => Host.Scene;
    public ResortScene.Parts Parts => ResortScene.Last!;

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

    /// <summary>Releases the pointer; the joystick goes back to reading the pointer.</summary>
    public void LetGo()
    {
        Parts.Joystick.overrideValue = null;
        Engine.Input.Release();
    }
}
