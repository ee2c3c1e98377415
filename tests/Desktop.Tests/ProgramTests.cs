using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

[Collection(InProcessGame.Name)]
public class ProgramTests
{
    /// <summary>
    /// The entry point as the executable runs it: a test before on this thread may have left the
    /// save's storage pointed at its own folder (the setting is per thread), which would win over --data-dir.
    /// </summary>
    private static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Game.PlayData.Storage = null!;
        Studio.Ads.OndralAdWrapper.Storage = null!;
        return Program.Run(args, stdout, stderr);
    }

    [Fact]
    public void HeadlessRunThroughTheEntryPointFinishes()
    {
        using var temp = new TempFolder("headless");
        var dataDir = temp.Path;
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Run(["--headless", "--frames", "600", "--seed", "3", "--data-dir", dataDir], stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var log = File.ReadAllText(Path.Combine(dataDir, "rushline.log"));
        Assert.Contains("Rushline starting (headless, seed 3)", log);
        Assert.Contains("Ran 600 frames headless", log);
        Assert.DoesNotContain("[exception]", log);
        // With no ad keys configured the ads wrapper reports that it skips the SDK; nothing else may fail.
        Assert.DoesNotContain(log.Split('\n'), line => line.Contains("[error]") && !line.Contains("SDK"));
    }

    [Fact]
    public void AShortSoakReportsItsFiguresAndPasses()
    {
        // The long version is the same command with hours and no level count. Two levels end it
        // rather than a few seconds of wall time, which a busy machine may spend before the first.
        using var temp = new TempFolder("soak");
        var dataDir = temp.Path;
        var result = GameProcess.Run(
            ["--headless", "--soak", "0.05", "--levels", "2", "--report-every", "1", "--seed", "3", "--data-dir", dataDir],
            new Dictionary<string, string?>(),
            TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        var lines = result.StdOut.ReplaceLineEndings("\n").Split('\n');
        Assert.Contains(lines, l => l.StartsWith("soak ", StringComparison.Ordinal) && l.Contains(" outcomes, longest level ", StringComparison.Ordinal) && l.Contains("RSS", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("soak passed: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("level 1 won ", StringComparison.Ordinal));
    }

    [Fact]
    public void HeadlessAutoplayPrintsOneLinePerOutcomeAndWinsTheFirstLevel()
    {
        using var temp = new TempFolder("autoplay");
        var dataDir = temp.Path;
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Run(["--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", dataDir], stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var lines = stdout.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^level \d+ (won|lost) \d+\.\d\d$", l));
        Assert.StartsWith("level 1 won ", lines[0]);
        Assert.True(File.Exists(Path.Combine(dataDir, "qzplaydata")));
    }

    [Fact]
    public void ABadCommandLineThroughTheEntryPointExitsWith2AndOneLine()
    {
        var stderr = new StringWriter();

        int code = Run(["--seed", "abc"], new StringWriter(), stderr);

        Assert.Equal(2, code);
        Assert.Equal("--seed needs a whole number, not 'abc'. See 'Rushline --help'.\n", stderr.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheExecutablesHelpNamesItselfAndListsTheCommands()
    {
        var result = GameProcess.Run(["--help"], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Rushline [command] [options]", result.StdOut);
        Assert.Matches(@"Commands:(\s+\S+\s+[^\n]+\n)*?\s+play\s", result.StdOut);
        Assert.Matches(@"Commands:(\s+\S+\s+[^\n]+\n)*?\s+demo\s", result.StdOut);
        Assert.Equal("", result.StdErr);
    }

    [Fact]
    public void TwoProcessesPlayingTheSameSeedSeeTheSameRun()
    {
        // Separate processes: the physics library's internal hashing is seeded per process, so an
        // in-process repeat would not show a dependence on it.
        string[] Args(string dir) => ["--headless", "--autoplay", "--levels", "12", "--seed", "9", "--data-dir", dir];
        var first = GameProcess.Run(Args(TempFolder.New("determinism-a")), new Dictionary<string, string?>(), TimeSpan.FromSeconds(120));
        var second = GameProcess.Run(Args(TempFolder.New("determinism-b")), new Dictionary<string, string?>(), TimeSpan.FromSeconds(120));

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(12, first.StdOut.ReplaceLineEndings("\n").TrimEnd().Split('\n').Length);
        Assert.Equal(first.StdOut, second.StdOut);
    }

    [Fact]
    public void ARunWithoutASeedPlaysAgainFromTheSeedItPrinted()
    {
        // The seed a run prints is how its stuck level or odd result is found again.
        var first = GameProcess.Run(["--headless", "--autoplay", "--levels", "8", "--data-dir", TempFolder.New("seedless-a")], new Dictionary<string, string?>(), TimeSpan.FromSeconds(120));
        var seed = System.Text.RegularExpressions.Regex.Match(first.StdErr, @"seed (-?\d+)\)").Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(seed), first.StdErr);
        var again = GameProcess.Run(["--headless", "--autoplay", "--levels", "8", "--seed", seed, "--data-dir", TempFolder.New("seedless-b")], new Dictionary<string, string?>(), TimeSpan.FromSeconds(120));

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(first.StdOut, again.StdOut);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData(":999", null)] // set, but no server answers there
    [InlineData("nohost.invalid:0", null)]
    [InlineData(null, "wayland-0")] // the window library speaks X11 only
    public void WithoutADisplayTheWindowRunExitsWith2AndAClearMessage(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // Other desktops always have a display.
        }

        var result = GameProcess.Run(
            ["--frames", "10", "--data-dir", TempFolder.New("nodisplay")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            TimeSpan.FromSeconds(60));

        Assert.Equal(2, result.ExitCode);
        Assert.Equal("No display found. Run with --headless, or under a display server (e.g. xvfb-run).", result.StdErr.Trim());
    }
}
