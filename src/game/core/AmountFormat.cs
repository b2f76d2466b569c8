using System.Globalization;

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

    /// <summary>The label text for a value, or null when the value is not a number (the label keeps its text).</summary>
    public static string? Format(float value, int thousands, int millions, int billions)
    {
        float t = thousands, m = millions, b = billions;
        if (t <= value && value < m) return WithSuffix(value / t, 'K');
        if (m <= value && value < b) return WithSuffix(value / m, 'M');
        if (value >= b) return WithSuffix(value / b, 'B');
        if (value < t) return Whole(value);
        return null;
    }

    private static string WithSuffix(float q, char suffix)
    {
        if (!Ordinary(q)) return "$" + OneDecimal(q) + suffix;
        var d = Rounded(q);
        var key = (suffix, d);
        if (Scaled.TryGetValue(key, out var text)) return text;
        if (Scaled.Count >= MaxKept) Scaled.Clear();
        return Scaled[key] = "$" + d.ToString("F1", CultureInfo.InvariantCulture) + suffix;
    }

    private static string Whole(float value)
    {
        var key = BitConverter.SingleToInt32Bits(value);
        if (Plain.TryGetValue(key, out var text)) return text;
        if (Plain.Count >= MaxKept) Plain.Clear();
        return Plain[key] = "$" + value.ToString("G7", CultureInfo.InvariantCulture);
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
