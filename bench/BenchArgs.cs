using System.Globalization;
using Shoreline.Desktop.Diagnostics;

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

    /// <summary>A figure rounded for the result line.</summary>
    public static double F(double v, int digits = 2) => Math.Round(v, digits);

    /// <summary>A result line starting with the bench's name; every bench line is written through it.</summary>
    public static JsonLine Line(string bench) => new JsonLine().Start().Add("bench", bench);
}
