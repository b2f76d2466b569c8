using Shoreline.Platform;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Shoreline.Game.Resort;

/// <summary>Makes a label breathe (its font size swells and shrinks) until something kills the tween by its id.</summary>
public sealed class PulseText : Behaviour
{
    public string tweenId = "TapToPlayText";
    public float growTo = 1.12f;
    public float period = 0.7f;

    private UiText? _label;
    private float _baseSize;
    private Action<float>? _apply;

    protected override void OnStart()
    {
        _label = GetComponent<UiText>();
        if (_label == null) return;
        _baseSize = _label.fontSize;
        _apply ??= Apply;
        Tween.To(1f, growTo, period, _apply).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(tweenId);
    }

    private void Apply(float k)
    {
        if (_label != null) _label.fontSize = _baseSize * k;
    }
}
