using System.Diagnostics;
using System.Globalization;
using Rushline.Game.Bootstrap;

namespace Rushline.Bench.Game;

/// <summary>
/// The whole game, headless, played by the built-in player through the real pointer path at 1/60 s
/// frames until a number of level outcomes. Reports simulated seconds per real second, frame-time
/// median and p99, and managed bytes per frame over play frames (see <see cref="PlayFrameProbe"/>):
/// steady ones, where nothing spawns and no route line is rebuilt, and drawing ones, which rebuild
/// a route line and so allocate its points and index array by design. Only the scene's frame is
/// metered for bytes; the autoplayer stands in for the pointer device.
/// Arguments: [outcomes = 6] [seed = 1].
/// </summary>
[BenchMode("game", "the real game played by the autoplayer: sim s per real s, bytes per play frame, frame times ([outcomes] [seed])")]
public static class GameMode
{
    private const float FrameSeconds = 1f / 60f;
    private const int MaxFrames = 60 * 60 * 30;

    public static int Run(string[] args)
    {
        int outcomes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;

        long buildStart = Stopwatch.GetTimestamp();
        using var bench = GameBenchScene.Build(seed);
        var scene = bench.Scene;
        var world = bench.World;
        var player = new AutoPlayer(world, seed);
        var probe = new PlayFrameProbe(world);
        double buildMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;

        var frameTicks = new long[MaxFrames];
        var steady = new Meter();
        var drawing = new Meter();
        int frames = 0;
        int gcBefore = GC.CollectionCount(0);
        long allBytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long runStart = Stopwatch.GetTimestamp();
        while (probe.Outcomes < outcomes && frames < MaxFrames)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.BeforeFrame();
            probe.Before();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            scene.RunFrame(FrameSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            var kind = probe.After();
            frameTicks[frames++] = Stopwatch.GetTimestamp() - t0;
            if (kind == PlayFrameProbe.Kind.Steady)
            {
                steady.Add(bytes);
            }
            else if (kind == PlayFrameProbe.Kind.Drawing)
            {
                drawing.Add(bytes);
            }
        }

        double realSeconds = Stopwatch.GetElapsedTime(runStart).TotalSeconds;
        long allBytes = GC.GetAllocatedBytesForCurrentThread() - allBytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        double simSeconds = frames * (double)FrameSeconds;
        double firstFrameSeconds = frames > 0 ? frameTicks[0] / (double)Stopwatch.Frequency : 0;

        var sorted = frameTicks.AsSpan(0, frames).ToArray();
        Array.Sort(sorted);
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        double median = frames > 0 ? Us(sorted[frames / 2]) : 0;
        double p99 = frames > 0 ? Us(sorted[Math.Min(frames - 1, (int)(frames * 0.99))]) : 0;
        double max = frames > 0 ? Us(sorted[^1]) : 0;

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("== game: headless, autoplay, 1/60 s frames ==");
        Console.WriteLine(string.Create(ci, $"outcomes             {probe.Outcomes} ({probe.Starts} level starts, {player.Strokes} strokes)"));
        Console.WriteLine(string.Create(ci, $"scene build          {buildMs:F0} ms (not in the figures below)"));
        Console.WriteLine(string.Create(ci, $"frames               {frames} = {simSeconds:F1} s simulated in {realSeconds:F2} s real"));
        Console.WriteLine(string.Create(ci, $"speed                {simSeconds / realSeconds:F0} simulated s per real s (target >= 100)"));
        Console.WriteLine(string.Create(ci, $"  without frame 1    {(simSeconds - FrameSeconds) / (realSeconds - firstFrameSeconds):F0} (frame 1 starts the game and loads level 1: {firstFrameSeconds * 1e3:F0} ms)"));
        Console.WriteLine(string.Create(ci, $"frame time           median {median:F1} us, p99 {p99:F1} us, max {max:F0} us"));
        Console.WriteLine(string.Create(ci, $"steady play frames   {steady.Frames}: {steady.PerFrame:F1} B per frame (target 0); {steady.Allocating} frames allocated, at most {steady.Max} B"));
        Console.WriteLine(string.Create(ci, $"drawing play frames  {drawing.Frames}: {drawing.PerFrame:F0} B per frame (route points and ribbon indices, by design)"));
        Console.WriteLine(string.Create(ci, $"all frames           {(frames > 0 ? (double)allBytes / frames : 0):F0} B per frame (level loads, drafts and spawns included)"));
        Console.WriteLine(string.Create(ci, $"gen0 collections     {collections}"));
        if (frames >= MaxFrames)
        {
            Console.WriteLine("stopped at the frame limit before all outcomes");
            return 2;
        }

        return 0;
    }

    private sealed class Meter
    {
        public int Frames;
        public int Allocating;
        public long Total;
        public long Max;

        public double PerFrame => Frames > 0 ? (double)Total / Frames : 0;

        public void Add(long bytes)
        {
            Frames++;
            Total += bytes;
            Max = Math.Max(Max, bytes);
            Allocating += bytes > 0 ? 1 : 0;
        }
    }
}
