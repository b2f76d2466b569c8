using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

namespace Shoreline.Game.Resort;

/// <summary>Keeps its object moving to and fro (or breathing in size) for as long as the scene runs, from its first showing.</summary>
public sealed class Bob : Behaviour
{
    /// <summary>How far it moves and which way, in its parent's space; zero for none.</summary>
    public Vector3 travel = new(0f, 0.5f, 0f);

    /// <summary>How much it grows at the top of a breath (1.06: six per cent); 1 for none.</summary>
    public float swell = 1f;

    public float period = 0.45f;

    protected override void OnStart()
    {
        var t = transform;
        if (travel != Vector3.Zero) t.DoLocalMove(t.localPosition + travel, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (swell != 1f) t.DoScale(t.localScale * swell, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
