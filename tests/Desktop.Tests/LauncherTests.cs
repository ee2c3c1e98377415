using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

[Collection(InProcessGame.Name)]
public class LauncherTests
{
    [Fact]
    public void ShutdownOnAFullDiskDoesNotThrow()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // The full-disk device is Linux's.
        }

        // Every write to /dev/full fails with "no space left", so does the log's last flush on close.
        var file = new FileLogSink("/dev/full");
        var console = new ConsoleLogSink();
        Log.AddSink(file);
        Log.AddSink(console);
        Log.Info("a line that can't be written");
        var scene = new Scene(1);

        Launcher.Shutdown(scene, console, file);

        Assert.True(scene.IsDisposed);
    }

    [Fact]
    public void OutcomeLinesAppearOnceInATerminalAndStayInTheLogFile()
    {
        using var temp = new TempFolder("outcomes-once");
        var dataDir = temp.Path;

        var result = GameProcess.Run(
            ["--headless", "--autoplay", "--levels", "2", "--seed", "5", "--data-dir", dataDir],
            new Dictionary<string, string?>(),
            TimeSpan.FromSeconds(120));

        Assert.Equal(0, result.ExitCode);
        var printed = result.StdOut.ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Equal(2, printed.Length);
        Assert.DoesNotContain(result.StdErr.ReplaceLineEndings("\n").Split('\n'), l => l.StartsWith("level ", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(dataDir, "rushline.log"));
        Assert.All(printed, line => Assert.Contains(line, log));
    }

    [Fact]
    public void ADamagedSaveIsOnePlainWarningAtTheTerminalAndTheWholeReportInTheLog()
    {
        using var temp = new TempFolder("damaged-save-console");
        var dataDir = temp.Path;
        File.WriteAllText(Path.Combine(dataDir, "qzplaydata"), "{\"dataVersion\":1,\"levelIndex\":-4");

        var result = GameProcess.Run(
            ["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", dataDir],
            new Dictionary<string, string?>(),
            TimeSpan.FromSeconds(120));

        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("   at ", result.StdErr);
        // Damaged outside data is said once, plainly; the exception's report is for the log only.
        var lines = result.StdErr.ReplaceLineEndings("\n").Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("[exception] ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("[warning] qzplaydata is damaged; it is kept as qzplaydata.damaged-", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(dataDir, "rushline.log"));
        Assert.Contains("[exception] System.Text.Json", log);
        Assert.Contains("   at ", log);
        Assert.Single(Directory.GetFiles(dataDir, "qzplaydata.damaged-*"));
    }

    [Theory]
    [InlineData(null, "[exception] System.IO.IOException: disk on fire")]
    [InlineData("/d/rushline.log", "[exception] System.IO.IOException: disk on fire (the details are in /d/rushline.log)")]
    public void TheConsoleShowsAnExceptionsFirstLineOnly(string? logFile, string expected)
    {
        var seen = new List<LogEntry>();
        var sink = new BriefConsoleLogSink(new RecordingSink(seen)) { DetailsIn = logFile };

        sink.Write(new LogEntry(LogLevel.Exception, "System.IO.IOException: disk on fire\n   at Somewhere.Else()\n   at Main()"));
        sink.Write(new LogEntry(LogLevel.Warning, "two\nlines"));
        sink.Write(new LogEntry(LogLevel.Exception, "long") { Notice = "a plain notice" });

        Assert.Equal(expected, seen[0].Notice);
        Assert.Equal("System.IO.IOException: disk on fire\n   at Somewhere.Else()\n   at Main()", seen[0].Message);
        Assert.Equal(new LogEntry(LogLevel.Warning, "two\nlines"), seen[1]);
        Assert.Equal("a plain notice", seen[2].Notice);
    }

    private sealed class RecordingSink(List<LogEntry> entries) : ILogSink
    {
        public void Write(in LogEntry entry) => entries.Add(entry);
    }
}
