/*
 * Plays the game in a real window through an autoplayer and measures what each frame costs. Run
 * builds the scene, opens the host on it, hooks the level events and then loops: player input,
 * probe, one timed RunFrame, then sorting the result into per-level and per-stage lists. The event
 * handlers share locals with that loop: LevelStarted sets the current level and restarts the
 * warm-up count, and LevelEnded counts the outcomes that end the run. The small static helpers for
 * arguments, thread CPU time and memory are separate from the run, and other bench modes call some
 * of them too.
 */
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
/// [--msaa auto|on|off] [--rss-every N = 0] [--warm N = 120 frames dropped from each level's figures]
/// [--curves auto|screen|full] [--frames N: stop after N frames] [--shots DIR [--shot-every N = 300]: save every Nth frame, to
/// compare pictures between builds (the run is deterministic)].
/// </summary>
[BenchMode("window", "the real game in the window, autoplayed at fixed steps: frame ms per level, RSS every N levels ([--levels N] [--start-level N] [--stay] [--msaa auto|on|off] [--rss-every N])")]
public static class WindowGameMode
{
    /// <summary>
    /// The game advances by this step however long the frame really took, so a slow machine plays
    /// the same course as a fast one.
    /// </summary>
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
        // An unknown --msaa word means Auto, and any --curves word but screen or full leaves the
        // choice open as null. VSync off here and a target of 0 below both matter, as either cap
        // would add waiting to the frame times.
        var settings = new DesktopHostSettings
        {
            AntiAliasing = msaa switch { "on" => AntiAliasing.On, "off" => AntiAliasing.Off, _ => AntiAliasing.Auto },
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
        // Level numbers on the command line start at 1, while levelIndex starts at 0.
        int target = startLevel - 1;
        if (cycle)
        {
            // Every level in turn, whether won or lost, with lives to spare: a soak of all content.
            int ended = 0;
            // The index after a win is stored one lower than after a loss, which suits a game that
            // itself steps on by one after a win. From start level 5 (target 4), the first outcome
            // stores 4 if won and 5 if lost; both then lead to index 5, level 6. Lives are topped
            // up to at least 3 so losses do not end the soak.
            world.GameManager.LevelEnded += won =>
            {
                ended++;
                var data = world.GameManager.PlayData;
                data.life = Math.Max(data.life, 3);
                data.levelIndex = target + (won ? ended - 1 : ended);
            };
        }
        else if (stay)
        {
            // The same offset holds the run on one level: with start level 5, a win stores 3 and a
            // loss stores 4. If --cycle is given as well, this branch is not reached.
            world.GameManager.LevelEnded += won =>
            {
                var data = world.GameManager.PlayData;
                data.life = Math.Max(data.life, 3);
                data.levelIndex = won ? target - 1 : target;
            };
        }

        // Sorted by level number so that the table at the end comes out in order, whatever order
        // the levels were played in.
        var byLevel = new SortedDictionary<int, List<double>>();
        var firstVisit = new HashSet<int>();
        int currentLevel = -1, framesInLevel = 0, outcomes = 0;
        long rss0 = 0;
        var total = Stopwatch.StartNew();
        var ci = CultureInfo.InvariantCulture;
        // Restarting the count here makes the warm-up apply to each start of a level, replays
        // included.
        world.GameManager.LevelStarted += _ =>
        {
            currentLevel = world.GameManager.PlayData.levelIndex + 1;
            framesInLevel = 0;
        };
        world.GameManager.LevelEnded += _ => outcomes++;
        int lastReported = 0;
        // Room for 65536 frames up front, about 18 minutes of game time at 60 steps a second,
        // keeps the list from growing and copying during a shorter run.
        var frameMs = new List<double>(1 << 16);
        List<double> sceneMs = [], uiMs = [], presentMs = [], cpuMs = [];
        string? shotDir = args.Contains("--shots") ? StringArg(args, "--shots", "") : null;
        int shotEvery = IntArg(args, "--shot-every", 300);
        int maxFrames = IntArg(args, "--frames", int.MaxValue);
        if (shotDir != null)
        {
            Directory.CreateDirectory(shotDir);
        }

        // Ends on enough outcomes, won or lost alike, on the frame limit, or when the window is
        // closed.
        while (outcomes < levels && frameMs.Count < maxFrames && !RL.WindowShouldClose())
        {
            // The request has to come before the frame runs. With the default of 300, it is made
            // when 299 frames are done, and the picture is named frame000300.png.
            if (shotDir != null && frameMs.Count % shotEvery == shotEvery - 1)
            {
                host.CaptureNextFrame(Path.Combine(shotDir, $"frame{frameMs.Count + 1:D6}.png"));
            }

            player.BeforeFrame();
            probe.Before();
            // The autoplayer and the probe's first half stay outside the timed span. The CPU clock
            // is read inside the wall clock span, so reading it costs a little wall time but the
            // list work below costs neither.
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMs();
            scene.RunFrame(FrameSeconds);
            double cpu = ThreadCpuMs() - c0;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frameMs.Add(ms);
            framesInLevel++;
            // The opening frames are printed one by one, as they would vanish in a median. Update
            // is what is left of the wall time after the three host stages: 20 ms with 5, 2 and 3
            // ms in them gives 10 ms.
            if (frameMs.Count <= 3)
            {
                double f = 1e3 / Stopwatch.Frequency;
                Console.WriteLine(string.Create(ci, $"frame {frameMs.Count}: {ms:F1} ms = update {ms - (host.LastSceneDrawTicks + host.LastUiDrawTicks + host.LastPresentTicks) * f:F1}, scene submit {host.LastSceneDrawTicks * f:F1}, UI submit {host.LastUiDrawTicks * f:F1}, present {host.LastPresentTicks * f:F1}"));
            }

            // The probe's After stands on the left so that it runs for each frame and pairs with
            // Before; on the right, the short circuit could skip it.
            bool inPlay = probe.After() != PlayFrameProbe.Kind.Other || world.GameManager.CurrentLevel is { InPlay: true };
            // With the default warm-up of 120, frames 1 to 120 after a level start are dropped and
            // frame 121 is the first counted.
            if (currentLevel > 0 && inPlay && framesInLevel > warm)
            {
                if (!byLevel.TryGetValue(currentLevel, out var list))
                {
                    byLevel[currentLevel] = list = [];
                }

                list.Add(ms);
                // These four lists grow together with the per-level one, so testing one of them
                // for entries before the summary covers them all.
                cpuMs.Add(cpu);
                sceneMs.Add(host.LastSceneDrawTicks * 1e3 / Stopwatch.Frequency);
                uiMs.Add(host.LastUiDrawTicks * 1e3 / Stopwatch.Frequency);
                presentMs.Add(host.LastPresentTicks * 1e3 / Stopwatch.Frequency);
            }

            // The outcome count stands still for many frames, so lastReported limits the report to
            // one per value. With --rss-every 5 it prints at 5, 10 and so on; 0 turns it off.
            if (rssEvery > 0 && outcomes != lastReported && outcomes % rssEvery == 0)
            {
                lastReported = outcomes;
                long rssBefore = RssBytes();
                // Must be read before the forced collection, as it describes the latest one and
                // would otherwise show the heap already cleaned.
                var info = GC.GetGCMemoryInfo();
                // The second collection frees objects whose finalizers ran after the first, so the
                // figure that follows shows what is really held.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long rss = RssBytes();
                // The first report sets the baseline, so its own difference is zero and later ones
                // show growth since then.
                if (rss0 == 0)
                {
                    rss0 = rss;
                }

                Console.WriteLine(string.Create(ci, $"outcomes {outcomes,5}: RSS {rss / 1048576.0:F1} MB ({(rss - rss0) / 1048576.0:+0.0;-0.0} MB), before a full collection {rssBefore / 1048576.0:F1} MB with GC heap {info.HeapSizeBytes / 1048576.0:F1} MB ({info.TotalCommittedBytes / 1048576.0:F1} MB committed), live managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB, GPU meshes {host.Renderer.GpuMeshCount}, textures {RaylibTextures.LoadedCount}, frames {frameMs.Count}, {total.Elapsed.TotalSeconds:F0} s"));
            }
        }

        Console.WriteLine(string.Create(ci, $"== window: {settings.Width}x{settings.Height}, MSAA {(host.Multisampling ? "4x" : "off")} on '{host.GpuRenderer}', {outcomes} outcomes, {frameMs.Count} frames in {total.Elapsed.TotalSeconds:F1} s =="));
        // The first frame is shown apart because start-up work would hide later spikes. If it is
        // the only frame, the maximum after it prints as 0.0.
        if (frameMs.Count > 0)
        {
            Console.WriteLine(string.Create(ci, $"first frame {frameMs[0]:F1} ms; after it: max {Max(frameMs, 1):F1} ms, frames over 33 ms {Over(frameMs, 1, 33):D}, over 100 ms {Over(frameMs, 1, 100):D}"));
        }

        Console.WriteLine("level   frames   median ms   p99 ms   over 16.7 ms");
        foreach (var (level, list) in byLevel)
        {
            var a = list.ToArray();
            Array.Sort(a);
            int over = 0;
            foreach (double x in a)
            {
                over += x > 16.7 ? 1 : 0;
            }

            // Each list got a frame when it was made, so the divisions and indexes hold. For 200
            // frames the p99 index is 198; Math.Min keeps the index within the array.
            Console.WriteLine(string.Create(ci, $"{level,5} {a.Length,8} {a[a.Length / 2],11:F2} {a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))],8:F2} {100.0 * over / a.Length,10:F1} %"));
        }

        if (sceneMs.Count > 0)
        {
            Console.WriteLine(string.Create(ci, $"play frames, median main-thread CPU {Median(cpuMs):F2} ms (steadier than wall time on a busy machine; the rasteriser's own threads not included)"));
            Console.WriteLine(string.Create(ci, $"play frames, median ms: scene submit {Median(sceneMs):F2}, UI submit {Median(uiMs):F2}, present (flush, raster, swap) {Median(presentMs):F2}"));
        }

        Console.WriteLine(string.Create(ci, $"last frame: {host.Renderer.DrawCallCount} draws, {host.Renderer.TriangleCount} triangles, screen-sized curves {(host.Renderer.ScreenSizedCurves ? "on" : "off")}"));
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's frame order survives. An even count gives the upper middle
    /// (the third of four), and the list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// <summary>
    /// Starts from 0, which is also the answer when no values lie at or after the given index; that
    /// suits times, which are not negative.
    /// </summary>
    private static double Max(List<double> values, int from)
    {
        double m = 0;
        for (int i = from; i < values.Count; i++)
        {
            m = Math.Max(m, values[i]);
        }

        return m;
    }

    /// <summary>
    /// Counts strictly above the limit: a frame of exactly 33 ms is not over 33.
    /// </summary>
    private static int Over(List<double> values, int from, double limit)
    {
        int n = 0;
        for (int i = from; i < values.Count; i++)
        {
            n += values[i] > limit ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Bound only when first called, and ThreadCpuMs calls it on Linux alone, so the missing libc
    /// elsewhere does no harm. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Filled by native code, so the order and width of the two fields are its layout and must not
    /// change.
    /// </summary>
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>CPU time of the calling thread in ms (0 off Linux).</summary>
    public static double ThreadCpuMs()
    {
        // Callers subtract two readings, so a constant 0 gives them a CPU cost of 0 on other
        // systems. On Linux, 2 s and 500,000,000 ns become 2500 ms.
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
                    // Dropping empty entries leaves the number at index 1 despite the padding. The
                    // kernel gives kB, so 2048 becomes 2,097,152 bytes.
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        // Reached when the file cannot be read or has no such line; the runtime's own working set
        // figure is used instead.
        return Environment.WorkingSet;
    }

    /// <summary>
    /// Looks up the first occurrence of the name and reads the argument after it. Digits only: a
    /// sign, a word, a missing value or one too large for an int gives the fallback, so a result
    /// parsed here is never negative.
    /// </summary>
    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// Takes the next argument as it stands; the fallback is used when the name is absent or comes
    /// last.
    /// </summary>
    internal static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
