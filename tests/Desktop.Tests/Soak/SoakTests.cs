using System.Text.RegularExpressions;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests.Soak;

/// <summary>A short soak of the real executable: figures every interval and a passing verdict.</summary>
public partial class SoakTests
{
    [GeneratedRegex(@"^soak [0-9.]+ min: (\d+) outcomes, longest level ([0-9.]+) s, heap ([0-9.]+) MB, RSS ([0-9.]+) MB, handles (\d+), GC \d+/\d+/\d+, rushline.log \d+ KB, attribution.log \d+ KB, (growth heap [-+][0-9.]+ MB, RSS [-+][0-9.]+ MB per 1,000 levels|growth not judged yet \(\d+ of \d+ levels played\))$", RegexOptions.Multiline)]
    private static partial Regex ReportLine();

    private static void AssertPassed(GameProcess.Result result, int minReports)
    {
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        var reports = ReportLine().Matches(result.StdOut);
        Assert.True(reports.Count >= minReports, result.StdOut);
        Assert.True(int.Parse(reports[^1].Groups[1].Value) > 0, "no level was played");
        Assert.Matches(@"soak passed: \d+ outcomes", result.StdOut);
    }

    [Fact]
    public void AShortHeadlessSoakReportsAndPasses()
    {
        using var temp = new TempFolder("soak");
        var dir = temp.Path;
        var result = GameProcess.Run(["--headless", "--soak", "0.004", "--report-every", "4", "--seed", "5", "--data-dir", dir],
            new Dictionary<string, string?>(), TimeSpan.FromSeconds(120));
        AssertPassed(result, minReports: 3);
        Assert.False(Directory.Exists(Path.Combine(dir, "replays")), "a soak recorded a replay");
    }

    [GeneratedRegex(@"growth heap ([-+][0-9.]+) MB, RSS ([-+][0-9.]+) MB per 1,000 levels$", RegexOptions.Multiline)]
    private static partial Regex GrowthFigures();

    [Fact]
    public async Task The_growth_verdict_passes_a_flat_run_and_fails_one_that_leaks_twenty_kilobytes_a_level()
    {
        // Both runs play the same seed, so they sample the heap at the same moments of the same
        // play: what the game itself holds at each sample (which level is loaded, say) is alike in
        // both, and the difference between their slopes is the planted leak alone.
        using var temp = new TempFolder("soak-growth");
        var runs = new[] { 0, 20 }.Select(leakKb => Task.Run(() => Soak(leakKb, Path.Combine(temp.Path, leakKb.ToString(System.Globalization.CultureInfo.InvariantCulture))))).ToArray();
        var (flat, flatHeap) = await runs[0];
        var (leaking, leakingHeap) = await runs[1];

        AssertPassed(flat, minReports: 1);
        Assert.InRange(flatHeap, double.MinValue, Rushline.Desktop.Soak.SoakMonitor.MaxGrowthMbPerThousandLevels);

        // 20 KB a level is 19.5 MB per 1,000 levels on top of whatever the game itself does.
        Assert.Equal(Rushline.Desktop.Soak.SoakMonitor.FailedExitCode, leaking.ExitCode);
        Assert.Contains("soak failed: the managed heap grows by", leaking.StdOut);
        Assert.InRange(leakingHeap - flatHeap, 17.5, 21.5);
    }

    private static (GameProcess.Result Result, double Heap) Soak(int leakKb, string dataDir)
    {
        // Seed 5 has played every level by the 320th: the warm-up ends there.
        const int levels = 400 + Rushline.Desktop.Soak.SoakMonitor.MinJudgedLevels;
        var result = GameProcess.Run(["--headless", "--soak", "1", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report-every", "600", "--seed", "5", "--data-dir", dataDir],
            new Dictionary<string, string?> { [Rushline.Desktop.Soak.SoakMonitor.PlantedLeakVariable] = leakKb > 0 ? leakKb.ToString(System.Globalization.CultureInfo.InvariantCulture) : null },
            TimeSpan.FromSeconds(300));
        var figures = GrowthFigures().Match(result.StdOut);
        Assert.True(figures.Success, result.StdOut + result.StdErr);
        return (result, double.Parse(figures.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void AShortWindowSoakReportsAndPasses()
    {
        using var temp = new TempFolder("soak-window");
        var dir = temp.Path;
        var result = GameProcess.Run(["--soak", "0.003", "--report-every", "3", "--seed", "5", "--data-dir", dir],
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.ForChild(), ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(120));
        AssertPassed(result, minReports: 3);
    }
}

/// <summary>The soak's verdicts, on a real game scene.</summary>
public class SoakMonitorTests
{
    private static (Rushline.Engine.Scene Scene, Rushline.Engine.HeadlessHost Host, Rushline.Game.Bootstrap.GameWorld World, string Dir) Game()
    {
        // Outlives this method: the game saves there.
        var dir = TempFolder.New("soak-monitor");
        var storage = new Rushline.Engine.Storage.PersistentStorage(dir);
        Rushline.Game.PlayData.Storage = storage;
        Rushline.Studio.Ads.OndralAdWrapper.Storage = storage;
        var scene = new Rushline.Engine.Scene(3);
        var world = Rushline.Game.Bootstrap.GameWorld.Build(scene);
        return (scene, new Rushline.Engine.HeadlessHost(scene), world, dir);
    }

    [Fact]
    public void ALevelNobodyFinishesFailsTheSoakAfterTwoMinutesOfGameTimeNamingWhoIsLeft()
    {
        var (scene, host, world, dir) = Game();
        using (scene)
        {
            var output = new StringWriter();
            using var soak = new Rushline.Desktop.Soak.SoakMonitor(scene, world.GameManager, output, dir, hours: 1);
            int frames = 0;
            while (!soak.Done && frames < 130 * 60)
            {
                host.RunFrame();
                soak.AfterFrame();
                frames++;
            }

            Assert.True(soak.Done);
            Assert.InRange(frames / 60.0, Rushline.Desktop.Soak.SoakMonitor.LevelLimitSeconds - 1, Rushline.Desktop.Soak.SoakMonitor.LevelLimitSeconds + 2);
            Assert.Equal(Rushline.Desktop.Soak.SoakMonitor.FailedExitCode, soak.Finish());
            Assert.Contains("soak failed: level 1 has no outcome after 120 s of game time (Human Idle at (", output.ToString());
        }
    }

    [Fact]
    public void ALoggedExceptionFailsTheSoak()
    {
        var (scene, host, world, dir) = Game();
        using (scene)
        {
            var output = new StringWriter();
            using var soak = new Rushline.Desktop.Soak.SoakMonitor(scene, world.GameManager, output, dir, hours: 1);
            host.RunFrame();
            soak.AfterFrame();
            Assert.False(soak.Done);
            Rushline.Engine.Logging.Log.Exception(new InvalidOperationException("boom"));
            soak.AfterFrame();
            Assert.True(soak.Done);
            Assert.Contains("exception", soak.Failure);
        }
    }
}

/// <summary>The least-squares growth the soak judges.</summary>
public class GrowthTrendTests
{
    [Fact]
    public void The_slope_follows_the_line_through_noisy_samples_and_is_zero_without_two()
    {
        var trend = new Rushline.Desktop.Soak.GrowthTrend();
        Assert.Equal(0, trend.BytesPerLevel);
        trend.Add(300, 5_000_000);
        Assert.Equal(0, trend.BytesPerLevel);

        // 2,048 bytes a level from 5 MB, each sample off the line by up to 40 KB either way.
        int[] noise = [40_000, -35_000, 10_000, -40_000, 25_000];
        for (int i = 1; i <= noise.Length; i++)
        {
            int levels = 300 + (i * 100);
            trend.Add(levels, 5_000_000 + ((levels - 300) * 2048L) + noise[i - 1]);
        }

        Assert.InRange(trend.BytesPerLevel, 1700, 2400);
        Assert.InRange(trend.MegabytesPerThousandLevels, 1.6, 2.3);
        Assert.Equal(500, trend.Span);
    }
}
