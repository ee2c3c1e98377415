using System.Diagnostics;
using Rushline.Desktop.Tests.Demo;
using Rushline.Desktop.Tests.Support;

namespace Rushline.Desktop.Tests;

/// <summary>
/// The buttons of the very first pause of a session click on the real device: the game runs in a
/// window into a private PulseAudio sink (music off), the keyboard opens the pause screen and
/// presses two buttons that keep it open, and the recording must have a click right after each.
/// </summary>
public class PauseClickSoundTests
{
    [PauseSoundFact]
    public void TheFirstPauseOfASessionClicks()
    {
        using var temp = new TempFolder("pause-click");
        var dir = temp.Path;
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"musicDb\": -80}");
        var capture = Path.Combine(dir, "capture.wav");
        var script = Path.Combine(AppContext.BaseDirectory, "Support", "headless-audio.sh");
        string pulse = RealAudioTests.StartPulse(script, dir, capture);
        var recordingStarted = Stopwatch.StartNew();
        var presses = new List<double>();
        try
        {
            var info = GameProcess.StartInfo(["--start-level", "1", "--size", "540x960", "--frames", "2000", "--no-replay", "--data-dir", dir]);
            var display = TestDisplay.ForChild();
            info.Environment["DISPLAY"] = display;
            info.Environment["PULSE_SERVER"] = pulse;
            info.Environment.Remove("WAYLAND_DISPLAY");
            using var game = Process.Start(info)!;
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                XWindow.WaitFor(display, game, TimeSpan.FromSeconds(60));
                var id = XWindow.Xdotool(display, "search", "--pid", game.Id.ToString(), "--name", "^Rushline$").Trim().Split('\n')[0];
                XWindow.Xdotool(display, "windowfocus", id);

                // Past the level's entrance sounds; then the keys, each held a little (a press and
                // release between two frames would go unseen).
                Thread.Sleep(2500);
                void Key(string key)
                {
                    XWindow.Xdotool(display, "keydown", key);
                    Thread.Sleep(200);
                    XWindow.Xdotool(display, "keyup", key);
                    Thread.Sleep(600);
                }

                Key("Escape");
                Key("Down");
                Key("Down");
                presses.Add(recordingStarted.Elapsed.TotalSeconds);
                Key("Return"); // a button that keeps the pause: Settings (or the one beside it)
                Key("Escape"); // back to the pause screen, no click
                presses.Add(recordingStarted.Elapsed.TotalSeconds);
                Key("Return"); // the same button again
                Thread.Sleep(800);
                Assert.False(game.HasExited, "the game ended early\n" + stderr.Result);
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                }

                game.WaitForExit();
            }

            Assert.DoesNotContain("No audio device found", stderr.Result);
        }
        finally
        {
            RealAudioTests.RunScript(script, "stop", dir);
        }

        // Onsets of sound out of the silence (the music is off and the game waits paused).
        var level = GameSoundTests.Windows(GameSoundTests.Sox(capture, "level"), 0.02f);
        var onsets = new List<double>();
        for (int i = 1; i < level.Length; i++)
        {
            if (level[i] > 0.01f && level[i - 1] <= 0.01f)
            {
                onsets.Add(i * 0.02);
            }
        }

        // Each press is heard within a few frames (the recorder may start a little after the sink;
        // a busy machine slows the frames), before the next key.
        foreach (double at in presses)
        {
            Assert.True(onsets.Any(o => o > at - 0.35 && o < at + 0.75), $"no click near {at:0.00} s; sound begins at {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
        }
    }
}

/// <summary>The real-audio conditions, sox, and xdotool to press the window's keys.</summary>
public sealed class PauseSoundFactAttribute : FactAttribute
{
    public PauseSoundFactAttribute()
    {
        Skip = new GameAudioFactAttribute().Skip ?? new MouseWindowFactAttribute().Skip;
    }
}
