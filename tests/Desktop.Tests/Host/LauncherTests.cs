using Rushline.Engine;
using Rushline.Engine.Logging;

namespace Rushline.Desktop.Tests.Host;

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
        var dataDir = TestPaths.NewTempDir("outcomes-once");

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
}
