/*
 * Turns a tween's linear progress from 0 to 1 into eased progress for the engine's Apply; each
 * curve gives 0 at 0 and 1 at 1, so an ease changes the pace and not the end points.
 */
namespace Shoreline.Platform.Tweening;

public enum Ease
{
    Linear,
    OutQuad,
    OutCubic,
    OutBack,
    InQuad,
    InOutSine,
    InOutQuad,
}

public enum LoopType
{
    Restart,
    Yoyo,
}

public static class Easing
{
    /// <summary>The standard back-out overshoot.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InQuad: return t * t;
            case Ease.OutCubic:
                {
                    var u = t - 1f;
                    return u * u * u + 1f;
                }
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    // Overshoots before settling: at t = 0.5, u is -0.5 and the result is 0.25 *
                    // 0.35079 + 1, about 1.088.
                    return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
                }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            default: return t;
        }
    }
}
