using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rushline.Engine;
using Rushline.Engine.Raylib;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Engine.Rendering;
using Color = Rushline.Engine.Color;
using EngineCamera = Rushline.Engine.Rendering.Camera;
using EngineMaterial = Rushline.Engine.Rendering.Material;
using EngineMesh = Rushline.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using Transform = Rushline.Engine.Transform;

namespace Rushline.Bench.Rendering;

/// <summary>
/// Frame time of the engine's renderer against hand-written raylib drawing of the same scene,
/// in one window: 110 primitive parts on a ground, three 128-point ribbons rebuilt every frame,
/// six 9-slice bars whose fill moves every frame, four fading effect quads and six texts.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project bench/Bench -c Release -- render [frames]
/// </summary>
[BenchMode("render", "engine renderer vs raw raylib on a 540x960 scene under a display: median ms/frame and B/frame ([frames])")]
public static unsafe class RenderBench
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Fighters = 22;
    private const int RibbonPoints = 128;
    private const int Bars = 6;
    private const int Effects = 4;
    private const float Dt = 1f / 60f;

    private static readonly string[] Texts = ["-12", "-30", "+5", "Lv 3", "HP 80", "x2"];

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: no display. Run: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project bench/Bench -c Release -- render");
            return 1;
        }

        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1200;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "render bench");
        try
        {
            var ours = new OurScene();
            var raw = new RawScene();
            var texts = new TextLines();

            // Warm both paths (JIT, uploads), then alternate blocks so drift hits both alike.
            for (int i = 0; i < 120; i++)
            {
                ours.Frame(i * Dt, texts);
                raw.Frame(i * Dt, texts);
            }

            var oursMs = new List<double>(frames);
            var rawMs = new List<double>(frames);
            long oursBytes = 0, renderBytes = 0;
            const int Block = 100;
            for (int done = 0; done < frames; done += Block)
            {
                for (int i = 0; i < Block; i++)
                {
                    float t = (120 + done + i) * Dt;
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    renderBytes += ours.Frame(t, texts);
                    oursMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    oursBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                }

                for (int i = 0; i < Block; i++)
                {
                    float t = (120 + done + i) * Dt;
                    long t0 = Stopwatch.GetTimestamp();
                    raw.Frame(t, texts);
                    rawMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }

            double mo = Median(oursMs), mr = Median(rawMs);
            int n = oursMs.Count;
            Console.WriteLine($"render bench {Width}x{Height}, {ours.DrawCalls} draws per frame, {n} frames each");
            Console.WriteLine($"  engine renderer : median {mo:F3} ms/frame, {(double)oursBytes / n:F1} B/frame managed (Render alone {(double)renderBytes / n:F1} B/frame)");
            Console.WriteLine($"  raw raylib      : median {mr:F3} ms/frame");
            Console.WriteLine($"  ratio           : {mo / mr:F3} (aim <= 1.15)");
            Console.WriteLine($"  GPU meshes {ours.Renderer.GpuMeshCount}, uploads {ours.Renderer.MeshUploadCount}, in-place updates {ours.Renderer.MeshUpdateCount}");
            ours.Dispose();
            raw.Dispose();
            RaylibTextures.UnloadAll();
            return 0;
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    // ---- shared scene description ----

    private static Vector3 FighterPosition(int i) => new((i % 5 - 2) * 1.6f, 0f, (i / 5 - 2) * 2f);

    private static Quaternion FighterRotation(int i, float t) => Mathf.AngleAxis(i * 17f + t * (20f + i), Vector3.UnitY);

    private static readonly (int Kind, Vector3 Position, Vector3 Scale, Color Color)[] Parts =
    [
        (0, new(0f, 0.9f, 0f), new(0.6f, 0.45f, 0.6f), new(0.9f, 0.5f, 0.2f)),   // body capsule
        (1, new(0f, 1.75f, 0f), new(0.5f), new(1f, 0.85f, 0.7f)),                 // head sphere
        (2, new(-0.45f, 1f, 0f), new(0.15f, 0.6f, 0.15f), new(0.9f, 0.5f, 0.2f)), // arms
        (2, new(0.45f, 1f, 0f), new(0.15f, 0.6f, 0.15f), new(0.9f, 0.5f, 0.2f)),
        (3, new(0f, 0.05f, 0f), new(0.9f, 0.05f, 0.9f), new(0.2f, 0.3f, 0.9f)),   // base disc cylinder
    ];

    private static EngineMesh PartMesh(int kind) => kind switch
    {
        0 => PrimitiveMeshes.Capsule,
        1 => PrimitiveMeshes.Sphere,
        2 => PrimitiveMeshes.Box,
        _ => PrimitiveMeshes.Cylinder,
    };

    private static EngineCamera SetUpCamera(Scene scene)
    {
        scene.Screen.Width = Width;
        scene.Screen.Height = Height;
        var cam = new SceneObject("camera").AddComponent<EngineCamera>();
        cam.Transform.Position = new Vector3(0f, 16f, -14f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.BackgroundColor = new Color(0.75f, 0.8f, 0.85f);
        scene.RenderSettings.FogEnabled = true;
        scene.RenderSettings.FogColor = cam.BackgroundColor;
        scene.RenderSettings.FogStartDistance = 18f;
        scene.RenderSettings.FogEndDistance = 40f;
        return cam;
    }

    /// <summary>A ground ribbon of <see cref="RibbonPoints"/> pairs, as the route drawing builds it.</summary>
    private sealed class RibbonBuilder
    {
        public readonly Vector3[] Vertices = new Vector3[RibbonPoints * 2];
        public readonly Vector3[] Normals = new Vector3[RibbonPoints * 2];
        public readonly Vector2[] Uv = new Vector2[RibbonPoints * 2];
        public readonly int[] Indices = new int[(RibbonPoints - 1) * 6];

        public void Build(int line, float t)
        {
            float v = 0f;
            var prev = Point(line, 0, t);
            for (int i = 0; i < RibbonPoints; i++)
            {
                var p = Point(line, i, t);
                var next = Point(line, Math.Min(i + 1, RibbonPoints - 1), t);
                var dir = Mathf.Normalize(next - Point(line, Math.Max(i - 1, 0), t));
                var side = new Vector3(dir.Z, 0f, -dir.X) * 0.15f;
                v += Vector3.Distance(p, prev);
                prev = p;
                Vertices[2 * i] = p - side;
                Vertices[2 * i + 1] = p + side;
                Normals[2 * i] = Normals[2 * i + 1] = Vector3.UnitY;
                Uv[2 * i] = new Vector2(0f, v);
                Uv[2 * i + 1] = new Vector2(1f, v);
                if (i > 0)
                {
                    int k = (i - 1) * 6, b = 2 * i;
                    Indices[k] = b - 2;
                    Indices[k + 1] = b;
                    Indices[k + 2] = b - 1;
                    Indices[k + 3] = b - 1;
                    Indices[k + 4] = b;
                    Indices[k + 5] = b + 1;
                }
            }
        }

        private static Vector3 Point(int line, int i, float t) =>
            new(-4f + i * 8f / RibbonPoints, 0.02f + line * 0.01f, (line - 1) * 3f + MathF.Sin(i * 0.12f + t * 2f + line) * 1.2f);
    }

    /// <summary>The 16-vertex, 54-index 9-slice bar with its fill edge at <paramref name="value"/>.</summary>
    private static void BarVertices(Vector3[] v, float value)
    {
        const float f = 0.1f;
        float[] xs = [-0.5f, -0.5f + f, Mathf.Clamp01(value) - 0.5f - f, 0.5f];
        float[] ys = [0.5f, 0.5f - f, -0.5f + f, -0.5f];
        for (int c = 0; c < 4; c++)
        {
            for (int r = 0; r < 4; r++)
            {
                v[4 * c + r] = new Vector3(xs[c], ys[r], 0f);
            }
        }
    }

    private static readonly int[] BarIndices = MakeBarIndices();

    private static int[] MakeBarIndices()
    {
        var list = new List<int>();
        for (int c = 0; c < 3; c++)
        {
            for (int r = 0; r < 3; r++)
            {
                list.AddRange([4 * c + r, 4 * (c + 1) + r, 4 * (c + 1) + r + 1, 4 * (c + 1) + r + 1, 4 * c + r + 1, 4 * c + r]);
            }
        }

        return list.ToArray();
    }

    private static Vector3 BarPosition(int i) => FighterPosition(i) + new Vector3(0f, 2.6f, 0f);

    private static Vector3 EffectPosition(int i) => FighterPosition(i * 5 + 2) + new Vector3(0f, 1f, -0.8f);

    private static float EffectAlpha(int i, float t) => 0.3f + 0.3f * MathF.Sin(t * 3f + i);

    /// <summary>Pre-encoded strings, drawn in 2D after the 3D pass by both paths.</summary>
    private sealed class TextLines
    {
        private readonly byte[][] _utf8;

        public TextLines()
        {
            _utf8 = new byte[Texts.Length][];
            for (int i = 0; i < Texts.Length; i++)
            {
                _utf8[i] = System.Text.Encoding.UTF8.GetBytes(Texts[i] + "\0");
            }
        }

        public void Draw()
        {
            for (int i = 0; i < _utf8.Length; i++)
            {
                fixed (byte* p = _utf8[i])
                {
                    RL.DrawText((sbyte*)p, 20 + 80 * i, 40, 28, Raylib_cs.Color.Black);
                }
            }
        }
    }

    // ---- our engine ----

    private sealed class OurScene : IDisposable
    {
        private readonly Scene _scene;
        private readonly Transform[] _fighters = new Transform[Fighters];
        private readonly EngineMesh[] _ribbons = new EngineMesh[3];
        private readonly EngineMesh[] _bars = new EngineMesh[Bars];
        private readonly EngineMaterial[] _effects = new EngineMaterial[Effects];
        private readonly RibbonBuilder _builder = new();
        private readonly Vector3[] _barVertices = new Vector3[16];

        public OurScene()
        {
            _scene = new Scene();
            SetUpCamera(_scene);
            new SceneObject("sun").AddComponent<Light>().Transform.Forward = new Vector3(-0.3f, -1f, 0.4f);
            AddPart(null, PrimitiveMeshes.Box, new Vector3(0f, -0.1f, 0f), new Vector3(9f, 0.2f, 12f), new EngineMaterial { Color = new Color(0.5f, 0.7f, 0.4f) });
            var shared = new Dictionary<Color, EngineMaterial>();
            for (int i = 0; i < Fighters; i++)
            {
                var root = new SceneObject("fighter" + i).Transform;
                root.Position = FighterPosition(i);
                _fighters[i] = root;
                foreach (var part in Parts)
                {
                    if (!shared.TryGetValue(part.Color, out var m))
                    {
                        shared[part.Color] = m = new EngineMaterial { Color = part.Color };
                    }

                    AddPart(root, PartMesh(part.Kind), part.Position, part.Scale, m);
                }
            }

            for (int i = 0; i < 3; i++)
            {
                _ribbons[i] = new EngineMesh("ribbon" + i);
                _ribbons[i].MarkDynamic();
                AddPart(null, _ribbons[i], Vector3.Zero, Vector3.One, new EngineMaterial { Color = new Color(1f, 0.3f + 0.3f * i, 0.2f), Unlit = true });
            }

            for (int i = 0; i < Bars; i++)
            {
                _bars[i] = new EngineMesh("bar" + i);
                _bars[i].MarkDynamic();
                BarVertices(_barVertices, 1f);
                _bars[i].SetVertices(_barVertices);
                _bars[i].SetTriangles(BarIndices);
                _bars[i].RecalculateNormals();
                AddPart(null, _bars[i], BarPosition(i), new Vector3(1.2f, 0.25f, 1f), new EngineMaterial { Color = new Color(0.2f, 0.9f, 0.3f), Unlit = true });
            }

            for (int i = 0; i < Effects; i++)
            {
                _effects[i] = new EngineMaterial { Color = new Color(1f, 1f, 0.6f, 0.5f), Unlit = true, Transparent = true, DoubleSided = true };
                AddPart(null, PrimitiveMeshes.Quad, EffectPosition(i), new Vector3(1.2f), _effects[i]);
            }

            Renderer = new RaylibRenderer();
        }

        public RaylibRenderer Renderer { get; }

        public int DrawCalls => Renderer.DrawCallCount;

        /// <summary>One frame; returns the bytes allocated inside Render.</summary>
        public long Frame(float t, TextLines texts)
        {
            for (int i = 0; i < Fighters; i++)
            {
                _fighters[i].Rotation = FighterRotation(i, t);
            }

            for (int i = 0; i < 3; i++)
            {
                _builder.Build(i, t);
                var m = _ribbons[i];
                m.Clear();
                m.SetVertices(_builder.Vertices);
                m.SetUVs(_builder.Uv);
                m.SetNormals(_builder.Normals);
                m.SetTriangles(_builder.Indices);
            }

            for (int i = 0; i < Bars; i++)
            {
                BarVertices(_barVertices, 0.5f + 0.5f * MathF.Sin(t + i));
                _bars[i].SetVertices(_barVertices);
            }

            for (int i = 0; i < Effects; i++)
            {
                _effects[i].Color = _effects[i].Color.WithAlpha(EffectAlpha(i, t));
            }

            _scene.RunFrame(Dt);
            RL.BeginDrawing();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Renderer.Render(_scene);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            texts.Draw();
            RL.EndDrawing();
            return bytes;
        }

        public void Dispose()
        {
            Renderer.Dispose();
            _scene.Dispose();
        }

        private static void AddPart(Transform? parent, EngineMesh mesh, Vector3 position, Vector3 scale, EngineMaterial material)
        {
            var obj = new SceneObject(mesh.Name, parent);
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    // ---- the same picture in plain raylib ----

    private sealed class RawScene : IDisposable
    {
        private readonly Scene _cameraScene = new();
        private readonly EngineCamera _camera;
        private readonly LitShader _shader = new();
        private readonly RlMesh[] _primitives = new RlMesh[5];
        private readonly RlMesh[] _ribbons = new RlMesh[3];
        private readonly RlMesh[] _bars = new RlMesh[Bars];
        private readonly RibbonBuilder _builder = new();
        private readonly Vector3[] _barVertices = new Vector3[16];
        private readonly Vector3 _lightDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));

        public RawScene()
        {
            _camera = SetUpCamera(_cameraScene);
            for (int k = 0; k < 4; k++)
            {
                _primitives[k] = Upload(PartMesh(k), false);
            }

            _primitives[4] = Upload(PrimitiveMeshes.Quad, false);
            for (int i = 0; i < 3; i++)
            {
                _builder.Build(i, 0f);
                var m = new EngineMesh();
                m.SetVertices(_builder.Vertices);
                m.SetTriangles(_builder.Indices);
                _ribbons[i] = Upload(m, true);
            }

            for (int i = 0; i < Bars; i++)
            {
                var m = new EngineMesh();
                BarVertices(_barVertices, 1f);
                m.SetVertices(_barVertices);
                m.SetTriangles(BarIndices);
                m.RecalculateNormals();
                _bars[i] = Upload(m, true);
            }
        }

        public void Frame(float t, TextLines texts)
        {
            for (int i = 0; i < 3; i++)
            {
                _builder.Build(i, t);
                var m = _ribbons[i];
                CopyVec3(m.Vertices, _builder.Vertices);
                CopyVec3(m.Normals, _builder.Normals);
                fixed (Vector2* uv = _builder.Uv)
                {
                    Buffer.MemoryCopy(uv, m.TexCoords, _builder.Uv.Length * 8, _builder.Uv.Length * 8);
                }

                for (int k = 0; k < _builder.Indices.Length; k++)
                {
                    m.Indices[k] = (ushort)_builder.Indices[k];
                }

                RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, m.VertexCount * 12, 0);
                RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, m.VertexCount * 8, 0);
                RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, m.VertexCount * 12, 0);
                RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, m.TriangleCount * 6, 0);
            }

            for (int i = 0; i < Bars; i++)
            {
                BarVertices(_barVertices, 0.5f + 0.5f * MathF.Sin(t + i));
                CopyVec3(_bars[i].Vertices, _barVertices);
                RL.UpdateMeshBuffer(_bars[i], RlMesh.VboIdIndexVertices, _bars[i].Vertices, 16 * 12, 0);
            }

            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(191, 204, 217, 255));
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(RaylibRenderer.GlProjection(_camera));
            Rlgl.SetMatrixModelView(RaylibRenderer.GlView(_camera));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            Rlgl.EnableBackfaceCulling();
            var s = _cameraScene.RenderSettings;
            _shader.SetFrame(_camera.Transform.Position, _lightDir, Vector3.One, new Vector3(0.4f, 0.4f, 0.42f), true, s.FogStartDistance, s.FogEndDistance, new Vector3(0.75f, 0.8f, 0.85f));

            Draw(_primitives[2], Matrix4x4.CreateScale(9f, 0.2f, 12f) * Matrix4x4.CreateTranslation(0f, -0.1f, 0f), new Color(0.5f, 0.7f, 0.4f), false);
            for (int i = 0; i < Fighters; i++)
            {
                var root = Matrix4x4.CreateFromQuaternion(FighterRotation(i, t)) * Matrix4x4.CreateTranslation(FighterPosition(i));
                for (int p = 0; p < Parts.Length; p++)
                {
                    var part = Parts[p];
                    var local = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateTranslation(part.Position);
                    Draw(_primitives[part.Kind], local * root, part.Color, false);
                }
            }

            for (int i = 0; i < 3; i++)
            {
                Draw(_ribbons[i], Matrix4x4.Identity, new Color(1f, 0.3f + 0.3f * i, 0.2f), true);
            }

            for (int i = 0; i < Bars; i++)
            {
                Draw(_bars[i], Matrix4x4.CreateScale(1.2f, 0.25f, 1f) * Matrix4x4.CreateTranslation(BarPosition(i)), new Color(0.2f, 0.9f, 0.3f), true);
            }

            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            // Effects are laid out far to near already.
            for (int i = Effects - 1; i >= 0; i--)
            {
                Draw(_primitives[4], Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(EffectPosition(i)), new Color(1f, 1f, 0.6f, EffectAlpha(i, t)), true);
            }

            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            texts.Draw();
            RL.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in _primitives)
            {
                RL.UnloadMesh(m);
            }

            foreach (var m in _ribbons)
            {
                RL.UnloadMesh(m);
            }

            foreach (var m in _bars)
            {
                RL.UnloadMesh(m);
            }

            _shader.Dispose();
            _cameraScene.Dispose();
        }

        private void Draw(RlMesh mesh, Matrix4x4 world, Color c, bool unlit)
        {
            var color = new Raylib_cs.Color((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));
            _shader.SetSurface(unlit, Vector2.One, Vector2.Zero, color, RaylibTextures.White);
            RL.DrawMesh(mesh, _shader.Material, Matrix4x4.Transpose(world));
        }

        private static void CopyVec3(float* dst, Vector3[] src)
        {
            fixed (Vector3* s = src)
            {
                Buffer.MemoryCopy(s, dst, src.Length * 12, src.Length * 12);
            }
        }

        private static RlMesh Upload(EngineMesh mesh, bool dynamic)
        {
            var m = new RlMesh(mesh.VertexCount, mesh.IndexCount / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocIndices();
            var v = mesh.VertexData;
            var n = mesh.NormalData;
            var uv = mesh.UVData;
            for (int i = 0; i < v.Length; i++)
            {
                ((Vector3*)m.Vertices)[i] = v[i];
                ((Vector3*)m.Normals)[i] = i < n.Length ? n[i] : Vector3.UnitY;
                ((Vector2*)m.TexCoords)[i] = i < uv.Length ? uv[i] : default;
            }

            var t = mesh.TriangleData;
            for (int i = 0; i < t.Length; i++)
            {
                m.Indices[i] = (ushort)t[i];
            }

            RL.UploadMesh(ref m, dynamic);
            return m;
        }
    }
}
