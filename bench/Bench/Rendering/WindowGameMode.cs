using System.Diagnostics;
using System.Globalization;
using Rushline.Bench.Game;
using Rushline.Engine.Raylib;
using Rushline.Engine.Raylib.Host;
using Rushline.Game.Bootstrap;
using RL = Raylib_cs.Raylib;

namespace Rushline.Bench.Rendering;

/// <summary>
/// The real game in the real window (the desktop host with the game's own flags), played by the
/// autoplayer at fixed 1/60 s steps with no frame-rate cap, so each frame costs what the update,
/// the draw and the swap cost. Reports frame times per level number (warm-up apart: the first
/// visit of each level) and, every N outcomes, RSS, managed heap and GPU resource counts.
/// Arguments: [--levels N = 12] [--start-level N = 1] [--stay: replay the start level]
/// [--cycle: play every level in turn from the start level, won or lost (the window soak)]
/// [--msaa auto|on|off|fxaa] [--rss-every N = 0] [--warm N = 120 frames dropped from each level's figures]
/// [--curves auto|screen|full] [--frames N: stop after N frames] [--shots DIR [--shot-every N = 300]: save every Nth frame, to
/// compare pictures between builds (the run is deterministic)].
/// </summary>
[BenchMode("window", "the real game in the window, autoplayed at fixed steps: frame ms per level, RSS every N levels ([--levels N] [--start-level N] [--stay] [--msaa auto|on|off|fxaa] [--rss-every N])")]
public static class WindowGameMode
{
    private const float FrameSeconds = 1f / 60f;

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no display. Run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        int levels = IntArg(args, "--levels", 12);
        int startLevel = IntArg(args, "--start-level", 1);
        int rssEvery = IntArg(args, "--rss-every", 0);
        int warm = IntArg(args, "--warm", 120);
        bool stay = args.Contains("--stay");
        bool cycle = args.Contains("--cycle");
        string msaa = StringArg(args, "--msaa", "auto");

        using var bench = GameBenchScene.Build(1, startLevel);
        var scene = bench.Scene;
        var world = bench.World;
        var settings = new DesktopHostSettings
        {
            AntiAliasing = msaa switch { "on" => AntiAliasing.On, "off" => AntiAliasing.Off, "fxaa" => AntiAliasing.Fxaa, _ => AntiAliasing.Auto },
            ScreenSizedCurves = StringArg(args, "--curves", "auto") switch { "screen" => true, "full" => false, _ => null },
            VSync = false,
            Audio = false,
        };
        using var host = DesktopHost.Open(scene, settings);
        RL.SetTargetFPS(0);
        if (args.Contains("--time-fonts"))
        {
            var sw = Stopwatch.StartNew();
            Rushline.Engine.Raylib.Text.RaylibFonts.Load();
            Console.WriteLine($"fonts loaded in {sw.Elapsed.TotalMilliseconds:F0} ms");
        }

        var player = new AutoPlayer(world, 1);
        var probe = new PlayFrameProbe(world);
        int target = startLevel - 1;
        if (cycle)
        {
            // Every level in turn, whether won or lost, with lives to spare: a soak of all content.
            // Indices stay within the table, so winning the last level completes the run and the
            // next starts afresh (its drafted abilities with it), as a player's runs do.
            int ended = 0;
            int count = world.GameManager.LevelTable?.Count ?? 1;
            world.GameManager.LevelEnded += won =>
            {
                ended++;
                var data = world.GameManager.PlayData;
                data.life = Math.Max(data.life, 3);
                int next = (target + ended) % count;
                data.levelIndex = won ? (next + count - 1) % count : next;
            };
        }
        else if (stay)
        {
            world.GameManager.LevelEnded += won =>
            {
                var data = world.GameManager.PlayData;
                data.life = Math.Max(data.life, 3);
                data.levelIndex = won ? target - 1 : target;
            };
        }

        var byLevel = new SortedDictionary<int, FrameHistogram>();
        var firstVisit = new HashSet<int>();
        int currentLevel = -1, framesInLevel = 0, outcomes = 0;
        long rss0 = 0;
        var total = Stopwatch.StartNew();
        var ci = CultureInfo.InvariantCulture;
        world.GameManager.LevelStarted += _ =>
        {
            currentLevel = world.GameManager.PlayData.levelIndex + 1;
            framesInLevel = 0;
        };
        world.GameManager.LevelEnded += _ => outcomes++;
        int lastReported = 0;
        int cpuSpikes = 0;
        var afterFirst = new FrameHistogram();
        FrameHistogram sceneMs = new(), uiMs = new(), presentMs = new(), cpuMs = new();
        long frameCount = 0;
        double firstFrameMs = 0;
        string? shotDir = args.Contains("--shots") ? StringArg(args, "--shots", "") : null;
        int shotEvery = IntArg(args, "--shot-every", 300);
        int maxFrames = IntArg(args, "--frames", int.MaxValue);
        if (shotDir != null)
        {
            Directory.CreateDirectory(shotDir);
        }

        while (outcomes < levels && frameCount < maxFrames && !RL.WindowShouldClose())
        {
            if (shotDir != null && frameCount % shotEvery == shotEvery - 1)
            {
                host.CaptureNextFrame(Path.Combine(shotDir, $"frame{frameCount + 1:D6}.png"));
            }

            player.BeforeFrame();
            probe.Before();
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMs();
            scene.RunFrame(FrameSeconds);
            double cpu = ThreadCpuMs() - c0;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frameCount++;
            if (frameCount == 1)
            {
                firstFrameMs = ms;
            }
            else
            {
                afterFirst.Add(ms);
            }

            framesInLevel++;
            if (cpu > 33 && frameCount > 1)
            {
                cpuSpikes++;
                if (args.Contains("--spikes"))
                {
                    double f = 1e3 / Stopwatch.Frequency;
                    Console.WriteLine(string.Create(ci, $"spike: frame {frameCount} (level {currentLevel}, frame {framesInLevel} of it): {ms:F1} ms wall, {cpu:F1} ms CPU; scene submit {host.LastSceneDrawTicks * f:F1}, UI {host.LastUiDrawTicks * f:F1}, present {host.LastPresentTicks * f:F1}"));
                }
            }

            if (frameCount <= 3)
            {
                double f = 1e3 / Stopwatch.Frequency;
                Console.WriteLine(string.Create(ci, $"frame {frameCount}: {ms:F1} ms = update {ms - (host.LastSceneDrawTicks + host.LastUiDrawTicks + host.LastPresentTicks) * f:F1}, scene submit {host.LastSceneDrawTicks * f:F1}, UI submit {host.LastUiDrawTicks * f:F1}, present {host.LastPresentTicks * f:F1}"));
            }

            bool inPlay = probe.After() != PlayFrameProbe.Kind.Other || world.GameManager.CurrentLevel is { InPlay: true };
            if (currentLevel > 0 && inPlay && framesInLevel > warm)
            {
                if (!byLevel.TryGetValue(currentLevel, out var list))
                {
                    byLevel[currentLevel] = list = new FrameHistogram();
                }

                list.Add(ms);
                cpuMs.Add(cpu);
                sceneMs.Add(host.LastSceneDrawTicks * 1e3 / Stopwatch.Frequency);
                uiMs.Add(host.LastUiDrawTicks * 1e3 / Stopwatch.Frequency);
                presentMs.Add(host.LastPresentTicks * 1e3 / Stopwatch.Frequency);
            }

            if (rssEvery > 0 && outcomes != lastReported && outcomes % rssEvery == 0)
            {
                lastReported = outcomes;
                long rssBefore = RssBytes();
                var info = GC.GetGCMemoryInfo();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long rss = RssBytes();
                if (rss0 == 0)
                {
                    rss0 = rss;
                }

                Console.WriteLine(string.Create(ci, $"outcomes {outcomes,5}: RSS {rss / 1048576.0:F1} MB ({(rss - rss0) / 1048576.0:+0.0;-0.0} MB), before a full collection {rssBefore / 1048576.0:F1} MB with GC heap {info.HeapSizeBytes / 1048576.0:F1} MB ({info.TotalCommittedBytes / 1048576.0:F1} MB committed), live managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB, objects {scene.ObjectCount}, abilities {world.GameManager.PlayData.bonusAbilityIds.Count}, GPU meshes {host.Renderer.GpuMeshCount}, textures {RaylibTextures.LoadedCount}, frames {frameCount}, {total.Elapsed.TotalSeconds:F0} s"));
            }
        }

        Console.WriteLine(string.Create(ci, $"== window: {settings.Width}x{settings.Height}, MSAA {(host.Multisampling ? "4x" : "off")}{(host.EdgeSmoothing ? " with the edge-smoothing pass" : "")} on '{host.GpuRenderer}', {outcomes} outcomes, {frameCount} frames in {total.Elapsed.TotalSeconds:F1} s =="));
        if (frameCount > 0)
        {
            Console.WriteLine(string.Create(ci, $"first frame {firstFrameMs:F1} ms; after it: max {afterFirst.Max:F1} ms, frames over 33 ms {afterFirst.Over(33):D}, over 100 ms {afterFirst.Over(100):D}; over 33 ms of main-thread CPU {cpuSpikes} (--spikes lists them)"));
        }

        Console.WriteLine("level   frames   median ms   p99 ms   over 16.7 ms");
        foreach (var (level, h) in byLevel)
        {
            Console.WriteLine(string.Create(ci, $"{level,5} {h.Count,8} {h.Median,11:F2} {h.Percentile(0.99),8:F2} {100.0 * h.Over(16.7) / h.Count,10:F1} %"));
        }

        if (sceneMs.Count > 0)
        {
            Console.WriteLine(string.Create(ci, $"play frames, median main-thread CPU {cpuMs.Median:F2} ms (steadier than wall time on a busy machine; the rasteriser's own threads not included)"));
            Console.WriteLine(string.Create(ci, $"play frames, median ms: scene submit {sceneMs.Median:F2}, UI submit {uiMs.Median:F2}, present (flush, raster, swap) {presentMs.Median:F2}"));
        }

        Console.WriteLine(string.Create(ci, $"last frame: {host.Renderer.DrawCallCount} draws, {host.Renderer.TriangleCount} triangles, screen-sized curves {(host.Renderer.ScreenSizedCurves ? "on" : "off")}"));
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>CPU time of the calling thread in ms (0 off Linux).</summary>
    public static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds * 1e-6 : 0;
    }

    /// <summary>Resident set size from /proc (0 where there is none).</summary>
    public static long RssBytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        return Environment.WorkingSet;
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    internal static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
