using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

/// <summary>Pops its object up in height each time it is shown: width and depth stay, the height grows from 0 with an overshoot.</summary>
public class ObjectEnablers : Behaviour
{
    public Vector3 _originalScale;

    // A tween still running from an earlier showing is left alone; the height it has reached is the new target.
    protected override void OnActivate()
    {
        _originalScale = transform.localScale;
        transform.localScale = new Vector3(_originalScale.X, 0f, _originalScale.Z);
        transform.DoScaleY(_originalScale.Y, 0.5f).SetEase(Ease.OutBack);
    }
}
