/*
 * Times how long a child process takes to reach given lines of its log, for the game executable
 * and for a bare window, and prints the medians side by side. Run picks the executable, then
 * alternates one game run and one run of this same program in its startup-minimal mode, so a slow
 * spell of the machine touches both series. Measure does the timing for both: it starts the
 * process, reads its standard error line by line and stamps a mark when a line ends with its text.
 * The marks array is the contract between the processes, because the first entry must equal the
 * line StartupMinimalMode writes. Medians are taken per mark, and a mark that never appeared is
 * left out.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rushline.Bench.Rendering;

/// <summary>
/// Start-up of the real executable against a minimal raylib window opened with the game's window
/// flags, in alternating runs: the time from starting the process to the first frame shown, to the
/// first frame showing a level, and to the level being in play (which includes the level's own
/// start animation, game time by design). Each mark is the moment its log line reaches this process.
/// Each game run then plays out its frames, and the frame times it logs at the end (first frame,
/// slowest after it, frames over 33 and 100 ms) are reported too.
/// Arguments: [runs = 10] [--exe PATH: the Rushline executable, default the published Linux build
/// in dist/ (tools/publish.sh linux-x64), else the Release build in the repository] [--frames N = 600
/// frames each game run plays] [-- extra game flags].
/// </summary>
[BenchMode("startup", "process start to first frame / first level frame / level in play, and the run's frame times, real executable vs a minimal window with the same flags, under a display ([runs] [--exe PATH])")]
public static class StartupMode
{
    /// <summary>
    /// Compared with the ends of log lines by ordinal match, so the wording must equal what the
    /// child prints. Index 0 is also the single mark of the minimal window, and the order here is
    /// the order of the columns in each result array.
    /// </summary>
    private static readonly string[] Marks = ["First frame shown", "First level frame shown", "First level in play"];

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no display. Run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        // The run count is positional and takes digits only: "20" gives 20, while "-5" or a
        // leading "--exe" leaves 10.
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 10;
        string? exe = WindowGameMode.StringArg(args, "--exe", "");
        if (exe.Length == 0)
        {
            exe = FindGame();
        }

        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("startup: no Rushline executable; build src/Game.Desktop in Release or pass --exe PATH.");
            return 1;
        }

        // Whatever follows a bare "--" is passed on to the game after the default arguments; if
        // nothing follows it, the range is empty and adds nothing.
        int extra = Array.IndexOf(args, "--");
        int frames = WindowGameMode.IntArg(args, "--frames", 600);
        var gameArgs = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1" };
        string kind = BuildKind(exe);
        if (extra >= 0)
        {
            gameArgs.AddRange(args[(extra + 1)..]);
        }

        string self = Environment.ProcessPath!;
        var game = new List<double[]>();
        var minimal = new List<double[]>();
        var frameLines = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            // A fresh data directory per run keeps saved state from carrying over into the next
            // start. The log is read from it before the finally block deletes it, and Measure has
            // already waited for the game to exit by then.
            string dataDir = Directory.CreateTempSubdirectory("rushline-startup-").FullName;
            try
            {
                var a = new List<string>(gameArgs) { "--data-dir", dataDir };
                game.Add(Measure(exe, a, Marks, waitForExit: true));
                string log = Path.Combine(dataDir, "rushline.log");
                // The last matching line wins, and a run without a log or without such a line just
                // adds no entry. The 8 below is the length of "Frames: ", so only the text after
                // it is kept.
                string? summary = File.Exists(log) ? File.ReadLines(log).LastOrDefault(l => l.Contains("Frames: ", StringComparison.Ordinal)) : null;
                if (summary != null)
                {
                    frameLines.Add(summary[(summary.IndexOf("Frames: ", StringComparison.Ordinal) + 8)..]);
                }
            }
            finally
            {
                Directory.Delete(dataDir, true);
            }

            var selfArgs = new List<string>();
            // Started through the dotnet host, the process path is dotnet itself, so the assembly
            // has to come first in the arguments, before the mode name.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                selfArgs.Add(typeof(StartupMode).Assembly.Location);
            }

            selfArgs.Add("startup-minimal");
            // The minimal run is killed once its mark is seen, so its closing time is neither
            // waited for nor measured.
            minimal.Add(Measure(self, selfArgs, [Marks[0]], waitForExit: false));
        }

        var ci = CultureInfo.InvariantCulture;
        double min = Median(minimal, 0);
        Console.WriteLine(string.Create(ci, $"== startup: {runs} alternating runs, median ms from process start =="));
        Console.WriteLine($"game: {exe} ({kind})");
        Console.WriteLine(string.Create(ci, $"minimal window, first frame   {min,7:F0}"));
        for (int m = 0; m < Marks.Length; m++)
        {
            // NaN if no run reached this mark, and the ratio is then NaN too. A game median of 900
            // ms against 300 ms prints as 3.00x.
            double g = Median(game, m);
            Console.WriteLine(string.Create(ci, $"game, {Marks[m].ToLowerInvariant(),-24}{g,7:F0}   {g / min:F2}x the minimal window"));
        }

        Console.WriteLine("game frames, each run (wall time, frame-rate wait included):");
        foreach (string line in frameLines)
        {
            Console.WriteLine("  " + line);
        }

        return 0;
    }

    /// <summary>How the executable was built: natively (ahead of time), ReadyToRun, or plain IL for the JIT.</summary>
    internal static string BuildKind(string exe)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(exe))!;
        string assembly = Path.Combine(dir, Path.GetFileNameWithoutExtension(exe) + ".dll");
        // A managed build has a .dll of the same name beside the executable; without one the build
        // is taken as native.
        if (!File.Exists(assembly))
        {
            return "native AOT";
        }

        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly));
        // ReadyToRun images carry a managed native header, so its directory has a size above zero.
        // A missing COR header makes the comparison false and counts as JIT.
        bool r2r = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        // The runtime library lying next to the program is what tells a self-contained build from
        // a framework-dependent one.
        bool selfContained = File.Exists(Path.Combine(dir, OperatingSystem.IsWindows() ? "coreclr.dll" : OperatingSystem.IsMacOS() ? "libcoreclr.dylib" : "libcoreclr.so"));
        return (r2r ? "ReadyToRun" : "JIT") + (selfContained ? ", self-contained" : ", framework-dependent");
    }

    /// <summary>
    /// Returns one time per mark, in ms and in the order of the marks, with NaN for those not seen.
    /// With waitForExit the log is read until the stream closes; without it, reading stops once the
    /// last mark in the array has a time.
    /// </summary>
    private static double[] Measure(string file, List<string> args, string[] marks, bool waitForExit)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        var times = new double[marks.Length];
        Array.Fill(times, double.NaN);
        // The clock starts before Process.Start, so the cost of creating the process is part of
        // each time.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Standard output is drained in the background and thrown away; left unread, its pipe
        // could fill and block the child.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            for (int m = 0; m < marks.Length; m++)
            {
                // Only the first match counts, since the NaN test fails once a time is stored.
                // EndsWith lets a log prefix stand before the text.
                if (double.IsNaN(times[m]) && line.EndsWith(marks[m], StringComparison.Ordinal))
                {
                    times[m] = clock.Elapsed.TotalMilliseconds;
                }
            }

            if (!double.IsNaN(times[^1]) && !waitForExit)
            {
                break;
            }
        }

        // Reached with the child's standard error closed or the last mark seen. A game that has
        // not exited after 60 more seconds is killed with its child processes.
        if (!waitForExit || !p.WaitForExit(60_000))
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }

        // Waits without a limit after a kill as well, so the process is gone before the caller
        // deletes its data directory.
        p.WaitForExit();
        return times;
    }

    private static double Median(List<double[]> runs, int mark)
    {
        // Sorts the times that exist and takes the upper middle: 100, NaN, 120, 110 becomes 100,
        // 110, 120 and gives 110; four values give the third.
        var a = runs.Select(x => x[mark]).Where(x => !double.IsNaN(x)).Order().ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }

    /// <summary>
    /// Climbs from the program's own directory to the root, twice. The published build is looked
    /// for in all ancestors first, so it wins over a Release build even when that one lies nearer.
    /// Null means neither was found.
    /// </summary>
    internal static string? FindGame()
    {
        string exeName = OperatingSystem.IsWindows() ? "Rushline.exe" : "Rushline";
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "osx-arm64" : "osx-x64") : "linux-x64";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string published = Path.Combine(dir.FullName, "dist", "Rushline-" + rid, exeName);
            if (File.Exists(published))
            {
                return published;
            }
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Game.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Rushline.exe" : "Rushline");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>The yardstick for <see cref="StartupMode"/>: a window with the game's flags, one cleared frame.</summary>
[BenchMode("startup-minimal", "a minimal raylib window with the game's flags: one frame, then quit (the yardstick of 'startup')")]
public static class StartupMinimalMode
{
    /// <summary>
    /// Config flags must be set before InitWindow to take effect on the window. The line goes to
    /// standard error after EndDrawing, once the frame has been presented, and its text must stay
    /// equal to the first entry of StartupMode's marks.
    /// </summary>
    public static int Run(string[] args)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, "Rushline");
        RL.BeginDrawing();
        RL.ClearBackground(Color.SkyBlue);
        RL.EndDrawing();
        Console.Error.WriteLine("First frame shown");
        RL.CloseWindow();
        return 0;
    }
}
