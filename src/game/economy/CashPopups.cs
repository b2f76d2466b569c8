using System.Numerics;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

/// <summary>
/// Floating "+$N" labels over the attendant, one per collected bundle: each rises and fades. The scene
/// builds the labels (world-anchored texts, each following its own anchor object); they are reused in turn.
/// </summary>
public class CashPopups : Behaviour
{
    public float rise = 1.4f;
    public float duration = 0.8f;

    private readonly List<Popup> _popups = new();
    private int _next;

    private sealed class Popup
    {
        public GameObject Anchor = null!;
        public UiText Label = null!;
        public UiRect Rect = null!;
        public Color Color;
        public Vector3 Offset;
        public float Rise;
        public TweenHandle Tween;
        public Action<float>? Step;
    }

    /// <summary>Adds a label to the ring: it follows <paramref name="anchor"/> on screen.</summary>
    public void Add(GameObject anchor, UiText label)
    {
        var rect = label.GetComponent<UiRect>()!;
        var p = new Popup { Anchor = anchor, Label = label, Rect = rect, Color = label.color, Offset = rect.worldOffset };
        p.Step = t =>
        {
            p.Rect.worldOffset = p.Offset + new Vector3(0f, p.Rise * t, 0f);
            var fade = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            p.Label.color = p.Color.WithAlpha((byte)(p.Color.A * Math.Clamp(fade, 0f, 1f)));
            if (t >= 1f) p.Label.gameObject.SetActive(false);
        };
        label.gameObject.SetActive(false);
        label.Show("+$0"); // its own characters made now: the first amounts shown in play make none
        _popups.Add(p);
    }

    public int Count => _popups.Count;

    /// <summary>Shows "+$N" at a world point; it rises and fades out.</summary>
    public void Show(Vector3 at, int amount)
    {
        if (_popups.Count == 0) return;
        var p = _popups[_next];
        _next = (_next + 1) % _popups.Count;
        p.Tween.Kill();
        p.Anchor.transform.position = at;
        var gm = GameManager.Instance;
        AmountFormat.Show(p.Label, amount, gm._thousands, gm._millions, gm._billions, "+");
        p.Rise = rise;
        p.Label.gameObject.SetActive(true);
        p.Step!(0f);
        p.Tween = Tween.To(0f, 1f, duration, p.Step!).SetEase(Ease.OutCubic);
    }
}
