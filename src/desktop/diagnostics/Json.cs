using System.Globalization;
using System.Text;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>The bits of JSON writing the desktop needs: escaped strings and invariant numbers.</summary>
public static class Json
{
    public static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // A lone surrogate is not valid UTF-8; escaping it keeps the line readable by strict parsers.
                    var pairedHigh = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                    var pairedLow = char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(s[i - 1]);
                    if (c < 0x20 || c == '\u2028' || c == '\u2029' || (char.IsSurrogate(c) && !pairedHigh && !pairedLow))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>A finite number in invariant form; NaN and infinities (not JSON) are written as null.</summary>
    public static void AppendNumber(StringBuilder sb, double v)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) sb.Append("null");
        else sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    public static void AppendNumber(StringBuilder sb, float v)
    {
        if (float.IsNaN(v) || float.IsInfinity(v)) sb.Append("null");
        else sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }
}
