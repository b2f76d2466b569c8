/*
 * Forwards short calls on transforms, UI images and labels to the tween engine of the scene that
 * is current at that moment. Nothing is kept here: each shortcut picks an engine method, fills in
 * fixed arguments such as the axis index (0 is X, 1 is Y, 2 is Z) or world: false, and hands back
 * the engine's result. The engine then moves the tween on from its own per-frame pass.
 */
using System.Numerics;
using Shoreline.Platform.UI;

namespace Shoreline.Platform.Tweening;

/// <summary>Shortcuts to the current scene's tweens, in the shape behaviours use them.</summary>
public static class Tween
{
    /// <summary>
    /// Looked up at every call and never cached, so a call goes to whichever scene is current then;
    /// without one, every shortcut throws before any tween is made.
    /// </summary>
    private static TweenEngine Engine => (Scene.Current ?? throw new InvalidOperationException("No scene is current.")).Tweens;

    public static TweenHandle DoMove(this Transform t, Vector3 to, float duration) => Engine.Move(t, to, duration);
    public static TweenHandle DoLocalMove(this Transform t, Vector3 to, float duration) => Engine.Move(t, to, duration, world: false);
    /// <summary>
    /// The axis variants write one component and read the others back each frame, so tweens on X
    /// and Y can share a transform.
    /// </summary>
    public static TweenHandle DoMoveX(this Transform t, float to, float duration) => Engine.MoveAxis(t, 0, to, duration);
    public static TweenHandle DoMoveY(this Transform t, float to, float duration) => Engine.MoveAxis(t, 1, to, duration);
    public static TweenHandle DoMoveZ(this Transform t, float to, float duration) => Engine.MoveAxis(t, 2, to, duration);
    public static TweenHandle DoLocalMoveX(this Transform t, float to, float duration) => Engine.MoveAxis(t, 0, to, duration, world: false);
    public static TweenHandle DoLocalMoveY(this Transform t, float to, float duration) => Engine.MoveAxis(t, 1, to, duration, world: false);
    public static TweenHandle DoLocalMoveZ(this Transform t, float to, float duration) => Engine.MoveAxis(t, 2, to, duration, world: false);
    /// <summary>
    /// Has no local variant: a jump reads and writes the world position.
    /// </summary>
    public static TweenHandle DoJump(this Transform t, Vector3 to, float power, int jumps, float duration) => Engine.Jump(t, to, power, jumps, duration);
    public static TweenHandle DoScale(this Transform t, Vector3 to, float duration) => Engine.Scale(t, to, duration);
    public static TweenHandle DoScale(this Transform t, float to, float duration) => Engine.Scale(t, new Vector3(to), duration);
    public static TweenHandle DoScaleX(this Transform t, float to, float duration) => Engine.ScaleAxis(t, 0, to, duration);
    public static TweenHandle DoScaleY(this Transform t, float to, float duration) => Engine.ScaleAxis(t, 1, to, duration);
    public static TweenHandle DoScaleZ(this Transform t, float to, float duration) => Engine.ScaleAxis(t, 2, to, duration);
    /// <summary>
    /// Angles are in degrees, and an absolute target is reached by the shorter way round on each
    /// axis.
    /// </summary>
    public static TweenHandle DoRotate(this Transform t, Vector3 euler, float duration) => Engine.Rotate(t, euler, duration);
    public static TweenHandle DoLocalRotate(this Transform t, Vector3 euler, float duration) => Engine.Rotate(t, euler, duration, world: false);
    public static TweenHandle DoFillAmount(this UiImage image, float to, float duration) => Engine.Fill(image, to, duration);
    public static TweenHandle DoText(this UiText label, string to, float duration, bool scramble = true) => Engine.Text(label, to, duration, scramble);

    /// <summary>
    /// With no transform or UI element behind it, the removed-target check cannot end this tween; a
    /// setter that touches an object has to allow for that.
    /// </summary>
    public static TweenHandle To(float from, float to, float duration, Action<float> setter) => Engine.Float(from, to, duration, setter);

    /// <summary>A callback after a delay on unscaled time.</summary>
    public static TweenHandle DelayedCall(float delay, Action callback) => Engine.DelayedCall(delay, callback);

    /// <summary>The same with a state handed to the callback: a static callback and a kept state allocate nothing.</summary>
    public static TweenHandle DelayedCall(float delay, Action<object> callback, object state) =>
        Engine.DelayedCall(delay, callback, state);

    /// <summary>
    /// Reaches only the current scene's engine, as does Complete; the same id in another scene's
    /// engine is left alone.
    /// </summary>
    public static int Kill(string id) => Engine.Kill(id);
    public static int Complete(string id) => Engine.Complete(id);
}
