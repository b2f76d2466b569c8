using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Game.Resort;

/// <summary>
/// A small count beside something that fills: "3/6" (or a word such as "MAX" once full) and an optional bar.
/// It lives on the thing it counts and shows or hides its label, which sits among the world labels. The text
/// is only rewritten when a number changes, from texts made once per capacity.
/// </summary>
public sealed class CountBadge : Behaviour
{
    public Func<int>? count;
    public Func<int>? capacity;

    /// <summary>Whether the count means anything now (null: always); the label hides while it does not.</summary>
    public Func<bool>? shown;

    public bool hideWhenEmpty;

    /// <summary>Shown instead of "n/n" when full (null: the numbers).</summary>
    public string? fullText;

    public GameObject? label;
    public UiText? text;
    public UiImage? bar;

    private int _count = -1, _capacity = -1;

    // the texts of every count up to the capacity, made when the capacity changes: a count changing every
    // few frames makes no strings
    private string[] _texts = Array.Empty<string>();

    /// <summary>What the label says for <paramref name="count"/> of <paramref name="capacity"/>.</summary>
    public static string Format(int count, int capacity, string? fullText) =>
        fullText != null && count >= capacity ? fullText : count + "/" + capacity;

    // the texts of the capacity at the start, before the label first shows
    protected override void OnStart()
    {
        var cap = capacity?.Invoke() ?? 0;
        if (text != null && cap > 0) MakeTexts(cap);
    }

    private void MakeTexts(int cap)
    {
        if (_textsFor == cap) return;
        _texts = new string[cap + 1];
        for (var k = 0; k <= cap; k++) _texts[k] = Format(k, cap, fullText);
        _textsFor = cap;
    }

    private int _textsFor = -1;

    protected override void OnLateUpdate()
    {
        if (label == null || count == null || capacity == null) return;
        var c = count();
        var cap = capacity();
        var show = cap > 0 && (shown?.Invoke() ?? true) && !(hideWhenEmpty && c <= 0);
        if (label.activeSelf != show) label.SetActive(show);
        if (!show || (c == _count && cap == _capacity)) return;
        if (cap != _capacity && text != null) MakeTexts(cap);
        _count = c;
        _capacity = cap;
        if (text != null) text.text = c >= 0 && c <= cap ? _texts[c] : Format(c, cap, fullText);
        if (bar != null) bar.fillAmount = Math.Clamp(c / (float)cap, 0f, 1f);
    }
}
