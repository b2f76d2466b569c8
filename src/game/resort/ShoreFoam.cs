using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>The foam line at the water's edge runs gently up the sand and back, a little wider as it comes in.</summary>
public sealed class ShoreFoam : Behaviour
{
    public float reach = 0.35f;
    public float period = 6f;
    private Vector3 _rest, _restScale;

    protected override void OnStart()
    {
        _rest = transform.localPosition;
        _restScale = transform.localScale;
    }

    protected override void OnUpdate()
    {
        var s = MathF.Sin(scene.Clock.Time * (2f * MathF.PI / period));
        transform.localPosition = _rest + new Vector3(0f, 0f, -reach * s);
        transform.localScale = new Vector3(_restScale.X, _restScale.Y, _restScale.Z * (1f + 0.5f * MathF.Max(s, 0f)));
    }
}
