using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Rushline.Bench.Game;
using Rushline.Engine.Raylib.Host;
using Rushline.Game.Fighters;
using RL = Raylib_cs.Raylib;

namespace Rushline.Bench.Rendering;

/// <summary>
/// Aiming with a crowd: level 12 with its enemies copied out to N fighters, in the game's window
/// (its flags, no frame cap, fixed 1/60 s steps). The level opens, every enemy plans and previews
/// its route (the lines stay on screen while they wait for the player), then the player's route is
/// drawn: pressed on the fighter and dragged along a figure of eight at a person's hand speed for
/// the measured frames. A few and many enemies run in alternating rounds, each a fresh scene in the
/// same window; reported per crowd: frame wall time (median, p99, share over 16.7 ms), main-thread
/// CPU, its parts (update, scene submit, UI submit, present), and the cost per extra fighter.
/// Arguments: [rounds = 4] [--few N = 5] [--many N = 23] [--frames N = 300 aiming frames a round] [--busy N]
/// [--shot DIR: the last aiming frame of each crowd saved there].
/// </summary>
[BenchMode("aim", "aiming (the player's route drawn) with every enemy's route preview on screen, few vs many enemies in level 12, under a display ([rounds] [--few N] [--many N] [--frames N] [--busy N])")]
public static class AimMode
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("aim: no display. Run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 4;
        int few = WindowGameMode.IntArg(args, "--few", 5);
        int many = WindowGameMode.IntArg(args, "--many", 23);
        int frames = WindowGameMode.IntArg(args, "--frames", 300);
        Shot = args.Contains("--shot") ? Path.GetFullPath(WindowGameMode.StringArg(args, "--shot", ".")) : null;
        using var busy = BusyLoops.Start(WindowGameMode.IntArg(args, "--busy", 0));
        string load = StartupMode.LoadAverage();
        string root = Path.Combine(Path.GetTempPath(), "rushline-aim-" + Guid.NewGuid().ToString("N"));
        try
        {
            string fewAssets = Assets(root, few), manyAssets = Assets(root, many);
            var results = new Dictionary<int, Result> { [few] = new(), [many] = new() };
            DesktopHost? host = null;
            GameBenchScene? shown = null;
            try
            {
                for (int round = 0; round < rounds; round++)
                {
                    foreach (var (count, assets) in new[] { (few, fewAssets), (many, manyAssets) })
                    {
                        var game = GameBenchScene.Build(1, 12, assets);
                        if (host == null)
                        {
                            host = DesktopHost.Open(game.Scene, new DesktopHostSettings { VSync = false, Audio = false });
                            RL.SetTargetFPS(0);
                        }
                        else
                        {
                            host.ReplaceScene(game.Scene);
                        }

                        shown?.Dispose();
                        shown = game;
                        if (!Aim(game, host, frames, round > 0 ? results[count] : null, out string? problem))
                        {
                            Console.Error.WriteLine($"aim: {count} enemies: {problem}");
                            return 1;
                        }
                    }
                }
            }
            finally
            {
                host?.Dispose();
                shown?.Dispose();
            }

            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ci, $"== aim: level 12, {rounds - 1} measured rounds (the first is warm-up) of {frames} aiming frames, 540x960; load average {load} -> {StartupMode.LoadAverage()}{(busy.Count > 0 ? $", {busy.Count} busy loops beside" : "")} =="));
            Console.WriteLine("enemies   draws  triangles   frame median / p99 ms   over 16.7 ms   CPU median ms   update   scene   UI   present (medians, ms)");
            foreach (var (count, res) in results)
            {
                Console.WriteLine(string.Create(ci, $"{count,7}   {res.Draws,5}  {res.Triangles,9}   {res.Frame.Median,8:F2} / {res.Frame.Percentile(0.99),6:F2}   {100.0 * res.Frame.Over(16.7) / Math.Max(1, res.Frame.Count),9:F1} %   {res.Cpu.Median,10:F2}   {res.Update.Median,6:F2}   {res.SceneSubmit.Median,5:F2}   {res.Ui.Median,4:F2}   {res.Present.Median,6:F2}"));
            }

            int extra = many - few;
            var a = results[few];
            var b = results[many];
            Console.WriteLine(string.Create(ci, $"per extra fighter: frame {(b.Frame.Median - a.Frame.Median) * 1000 / extra:F0} us, main-thread CPU {(b.Cpu.Median - a.Cpu.Median) * 1000 / extra:F0} us (update {(b.Update.Median - a.Update.Median) * 1000 / extra:F0}, scene {(b.SceneSubmit.Median - a.SceneSubmit.Median) * 1000 / extra:F0}, UI {(b.Ui.Median - a.Ui.Median) * 1000 / extra:F0}, present {(b.Present.Median - a.Present.Median) * 1000 / extra:F0} us) (target <= 40 us)"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private sealed class Result
    {
        public FrameHistogram Frame { get; } = new();

        public FrameHistogram Cpu { get; } = new();

        public FrameHistogram Update { get; } = new();

        public FrameHistogram SceneSubmit { get; } = new();

        public FrameHistogram Ui { get; } = new();

        public FrameHistogram Present { get; } = new();

        public int Draws { get; set; }

        public int Triangles { get; set; }
    }

    /// <summary>Plays the level to the aim and draws the player's route for <paramref name="frames"/> frames, recording them into <paramref name="into"/> (null: warm-up).</summary>
    private static bool Aim(GameBenchScene game, DesktopHost host, int frames, Result? into, out string? problem)
    {
        var scene = game.Scene;
        problem = null;
        if (!game.RunUntilInPlay())
        {
            problem = "the level never came into play: " + (game.World.GameManager.UnplayableReason ?? "no reason given");
            return false;
        }

        var level = game.World.GameManager.CurrentLevel!;
        var player = level.Player!;

        // Every enemy plans in turn (a tenth of a second apart) and grows its preview; give them all time.
        for (int i = 0; i < 60 * (2 + level.Enemies.Count / 5); i++)
        {
            scene.RunFrame(Dt);
        }

        var camera = game.World.Camera;
        var pointer = scene.Pointer;
        var start = player.Transform.Position;
        pointer.SetPointer(Screen(camera, start + new Vector3(0f, 0.9f, 0f)), true);
        scene.RunFrame(Dt);
        double f = 1e3 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1 && Shot != null)
            {
                host.CaptureNextFrame(Path.Combine(Shot, $"aim-{level.Enemies.Count}.png"));
            }

            // A figure of eight on the player's ground at about 3 units a second.
            float t = i * Dt * 0.6f;
            var at = start + new Vector3(4f * MathF.Sin(t), 0f, 1.5f + 1.5f * MathF.Sin(2f * t));
            pointer.SetPointer(Screen(camera, at), true);
            long t0 = Stopwatch.GetTimestamp();
            double c0 = WindowGameMode.ThreadCpuMs();
            scene.RunFrame(Dt);
            double cpu = WindowGameMode.ThreadCpuMs() - c0;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (into != null)
            {
                double draw = (host.LastSceneDrawTicks + host.LastUiDrawTicks + host.LastPresentTicks) * f;
                into.Frame.Add(ms);
                into.Cpu.Add(cpu);
                into.Update.Add(ms - draw);
                into.SceneSubmit.Add(host.LastSceneDrawTicks * f);
                into.Ui.Add(host.LastUiDrawTicks * f);
                into.Present.Add(host.LastPresentTicks * f);
            }
        }

        if (into != null)
        {
            into.Draws = host.Renderer.DrawCallCount;
            into.Triangles = host.Renderer.TriangleCount;
        }

        if (player.CurrentState != Fighter.State.Idle && level.Enemies.Count(e => e.CurrentState == Fighter.State.Idle) < level.Enemies.Count)
        {
            problem = "the fight started while aiming";
            return false;
        }

        return true;
    }

    /// <summary>--shot DIR: the last aiming frame of each crowd is saved there.</summary>
    private static string? Shot { get; set; }

    private static Vector2 Screen(Rushline.Engine.Rendering.Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The ground piece (a box collider with a Ground) whose centre is farthest from the player marker, as x and z ranges.</summary>
    private static (float MinX, float MaxX, float MinZ, float MaxZ) FarGround(JsonArray children)
    {
        static float[] Floats(JsonNode? node, float[] fallback) => node is JsonArray a ? a.Select(v => v!.GetValue<float>()).ToArray() : fallback;
        var marker = children.FirstOrDefault(c => c!["template"]?.GetValue<string>() == "Props/PlayerMarker");
        var m = Floats(marker?["position"], [0f, 0f, 0f]);
        (float, float, float, float) best = default;
        float bestDistance = -1f;
        foreach (var child in children)
        {
            var components = child!["components"] as JsonArray;
            var box = components?.FirstOrDefault(c => c!["type"]?.GetValue<string>() == "BoxCollider")?["fields"];
            if (box == null || components!.All(c => c!["type"]?.GetValue<string>() != "Ground"))
            {
                continue;
            }

            var p = Floats(child["position"], [0f, 0f, 0f]);
            var centre = Floats(box["Center"], [0f, 0f, 0f]);
            var size = Floats(box["Size"], [1f, 1f, 1f]);
            float cx = p[0] + centre[0], cz = p[2] + centre[2];
            float distance = (cx - m[0]) * (cx - m[0]) + (cz - m[2]) * (cz - m[2]);
            if (distance > bestDistance)
            {
                bestDistance = distance;
                best = (cx - size[0] / 2f, cx + size[0] / 2f, cz - size[2] / 2f, cz + size[2] / 2f);
            }
        }

        return bestDistance < 0f ? throw new InvalidDataException("level 12 has no ground piece to put enemies on") : best;
    }

    /// <summary>A copy of the game's content whose level 12 has <paramref name="enemies"/> enemies: copies of its own, in rows on the far ground.</summary>
    private static string Assets(string root, int enemies)
    {
        string dir = Path.Combine(root, enemies.ToString(CultureInfo.InvariantCulture));
        string source = GameBenchScene.FindAssets();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string levelPath = Path.Combine(dir, "Levels", "Level12.json");
        var level = JsonNode.Parse(File.ReadAllText(levelPath))!.AsObject();
        var children = level["children"]!.AsArray();
        var originals = children.Where(c => c!["template"]?.GetValue<string>().StartsWith("Enemies/", StringComparison.Ordinal) == true).ToList();
        foreach (var e in originals)
        {
            children.Remove(e);
        }

        // Rows of six on the ground piece farthest from the player's marker, a unit and a half in from its edges.
        var (minX, maxX, minZ, maxZ) = FarGround(children);
        int columns = Math.Min(6, enemies), rows = (enemies + columns - 1) / columns;
        for (int i = 0; i < enemies; i++)
        {
            var copy = originals[i % originals.Count]!.DeepClone().AsObject();
            copy["name"] = $"Enemy{i}";
            float x = Lerp(minX + 1.5f, maxX - 1.5f, columns == 1 ? 0.5f : (i % columns) / (columns - 1f));
            float z = Lerp(maxZ - 1.5f, minZ + 1.5f, rows == 1 ? 0f : (i / columns) / (rows - 1f));
            copy["position"] = new JsonArray(x, 0f, z);
            children.Add(copy);
        }

        File.WriteAllText(levelPath, level.ToJsonString());
        return dir;
    }
}
