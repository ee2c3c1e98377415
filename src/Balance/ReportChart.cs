using ScottPlot;

namespace Rushline.Balance;

/// <summary>The report's chart: win rate per level with its 95 % interval for both views, and the share of runs that end at each level.</summary>
public static class ReportChart
{
    public static void Save(BalanceReport report, string path, int width = 1100, int height = 620)
    {
        var plot = new Plot();
        int levels = report.Result.Levels;
        var xs = Enumerable.Range(1, levels).Select(i => (double)i).ToArray();

        var ends = report.RunView.Select(s => report.Result.Runs > 0 ? 100.0 * s.RunsEnded / report.Result.Runs : 0).ToArray();
        var bars = plot.Add.Bars(xs, ends);
        bars.Color = Color.FromHex("#F2A65A").WithAlpha(0.55);
        bars.LegendText = "runs that end here (% of runs)";

        AddRates(plot, xs, report.RunView, Color.FromHex("#2E6FD8"), "won in a run", -0.12);
        AddRates(plot, xs, report.LevelView, Color.FromHex("#3A9E4F"), "won alone (fresh start)", 0.12);

        plot.Title("Win rate per level (95 % interval) and where runs end");
        plot.XLabel("level");
        plot.YLabel("%");
        plot.Axes.SetLimitsY(0, 105);
        plot.Axes.SetLimitsX(0.4, levels + 0.6);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            xs.Select(x => new Tick(x, ((int)x).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, width, height);
    }

    private static void AddRates(Plot plot, double[] xs, List<LevelStats> stats, Color color, string label, double shift)
    {
        var x = xs.Select(v => v + shift).ToArray();
        var y = stats.Select(s => s.WinRate * 100).ToArray();
        var errors = plot.Add.ErrorBar(x, y, stats.Select(s => (s.WinRate - s.Low) * 100).ToArray());
        errors.YErrorPositive = stats.Select(s => (s.High - s.WinRate) * 100).ToArray();
        errors.YErrorNegative = stats.Select(s => (s.WinRate - s.Low) * 100).ToArray();
        errors.Color = color;
        var line = plot.Add.Scatter(x, y, color);
        line.LegendText = label;
        line.MarkerSize = 7;
    }
}
