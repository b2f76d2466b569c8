using ScottPlot;
using Shoreline.Game.AutoPlay;

namespace Shoreline.Bench;

/// <summary>
/// The pace at a glance: each seed's wallet over the hour (left axis, dollars) and its purchases so far
/// (right axis, a step line with a dot at every purchase), with the goals marked: the first minute, the first
/// twenty minutes, and the 35 to 60 minute window for everything bought (staff included); each hire is a dashed line.
/// </summary>
internal static class PacePlot
{
    public static void Write(IReadOnlyList<PaceBench.SeedRun> runs, string path)
    {
        var plot = new Plot();
        plot.Title("Shoreline pace: automatic player, fresh install");
        plot.XLabel("play time (minutes)");
        plot.YLabel("wallet ($)");
        plot.Axes.Right.Label.Text = "purchases made (dashed steps)";

        var everything = plot.Add.HorizontalSpan(35, 60);
        everything.FillStyle.Color = Colors.Green.WithAlpha(0.12);
        everything.LineStyle.Width = 0;
        everything.LegendText = "goal: everything bought";
        var firstMinute = plot.Add.VerticalLine(1);
        firstMinute.LinePattern = LinePattern.Dotted;
        firstMinute.Color = Colors.Gray;
        var twenty = plot.Add.VerticalLine(20);
        twenty.LinePattern = LinePattern.Dotted;
        twenty.Color = Colors.Gray;

        var palette = new ScottPlot.Palettes.Category10();
        var most = 1;
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var color = palette.GetColor(i);
            var wallet = r.Log.Wallet;
            var xs = wallet.Select(w => w.Seconds / 60.0).ToArray();
            var ys = wallet.Select(w => (double)w.Wallet).ToArray();
            if (xs.Length > 0)
            {
                var line = plot.Add.ScatterLine(xs, ys, color);
                line.LineWidth = 1.5f;
                line.LegendText = $"seed {r.Seed}";
            }

            var ms = r.Log.Milestones;
            most = Math.Max(most, ms.Count);
            var px = new double[ms.Count + 2];
            var py = new double[ms.Count + 2];
            for (var k = 0; k < ms.Count; k++)
            {
                px[k + 1] = ms[k].Seconds / 60.0;
                py[k + 1] = k + 1;
            }
            px[^1] = r.PlaySeconds / 60.0;
            py[^1] = ms.Count;
            var steps = plot.Add.Scatter(px, py, color);
            steps.ConnectStyle = ConnectStyle.StepHorizontal;
            steps.LinePattern = LinePattern.Dashed;
            steps.MarkerSize = 4;
            steps.Axes.YAxis = plot.Axes.Right;

            // hires: a dotted line in the seed's colour at each
            foreach (var m in ms)
            {
                if (!m.Name.StartsWith(PaceLog.HireName(""), StringComparison.Ordinal)) continue;
                var hire = plot.Add.VerticalLine(m.Seconds / 60.0);
                hire.Color = color.WithAlpha(0.7);
                hire.LinePattern = LinePattern.DenselyDashed;
                hire.LineWidth = 1f;
                if (i == 0 && m.Name == ms.First(n => n.Name.StartsWith(PaceLog.HireName(""), StringComparison.Ordinal)).Name) hire.LegendText = "staff hired";
            }
        }

        plot.Axes.SetLimitsX(0, runs.Count > 0 ? runs.Max(r => r.PlaySeconds) / 60.0 : 60);
        plot.Axes.SetLimitsY(0, most + 1, plot.Axes.Right);
        // the wallet's scale is set by the saving up for purchases: once everything is bought it rises off the top
        var top = runs.Count > 0 ? runs.Max(SavingTop) : 1;
        plot.Axes.SetLimitsY(0, Math.Max(1000, top * 1.05), plot.Axes.Left);
        plot.ShowLegend(Edge.Bottom);
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.SavePng(path, 1200, 700);
    }

    private static double SavingTop(PaceBench.SeedRun r)
    {
        var until = r.Log.EverythingSeconds ?? double.PositiveInfinity;
        var top = 0.0;
        foreach (var (t, w) in r.Log.Wallet)
            if (t <= until) top = Math.Max(top, w);
        return top * 1.2;
    }
}
