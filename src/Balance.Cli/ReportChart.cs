using ScottPlot;
using SkiaSharp;

namespace Rushline.Balance.Cli;

/// <summary>
/// The report's chart, two panels over the levels: above, each model's win rate in a run with its
/// 95 % interval and the curve's goal lines; below, the share of each model's runs that end at each
/// level, side by side.
/// </summary>
public static class ReportChart
{
    private static readonly Dictionary<string, string> Colours = new()
    {
        ["novice"] = "#D9534F",
        ["casual"] = "#2E6FD8",
        ["skilled"] = "#3A9E4F",
        ["reference"] = "#7A7A7A",
    };

    /// <summary>Levels with fewer attempts than this in a run are left off the lines: their intervals say nothing.</summary>
    public const int MinAttempts = 10;

    // Both panels keep the same plot area, so a level's bar stands under its points.
    private static readonly PixelPadding Padding = new(70, 360, 50, 40);

    public static void Save(BalanceReport report, string path, int width = 1400, int height = 900)
    {
        int levels = report.Result.Levels;
        int top = height * 62 / 100;
        using var rates = RatePanel(report, levels);
        using var ends = EndPanel(report, levels);
        var upper = rates.GetImage(width, top).GetImageBytes();
        var lower = ends.GetImage(width, height - top).GetImageBytes();
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        surface.Canvas.Clear(SKColors.White);
        using (var a = SKBitmap.Decode(upper))
        using (var b = SKBitmap.Decode(lower))
        {
            surface.Canvas.DrawBitmap(a, 0, 0);
            surface.Canvas.DrawBitmap(b, 0, top);
        }

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        Rushline.Engine.Storage.SafeFile.Write(path, png.AsSpan());
    }

    private static Plot RatePanel(BalanceReport report, int levels)
    {
        var plot = new Plot();
        int n = report.Models.Count;
        for (int m = 0; m < n; m++)
        {
            var model = report.Models[m];
            var colour = ColourOf(model.Model.Name);
            double shift = (m - (n - 1) / 2.0) * 0.08;
            var played = model.RunView.Where(s => s.Attempts >= MinAttempts).ToList();
            var x = played.Select(s => s.Level + shift).ToArray();
            var y = played.Select(s => s.WinRate * 100).ToArray();
            var errors = plot.Add.ErrorBar(x, y, played.Select(s => (s.WinRate - s.Low) * 100).ToArray());
            errors.YErrorPositive = played.Select(s => (s.High - s.WinRate) * 100).ToArray();
            errors.YErrorNegative = played.Select(s => (s.WinRate - s.Low) * 100).ToArray();
            errors.Color = colour.WithAlpha(0.6);
            var line = plot.Add.Scatter(x, y, colour);
            line.LegendText = $"{model.Model.Name}: won in a run ({model.Cleared} of {model.Runs} runs clear)";
            line.MarkerSize = 5;
            line.LineWidth = 2;
        }

        var floor = plot.Add.HorizontalLine(Goals.FloorTarget * 100, 1.5f, Color.FromHex("#2E6FD8"), LinePattern.Dashed);
        floor.LegendText = "casual goal: every level at least 40 %";
        var first = plot.Add.Marker(1, Goals.LevelOneTarget * 100, MarkerShape.FilledTriangleUp, 11, Color.FromHex("#2E6FD8"));
        first.LegendText = "casual goal: level 1 at least 97 %";

        plot.Title($"Win rate per level in a run, per player model (95 % interval; levels with {MinAttempts} or more attempts)");
        plot.YLabel("won (%)");
        plot.Axes.SetLimitsY(0, 105);
        Levels(plot, levels);
        plot.ShowLegend(Edge.Right);
        plot.Layout.Fixed(Padding);
        return plot;
    }

    private static Plot EndPanel(BalanceReport report, int levels)
    {
        var plot = new Plot();
        int n = report.Models.Count;
        double width = 0.8 / Math.Max(1, n);
        for (int m = 0; m < n; m++)
        {
            var model = report.Models[m];
            var bars = model.RunView.Select(s => new Bar
            {
                Position = s.Level + (m - (n - 1) / 2.0) * width,
                Value = model.Runs > 0 ? 100.0 * s.RunsEnded / model.Runs : 0,
                Size = width * 0.9,
                FillColor = ColourOf(model.Model.Name),
                LineWidth = 0,
            }).ToList();
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = model.Model.Name;
        }

        plot.Title("Where runs end: the share of each model's runs whose last life goes at each level");
        plot.XLabel("level");
        plot.YLabel("runs ending (%)");
        plot.Axes.Margins(bottom: 0);
        Levels(plot, levels);
        plot.ShowLegend(Edge.Right);
        plot.Layout.Fixed(Padding);
        return plot;
    }

    private static void Levels(Plot plot, int levels)
    {
        plot.Axes.SetLimitsX(0.4, levels + 0.6);
        var ticks = Enumerable.Range(1, levels).Where(i => levels <= 30 || i == 1 || i % 5 == 0)
            .Select(i => new Tick(i, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
    }

    private static Color ColourOf(string model) => Color.FromHex(Colours.GetValueOrDefault(model, "#8E44AD"));
}
