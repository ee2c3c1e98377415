using System.Diagnostics;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

/// <summary>The game's window carries its own icon for the task bar and the window list.</summary>
public class WindowIconTests
{
    [MouseWindowFact("xprop")]
    public void TheWindowHasTheGamesIcon()
    {
        using var temp = new TempFolder("window-icon");
        var info = GameProcess.StartInfo(["--frames", "600", "--no-replay", "--data-dir", temp.Path]);
        var display = TestDisplay.ForChild();
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(info)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        string icon;
        try
        {
            XWindow.WaitFor(display, game, TimeSpan.FromSeconds(60));
            var id = XWindow.Xdotool(display, "search", "--pid", game.Id.ToString(), "--name", "^Rushline$").Trim().Split('\n')[0];

            // The icon is set just after the window is mapped: a busy machine can look in between.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (true)
            {
                icon = ReadIcon(display, id);
                if (icon.Contains("Icon (", StringComparison.Ordinal) || game.HasExited || DateTime.UtcNow > deadline)
                {
                    break;
                }

                Thread.Sleep(200);
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit();
        }

        Assert.Contains("Icon (64 x 64)", icon, StringComparison.Ordinal);
    }

    private static string ReadIcon(string display, string id)
    {
        var xprop = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-id", id, "_NET_WM_ICON" })
        {
            xprop.ArgumentList.Add(a);
        }

        xprop.Environment["DISPLAY"] = display;
        using var p = Process.Start(xprop)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
