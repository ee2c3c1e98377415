using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rushline.Engine;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Engine.Rendering;
using Rushline.Game.Skins;
using Color = Rushline.Engine.Color;
using EngineCamera = Rushline.Engine.Rendering.Camera;
using RL = Raylib_cs.Raylib;
using Transform = Rushline.Engine.Transform;
using Material = Rushline.Engine.Rendering.Material;

namespace Rushline.Bench.Rendering;

/// <summary>
/// What each extra fighter costs to draw: the game's own humanoid model (13 parts), on a ground
/// under the game's camera angle, at two crowd sizes in alternating blocks. Reports the scene
/// submit (Render, main-thread CPU time) and the whole frame (wall time) per crowd and the slope per fighter.
/// Arguments: [frames = 600] [--few N = 7] [--many N = 31] [--curves screen|full (default screen)] [--batch on|off].
/// </summary>
[BenchMode("fighters", "draw cost per extra fighter with the game's humanoid model, under a display ([frames] [--few N] [--many N] [--curves screen|full])")]
public static class FightersMode
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("fighters: no display. Run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f : 600;
        int few = WindowGameMode.IntArg(args, "--few", 7);
        int many = WindowGameMode.IntArg(args, "--many", 31);
        bool screenCurves = WindowGameMode.StringArg(args, "--curves", "screen") != "full";
        bool batch = WindowGameMode.StringArg(args, "--batch", "on") != "off";
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "fighters bench");
        try
        {
            var small = new Crowd(few, screenCurves, batch);
            var large = new Crowd(many, screenCurves, batch);
            for (int i = 0; i < 60; i++)
            {
                small.Frame(i * Dt);
                large.Frame(i * Dt);
            }

            const int Block = 50;
            for (int done = 0; done < frames; done += Block)
            {
                for (int i = 0; i < Block; i++)
                {
                    small.Measure((done + i) * Dt);
                }

                for (int i = 0; i < Block; i++)
                {
                    large.Measure((done + i) * Dt);
                }
            }

            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ci, $"== fighters: 540x960, screen-sized curves {(screenCurves ? "on" : "off")}, batching {(batch ? "on" : "off")}, {frames} frames each, median ms (submit: main-thread CPU time of Render, steady on a busy machine; frame: wall time with the swap) =="));
            foreach (var c in new[] { small, large })
            {
                Console.WriteLine(string.Create(ci, $"{c.Count,3} fighters: {c.Draws,4} draws, {c.Triangles,6} triangles, submit {c.SubmitMedian,6:F2}, frame {c.FrameMedian,6:F2}"));
            }

            int extra = many - few;
            Console.WriteLine(string.Create(ci, $"per extra fighter: submit {(large.SubmitMedian - small.SubmitMedian) * 1000 / extra:F0} us, frame {(large.FrameMedian - small.FrameMedian) * 1000 / extra:F0} us"));
            small.Dispose();
            large.Dispose();
            return 0;
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private sealed class Crowd : IDisposable
    {
        private readonly Scene _scene = new(1);
        private readonly Transform[] _fighters;
        private readonly RaylibRenderer _renderer = new();
        private readonly List<double> _submit = [];
        private readonly List<double> _frame = [];

        public Crowd(int count, bool screenCurves, bool batch)
        {
            Count = count;
            _renderer.ScreenSizedCurves = screenCurves;
            _renderer.BatchDraws = batch;
            _scene.Screen.Width = 540;
            _scene.Screen.Height = 960;
            var cam = new SceneObject(_scene, "camera").AddComponent<EngineCamera>();
            cam.Transform.Position = new Vector3(0f, 17f, -13f);
            cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
            cam.BackgroundColor = new Color(0.72f, 0.85f, 0.96f);
            new SceneObject(_scene, "sun").AddComponent<Light>().Transform.Forward = new Vector3(-0.3f, -1f, 0.4f);
            var ground = new SceneObject(_scene, "ground");
            ground.Transform.Position = new Vector3(0f, -0.1f, 1f);
            ground.Transform.LocalScale = new Vector3(10f, 0.2f, 13f);
            ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box;
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.97f, 0.97f, 0.98f) };
            _fighters = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                var obj = new SceneObject(_scene, "fighter" + i);
                obj.Transform.Position = new Vector3((i % 6 - 2.5f) * 1.5f, 0f, (i / 6 - 2.5f) * 2f);
                obj.AddComponent<HumanoidModel>();
                _fighters[i] = obj.Transform;
            }
        }

        public int Count { get; }

        public int Draws => _renderer.DrawCallCount;

        public int Triangles => _renderer.TriangleCount;

        public double SubmitMedian => Median(_submit);

        public double FrameMedian => Median(_frame);

        public void Frame(float t) => Run(t, out _, out _);

        public void Measure(float t)
        {
            Run(t, out double submit, out double frame);
            _submit.Add(submit);
            _frame.Add(frame);
        }

        public void Dispose()
        {
            _renderer.Dispose();
            _scene.Dispose();
        }

        private void Run(float t, out double submit, out double frame)
        {
            for (int i = 0; i < _fighters.Length; i++)
            {
                _fighters[i].Rotation = Mathf.AngleAxis(i * 17f + t * (20f + i), Vector3.UnitY);
            }

            _scene.RunFrame(Dt);
            long t0 = Stopwatch.GetTimestamp();
            double c0 = WindowGameMode.ThreadCpuMs();
            RL.BeginDrawing();
            _renderer.Render(_scene);
            Rlgl.DrawRenderBatchActive();
            submit = WindowGameMode.ThreadCpuMs() - c0;
            RL.EndDrawing();
            frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        private static double Median(List<double> values)
        {
            var a = values.ToArray();
            Array.Sort(a);
            return a.Length == 0 ? 0 : a[a.Length / 2];
        }
    }
}
