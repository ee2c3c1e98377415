using System.Diagnostics;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

/// <summary>
/// On a desktop scaled to 200 % (an X server whose Xft.dpi is 192) a window asked for at 270×480
/// is 540×960 real pixels and the game fills them at full resolution: the title looks as it does in
/// a 540×960 window at 100 %, edge for edge.
/// </summary>
public class HighDpiWindowTests
{
    [MouseWindowFact("Xvfb", "xprop")]
    public void OnADesktopScaledTwiceTheWindowKeepsItsSizeAndDrawsEveryPixel()
    {
        using var temp = new TempFolder("high-dpi");
        var (server, display) = TestDisplay.StartPrivate("-noreset");
        try
        {
            // The same title at 100 % first, in a window of the pixels the scaled one will have.
            var plain = Path.Combine(temp.Path, "plain.png");
            Shoot(display, "540x960", plain, Path.Combine(temp.Path, "plain"));
            Run(display, "xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi:\t192\n");
            var shot = Path.Combine(temp.Path, "title.png");
            Shoot(display, "270x480", shot, temp.Path);
            Assert.Contains("270x480 (540x960 pixels, the desktop scaled 200 %)", File.ReadAllText(Path.Combine(temp.Path, "rushline.log")), StringComparison.Ordinal);

            var png = PngFile.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // The gold logo across the top as at 100 % (drawn at the desktop's units it would fill a quarter).
            int gold = 0, right = 0;
            for (int y = 0; y < 240; y++)
            {
                for (int x = 0; x < 540; x++)
                {
                    uint rgb = png.Pixels[y * 540 + x];
                    if ((rgb >> 16) > 220 && ((rgb >> 8) & 255) is > 160 and < 225 && (rgb & 255) < 110)
                    {
                        gold++;
                        right += x > 400 ? 1 : 0;
                    }
                }
            }

            Assert.True(gold > 2000, $"only {gold} gold pixels: the logo is not drawn at full size");
            Assert.True(right > 100, "the logo does not reach the right side: the game drew a quarter of the window");

            // And as sharp: at the edges of what is drawn (letters, outlines) the scaled window has what
            // the 100 % one has, not a half-size picture blown up, which blurs every edge.
            var reference = PngFile.Read(plain);
            static int Grey(uint rgb) => (int)(((rgb >> 16) + ((rgb >> 8) & 255) + (rgb & 255)) / 3);
            double diff = 0;
            int edges = 0;
            for (int y = 1; y < 959; y++)
            {
                for (int x = 1; x < 539; x++)
                {
                    int i = y * 540 + x;
                    if (Math.Abs(Grey(reference.Pixels[i + 1]) - Grey(reference.Pixels[i - 1])) < 80)
                    {
                        continue;
                    }

                    edges++;
                    diff += Math.Abs(Grey(png.Pixels[i]) - Grey(reference.Pixels[i]));
                }
            }

            double mean = diff / Math.Max(1, edges);
            Assert.True(edges > 1000, $"only {edges} sharp edges in the picture at 100 %");
            Assert.True(mean < 12.0, $"at the {edges} sharp edges the scaled window is off by {mean:0.0} grey levels on average: blurred");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }

    private static void Shoot(string display, string size, string shot, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var result = GameProcess.Run(
            ["--size", size, "--frames", "60", "--seed", "3", "--screenshot", shot, "--data-dir", dataDir],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.StdErr);
    }

    private static void Run(string display, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {err}");
    }
}
