using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

/// <summary>One banknote bundle of a cash pile: remembers where it rests and pops up when it is shown.</summary>
public class CashEnablers : Behaviour
{
    public Vector3 _originalScale;
    public Vector3 _originalPos;

    // A bundle the pile hid before its first frame keeps its scene transform until it is first shown:
    // resetting it before then must leave it where it is, not move it to the zero defaults above.
    private bool _restKept;

    // One growth at a time: an older one still running would win over the new one's start from nothing,
    // and a bundle shown again while it grows must not take its half-grown scale for its resting one.
    private TweenHandle _grow;

    protected override void OnStart()
    {
        _originalPos = transform.localPosition;
        _originalScale = transform.localScale;
        _restKept = true;
        transform.localScale = Vector3.Zero;
    }

    // The tween takes its start when it first runs. On the first showing the step above follows this one
    // and zeroes the scale first, so the bundle grows from nothing; later showings already rest at full size.
    protected override void OnActivate()
    {
        if (!_grow.IsActive) _originalScale = transform.localScale;
        _grow.Kill();
        _grow = transform.DoScale(_originalScale, 1f).SetEase(Ease.OutBack);
    }

    public void ResetTransform()
    {
        if (!_restKept) return;
        transform.localPosition = _originalPos;
        transform.localScale = _originalScale;
    }
}
