using System.Diagnostics;
using System.Text.RegularExpressions;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

/// <summary>In a window the autoplayer's presses and releases are its own, wherever the real mouse is.</summary>
public partial class AutoplayWindowTests
{
    [GeneratedRegex(@"^level (\d+) (won|lost|stuck) [0-9.]+$")]
    private static partial Regex OutcomeLine();

    [MouseWindowFact]
    public void With_the_mouse_parked_outside_the_cards_the_autoplayer_still_takes_one_and_plays_on()
    {
        var dir = TestPaths.NewTempDir("autoplay-mouse");
        var info = GameProcess.StartInfo(["--autoplay", "--levels", "2", "--seed", "5", "--no-replay", "--data-dir", dir]);
        var display = TestDisplay.ForChild();
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Into the window's bottom left corner, well away from the cards in the middle, and left there.
            var (_, x, y, _, height) = XWindow.WaitFor(display, game, TimeSpan.FromSeconds(60));
            XWindow.Xdotool(display, "mousemove", (x + 8).ToString(), (y + height - 8).ToString());
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the run did not end: it waits at the draft\n" + stdout.Result);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }

        game.WaitForExit();
        Assert.True(game.ExitCode == 0, stderr.Result);
        var lines = stdout.Result.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 2, stdout.Result);
        var first = OutcomeLine().Match(lines[0]);
        var second = OutcomeLine().Match(lines[1]);
        Assert.Equal(("1", "won"), (first.Groups[1].Value, first.Groups[2].Value));
        Assert.Equal("2", second.Groups[1].Value);
        Assert.NotEqual("stuck", second.Groups[2].Value);
    }
}

/// <summary>
/// A window test that drives the display with X tools (xdotool, and the others it names);
/// skipped, with what to install, when one is missing.
/// </summary>
public sealed class MouseWindowFactAttribute : FactAttribute
{
    public MouseWindowFactAttribute(params string[] tools)
    {
        Skip = TestDisplay.MissingReason ?? (OperatingSystem.IsLinux() ? Missing(["xdotool", .. tools]) : tools.Length > 0 ? "Needs X tools: Linux only." : null);
    }

    private static string? Missing(string[] tools) =>
        tools.FirstOrDefault(t => !Programs.OnPath(t)) is { } tool
            ? $"No {tool}: apt-get install {(tool switch { "xprop" => "x11-utils", "Xvfb" => "xvfb", _ => tool })} to run the window tests that use it."
            : null;
}
