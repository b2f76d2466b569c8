using System.Globalization;
using Shoreline.Platform.UI;

/// <summary>
/// How cash is written on the HUD and price labels: "$" and the value, scaled to "K", "M" or "B" with one
/// decimal from the thresholds on. The separator is always a point.
/// </summary>
public static class AmountFormat
{
    // Texts made so far, so a label set again to what it showed (or to another amount that reads the same)
    // makes no new string; dropped wholesale should they ever grow many.
    private const int MaxKept = 4096;
    private static readonly Dictionary<(char Suffix, decimal Amount), string> Scaled = new();
    private static readonly Dictionary<int, string> Plain = new();

    // Room for any text of a float: a prefix, "$", up to 39 digits or an exponent form, a point, a digit, a suffix.
    private const int Room = 64;

    /// <summary>The label text for a value, or null when the value is not a number (the label keeps its text).</summary>
    public static string? Format(float value, int thousands, int millions, int billions)
    {
        Span<char> chars = stackalloc char[Room];
        if (!TryWrite(chars, value, thousands, millions, billions, out var n, out var suffix, out var rounded)) return null;
        if (suffix == '\0')
        {
            var key = BitConverter.SingleToInt32Bits(value);
            if (Plain.TryGetValue(key, out var text)) return text;
            if (Plain.Count >= MaxKept) Plain.Clear();
            return Plain[key] = new string(chars[..n]);
        }
        if (rounded is not { } d) return new string(chars[..n]);
        var scaled = (suffix, d);
        if (Scaled.TryGetValue(scaled, out var s)) return s;
        if (Scaled.Count >= MaxKept) Scaled.Clear();
        return Scaled[scaled] = new string(chars[..n]);
    }

    /// <summary>
    /// Shows the text for a value, after <paramref name="prefix"/>, in the label's own characters: an amount that
    /// keeps changing (the wallet, a price being paid) makes no string. A value that is not a number leaves the label as it is.
    /// </summary>
    public static void Show(UiText? label, float value, int thousands, int millions, int billions, string prefix = "")
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[Room + prefix.Length];
        prefix.AsSpan().CopyTo(chars);
        if (!TryWrite(chars[prefix.Length..], value, thousands, millions, billions, out var n, out _, out _)) return;
        label.Show(chars[..(prefix.Length + n)]);
    }

    // The one place the text is made; the suffix is '\0' for a whole amount, the rounded quotient null when it is not ordinary.
    private static bool TryWrite(Span<char> to, float value, int thousands, int millions, int billions, out int written, out char suffix, out decimal? rounded)
    {
        float t = thousands, m = millions, b = billions;
        written = 0;
        rounded = null;
        if (t <= value && value < m) return WithSuffix(to, value / t, suffix = 'K', out written, out rounded);
        if (m <= value && value < b) return WithSuffix(to, value / m, suffix = 'M', out written, out rounded);
        if (value >= b) return WithSuffix(to, value / b, suffix = 'B', out written, out rounded);
        suffix = '\0';
        if (!(value < t)) return false;
        to[0] = '$';
        value.TryFormat(to[1..], out var n, "G7", CultureInfo.InvariantCulture);
        written = n + 1;
        return true;
    }

    private static bool WithSuffix(Span<char> to, float q, char suffix, out int written, out decimal? rounded)
    {
        to[0] = '$';
        int n;
        if (Ordinary(q))
        {
            var d = Rounded(q);
            rounded = d;
            d.TryFormat(to[1..], out n, "F1", CultureInfo.InvariantCulture);
        }
        else
        {
            rounded = null;
            q.TryFormat(to[1..], out n, "F1", CultureInfo.InvariantCulture);
        }
        to[n + 1] = suffix;
        written = n + 2;
        return true;
    }

    private static bool Ordinary(float q) => !float.IsNaN(q) && !float.IsInfinity(q) && MathF.Abs(q) < 1e25f;

    // The float-to-decimal conversion keeps at most 7 significant digits.
    private static decimal Rounded(float q) => Math.Round((decimal)q, 1, MidpointRounding.AwayFromZero);

    /// <summary>
    /// One decimal: first 7 significant digits (a float's own precision), then halves away from zero, so
    /// 1.25 reads 1.3 even though the runtime's own "F1" would round the binary value differently.
    /// </summary>
    public static string OneDecimal(float q)
    {
        if (!Ordinary(q)) return q.ToString("F1", CultureInfo.InvariantCulture);
        return Rounded(q).ToString("F1", CultureInfo.InvariantCulture);
    }
}
