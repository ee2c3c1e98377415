using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rushline.Bench.Rendering;

namespace Rushline.Bench.Game;

/// <summary>
/// Headless speed of the executable a player or a balance run starts, from its first outcomes:
/// <c>--headless --autoplay --levels N</c> timed from outside, from process start and less the
/// median time of <c>--headless --frames 1</c> (process start, content, the scene and one frame),
/// in alternating runs. Each level is visited for the first time, so this is the warm-up the in-process
/// <c>game</c> mode reports apart, as a published build meets it.
/// Arguments: [runs = 5] [--levels 3,6,30] [--seed 1] [--exe PATH: default the published build, else the Release build].
/// </summary>
[BenchMode("headless-exe", "the real executable headless from its first outcomes: simulated s per real s from process start and after its own start-up ([runs] [--levels 3,6,30] [--seed N] [--exe PATH])")]
public static partial class HeadlessExeMode
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 5;
        string exe = WindowGameMode.StringArg(args, "--exe", "");
        if (exe.Length == 0)
        {
            exe = StartupMode.FindGame() ?? "";
        }

        if (!File.Exists(exe))
        {
            Console.Error.WriteLine("headless-exe: no Rushline executable; run tools/publish.sh linux-x64 or pass --exe PATH.");
            return 1;
        }

        int[] levels = WindowGameMode.StringArg(args, "--levels", "3,6,30").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        string seed = WindowGameMode.StringArg(args, "--seed", "1");
        Console.WriteLine($"== headless-exe: {exe} ({StartupMode.BuildKind(exe)}), {runs} alternating runs, seed {seed} ==");

        var startups = new List<double>();
        var plays = levels.ToDictionary(n => n, _ => new List<(double Ms, long Frames)>());
        for (int run = 0; run < runs; run++)
        {
            startups.Add(Time(exe, ["--headless", "--frames", "1", "--seed", seed]).Ms);
            foreach (int n in levels)
            {
                plays[n].Add(Time(exe, ["--headless", "--autoplay", "--levels", n.ToString(CultureInfo.InvariantCulture), "--seed", seed]));
            }
        }

        double startup = Median(startups);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up (--frames 1)   median {startup,7:F0} ms"));
        Console.WriteLine("outcomes   frames   simulated s   run ms (median)   after start-up   simulated s per real s: from process start (target >= 500), after start-up");
        foreach (int n in levels)
        {
            double ms = Median(plays[n].Select(p => p.Ms));
            long frames = plays[n][0].Frames;
            double play = ms - startup;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,8}  {frames,7}  {frames / 60.0,12:F1}  {ms,16:F0}  {play,13:F0} ms  {frames / 60.0 / (ms / 1000.0),10:F0}, {frames / 60.0 / (play / 1000.0),6:F0}"));
        }

        return 0;
    }

    private static (double Ms, long Frames) Time(string exe, string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rushline-headless-exe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }

            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dir);
            long start = Stopwatch.GetTimestamp();
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited with {process.ExitCode}: {stderr.Result}");
            }

            _ = stdout.Result;
            long frames = 0;
            foreach (string log in Directory.EnumerateFiles(dir, "*.log", SearchOption.AllDirectories))
            {
                var m = RanFrames().Match(File.ReadAllText(log));
                if (m.Success)
                {
                    frames = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }

            return (ms, frames);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a[a.Length / 2];
    }

    [GeneratedRegex(@"Ran (\d+) frames headless")]
    private static partial Regex RanFrames();
}
