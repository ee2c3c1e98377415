using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rushline.Bench.Game;
using Rushline.Engine.Raylib.Host;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Game.Bootstrap;
using RL = Raylib_cs.Raylib;

namespace Rushline.Bench.Rendering;

/// <summary>
/// The engine renderer on a recorded frame of the real game against a raw replay of the same
/// draws. The game opens in the desktop host with its own window flags, is autoplayed into level
/// 12 (or another) and frozen there; one frame's mesh draws are recorded (meshes, matrices, surface
/// values, culling and depth writes), then blocks alternate: the engine's Render (collecting,
/// sorting, choosing detail, filling batches, drawing) and a plain loop of raylib DrawMesh calls
/// over the recording, then the same world text. Both end with the same EndDrawing (the UI is left
/// out of both). Reports main-thread CPU and wall time of the frame, and their ratios.
/// Arguments: [frames = 600] [--level N = 12] [--msaa auto|on|off|fxaa].
/// </summary>
[BenchMode("render-game", "engine renderer vs a raw replay of the same draws on a recorded frame of the real game, under a display ([frames] [--level N] [--msaa ...])")]
public static class RenderGameMode
{
    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-game: no display. Run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f : 600;
        int level = WindowGameMode.IntArg(args, "--level", 12);
        string msaa = WindowGameMode.StringArg(args, "--msaa", "auto");
        using var bench = GameBenchScene.Build(1, level);
        var scene = bench.Scene;
        var settings = new DesktopHostSettings
        {
            AntiAliasing = msaa switch { "on" => AntiAliasing.On, "off" => AntiAliasing.Off, "fxaa" => AntiAliasing.Fxaa, _ => AntiAliasing.Auto },
            VSync = false,
            Audio = false,
        };
        using var host = DesktopHost.Open(scene, settings);
        RL.SetTargetFPS(0);
        var player = new AutoPlayer(bench.World, 1);
        int inPlay = 0;
        for (int i = 0; i < 60 * 60 && inPlay < 150; i++)
        {
            player.BeforeFrame();
            scene.RunFrame(1f / 60f);
            inPlay = bench.World.GameManager.CurrentLevel is { InPlay: true } ? inPlay + 1 : 0;
        }

        var renderer = host.Renderer;
        var recorded = new List<RaylibRenderer.RecordedDraw>();
        for (int i = 0; i < 60; i++)
        {
            renderer.Recording = i == 59 ? recorded : null;
            EngineFrame(renderer, scene);
        }

        renderer.Recording = null;
        List<double> engineCpu = [], rawCpu = [], engineWall = [], rawWall = [];
        const int Block = 50;
        for (int done = 0; done < frames; done += Block)
        {
            for (int i = 0; i < Block; i++)
            {
                Measure(() => EngineFrame(renderer, scene), engineCpu, engineWall);
            }

            for (int i = 0; i < Block; i++)
            {
                Measure(() => RawFrame(renderer, scene, recorded), rawCpu, rawWall);
            }
        }

        var ci = CultureInfo.InvariantCulture;
        double ec = Median(engineCpu), rc = Median(rawCpu), ew = Median(engineWall), rw = Median(rawWall);
        Console.WriteLine(string.Create(ci, $"== render-game: level {level}, 540x960, MSAA {(host.Multisampling ? "4x" : "off")}{(host.EdgeSmoothing ? " + edge pass" : "")}, {recorded.Count} draws, {renderer.TriangleCount} triangles, {frames} frames each, medians =="));
        Console.WriteLine(string.Create(ci, $"engine renderer : {ec:F3} ms main-thread CPU, frame {ew:F3} ms"));
        Console.WriteLine(string.Create(ci, $"raw replay      : {rc:F3} ms main-thread CPU, frame {rw:F3} ms"));
        Console.WriteLine(string.Create(ci, $"ratio           : CPU {ec / rc:F2}, frame {ew / rw:F2}"));
        return 0;
    }

    private static void EngineFrame(RaylibRenderer renderer, Rushline.Engine.Scene scene)
    {
        RL.BeginDrawing();
        renderer.Render(scene);
        RL.EndDrawing();
    }

    private static void RawFrame(RaylibRenderer renderer, Rushline.Engine.Scene scene, List<RaylibRenderer.RecordedDraw> draws)
    {
        RL.BeginDrawing();
        var camera = scene.MainCamera!;
        var c = camera.BackgroundColor;
        RL.ClearBackground(new Color((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f), (byte)255));
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibRenderer.GlProjection(camera));
        Rlgl.SetMatrixModelView(RaylibRenderer.GlView(camera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(0);

        // The frame's light and fog uniforms stay in the shaders from the engine's last frame.
        var shader = renderer.Shader;
        bool depth = true;
        foreach (var d in draws)
        {
            if (d.DepthWrites != depth)
            {
                depth = d.DepthWrites;
                if (depth)
                {
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthMask();
                }
            }

            if (d.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }

            var surface = shader;
            if (d.Palette != null)
            {
                surface = renderer.PaletteShader!;
                surface.SetPalette(d.Palette, d.Palette.Length / DrawBatcher.VectorsPerPart);
            }

            surface.SetSurface(d.Unlit, d.UvScale, d.UvOffset, d.Color, d.Texture);
            RL.DrawMesh(d.Mesh, surface.Material, d.Transform);
        }

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Rushline.Engine.Raylib.Text.RaylibWorldText.Draw(scene, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        RL.EndDrawing();
    }

    private static void Measure(Action frame, List<double> cpu, List<double> wall)
    {
        long t0 = Stopwatch.GetTimestamp();
        double c0 = WindowGameMode.ThreadCpuMs();
        frame();
        cpu.Add(WindowGameMode.ThreadCpuMs() - c0);
        wall.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    private static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
