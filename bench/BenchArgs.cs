using System.Globalization;

namespace Shoreline.Bench;

/// <summary>Reads "--name value" pairs of a benchmark's arguments.</summary>
internal static class BenchArgs
{
    public static double Number(string[] args, string name, double fallback)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        return fallback;
    }

    public static string? Text(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    public static string F(double v, int digits = 2) => Math.Round(v, digits).ToString(CultureInfo.InvariantCulture);
}
