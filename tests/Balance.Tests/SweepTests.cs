namespace Rushline.Balance.Tests;

/// <summary>A small sweep of the shipped levels with the reference player.</summary>
public class SweepTests
{
    [Fact]
    public void Every_level_can_be_won_none_gets_stuck_and_the_report_is_the_same_on_any_number_of_threads()
    {
        var options = new BalanceOptions { Runs = 6, Threads = 4, Seed = 3, Models = [Players.PlayerModels.Reference] };
        var report = BalanceReport.Create(options, progress: null).First;
        Assert.Equal(BalanceReport.CountLevels(), report.LevelView.Count);
        Assert.True(report.LevelView.Count >= 30, $"the main table has {report.LevelView.Count} levels, not 30");
        Assert.All(report.LevelView, s => Assert.True(s.Wins > 0, $"level {s.Level} was never won alone in {s.Attempts} attempts"));
        Assert.All(report.RunView.Concat(report.LevelView), s => Assert.True(s.Stuck == 0, $"level {s.Level} got stuck"));
        Assert.True(report.RunView[0].Attempts >= 6);

        var again = BalanceReport.Create(options with { Threads = 2 }, progress: null);
        Assert.Equal(BalanceReport.Create(options, progress: null).FormatCsv(), again.FormatCsv());
    }

    [Fact]
    public void The_report_prints_the_table_and_writes_the_csv_and_no_chart_without_a_chart_writer()
    {
        var dir = TempFolder.NewPath("balance-test");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = BalanceReport.Run(new BalanceOptions { Runs = 1, Threads = 2, Levels = 2, OutDir = dir, Models = [Players.PlayerModels.Skilled, Players.PlayerModels.Reference] }, stdout, stderr);
            Assert.Equal(0, code);
            Assert.Contains("== skilled", stdout.ToString());
            Assert.Contains("Levels in a run", stdout.ToString());
            Assert.Contains("Each level alone", stdout.ToString());
            Assert.Contains("Goals:", stdout.ToString());
            Assert.Contains("[", stderr.ToString()); // the progress bar
            var csv = File.ReadAllLines(Path.Combine(dir, BalanceReport.CsvName));
            Assert.Equal(BalanceReport.CsvHeader, csv[0]);
            Assert.Equal(2 * (2 + 2), csv.Count(l => l.StartsWith("level,", StringComparison.Ordinal)));
            Assert.Contains(csv, l => l.StartsWith("level,skilled,1,1,run,1,", StringComparison.Ordinal));
            // Skilled has its clear goal, the reference the stuck goal (a level it cannot end is at fault).
            Assert.Equal(["goal,skilled", "goal,reference"], csv.Where(l => l.StartsWith("goal,", StringComparison.Ordinal)).Select(l => string.Join(',', l.Split(',')[..2])));
            Assert.Contains(csv, l => l.StartsWith("goal,skilled,1,1,run,", StringComparison.Ordinal) && l.Contains(",clears,>=0.5,", StringComparison.Ordinal));
            // The chart is drawn by the designers' tool, which passes its writer (Balance.Cli.Tests).
            Assert.False(File.Exists(Path.Combine(dir, BalanceReport.ChartName)));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void Bad_counts_are_refused()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, BalanceReport.Run(new BalanceOptions { Runs = 0 }, TextWriter.Null, stderr));
        Assert.Contains("RUNS", stderr.ToString());
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_is_refused_before_any_game_is_played()
    {
        var file = Path.GetTempFileName();
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = BalanceReport.Run(new BalanceOptions { Runs = 200, Threads = 1, OutDir = Path.Combine(file, "report") }, stdout, stderr);

            Assert.Equal(2, code);
            Assert.Equal("", stdout.ToString());
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"balance: can't write the report to the folder '{Path.Combine(file, "report")}': ", line);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
