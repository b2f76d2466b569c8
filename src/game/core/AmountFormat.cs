using System.Globalization;

/// <summary>
/// How cash is written on the HUD and price labels: "$" and the value, scaled to "K", "M" or "B" with one
/// decimal from the thresholds on. The separator is always a point.
/// </summary>
public static class AmountFormat
{
    /// <summary>The label text for a value, or null when the value is not a number (the label keeps its text).</summary>
    public static string? Format(float value, int thousands, int millions, int billions)
    {
        float t = thousands, m = millions, b = billions;
        if (t <= value && value < m) return "$" + OneDecimal(value / t) + "K";
        if (m <= value && value < b) return "$" + OneDecimal(value / m) + "M";
        if (value >= b) return "$" + OneDecimal(value / b) + "B";
        if (value < t) return "$" + value.ToString("G7", CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>
    /// One decimal: first 7 significant digits (a float's own precision), then halves away from zero, so
    /// 1.25 reads 1.3 even though the runtime's own "F1" would round the binary value differently.
    /// </summary>
    public static string OneDecimal(float q)
    {
        if (float.IsNaN(q) || float.IsInfinity(q) || MathF.Abs(q) >= 1e25f)
            return q.ToString("F1", CultureInfo.InvariantCulture);
        // The float-to-decimal conversion keeps at most 7 significant digits.
        var d = Math.Round((decimal)q, 1, MidpointRounding.AwayFromZero);
        return d.ToString("F1", CultureInfo.InvariantCulture);
    }
}
