using System.Text.RegularExpressions;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

/// <summary>What a window run leaves for the start-up bench and the next start.</summary>
public class WindowRunLogTests
{
    [WindowFact]
    public void AWindowRunLogsItsFrameTimesAndKeepsAStartupProfileForTheNextStart()
    {
        using var temp = new TempFolder("window-frames");
        var dir = temp.Path;
        var result = GameProcess.Run(["--frames", "12", "--seed", "4", "--data-dir", dir],
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.ForChild(), ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.StdErr);

        var line = File.ReadLines(Path.Combine(dir, "rushline.log")).Single(l => l.Contains("Frames: ", StringComparison.Ordinal));
        var m = Regex.Match(line, @"Frames: (\d+); the first ([\d.]+) ms, the slowest after it ([\d.]+) ms; (\d+) after it over 33 ms, (\d+) in all over 100 ms; 99 % after it within ([\d.]+) ms, (\d+) over the ([\d.]+) ms budget$");
        Assert.True(m.Success, line);
        Assert.Equal("12", m.Groups[1].Value);
        Assert.True(int.Parse(m.Groups[4].Value) <= 11, line);
        Assert.True(int.Parse(m.Groups[5].Value) <= 12, line);

        // Eleven frames after the first: the 99th percentile is the slowest of them, each at least paced.
        Assert.Equal(double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), double.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture), 0.15);
        Assert.True(int.Parse(m.Groups[7].Value) <= 11, line);

        // The test runs the JIT build, which records the methods its start compiled.
        Assert.True(new FileInfo(Path.Combine(dir, Launcher.JitProfileName)).Length > 0);
    }
}
