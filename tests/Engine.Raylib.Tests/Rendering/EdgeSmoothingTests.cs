using System.Numerics;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Engine.Raylib.Tests.Support;
using Rushline.Engine.Rendering;
using EngineCamera = Rushline.Engine.Rendering.Camera;
using EngineMaterial = Rushline.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Tests.Rendering;

[Collection(RaylibWindowCollection.Name)]
public sealed class EdgeSmoothingTests
{
    private const int Width = SharedWindow.Width;
    private const int Height = SharedWindow.Height;

    [WindowFact]
    public void The_pass_blends_along_edges_as_the_filter_computes_it_and_leaves_flat_ground_alone()
    {
        _ = SharedWindow.Host;
        using var scene = new Scene();
        scene.Screen.Width = Width;
        scene.Screen.Height = Height;
        var camera = new SceneObject("camera").AddComponent<EngineCamera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
        camera.FieldOfView = 60f;
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0.3f, -0.2f, 5f);
        quad.Transform.Rotation = Mathf.AngleAxis(23f, Vector3.UnitZ);
        quad.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new EngineMaterial { Color = new Color(1f, 0.9f, 0.4f), Unlit = true, DoubleSided = true };

        using var renderer = new RaylibRenderer();
        using var edges = new EdgeSmoothing();
        RL.BeginDrawing();
        renderer.Render(scene);
        var plain = RaylibScreenshot.Capture(out _, out _);
        RL.EndDrawing();
        RL.BeginDrawing();
        edges.Begin();
        renderer.Render(scene);
        edges.End();
        var smoothed = RaylibScreenshot.Capture(out _, out _);
        RL.EndDrawing();

        int changed = 0, flatKept = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var expected = Reference(plain, x, y, out bool edge);
                int i = (y * Width + x) * 4;
                for (int c = 0; c < 3; c++)
                {
                    float got = smoothed[i + c] / 255f;
                    Assert.True(MathF.Abs(got - expected[c]) <= 3f / 255f, $"pixel ({x}, {y}) channel {c}: {got * 255f:F0}, the filter gives {expected[c] * 255f:F1}");
                }

                changed += smoothed[i] != plain[i] || smoothed[i + 1] != plain[i + 1] || smoothed[i + 2] != plain[i + 2] ? 1 : 0;
                flatKept += !edge && smoothed[i] == plain[i] && smoothed[i + 1] == plain[i + 1] && smoothed[i + 2] == plain[i + 2] ? 1 : 0;
            }
        }

        Assert.True(changed > 200, $"only {changed} pixels were smoothed");
        Assert.True(flatKept > Width * Height * 9 / 10, $"{flatKept} flat pixels kept as drawn");
    }

    /// <summary>The filter of the pass, worked out on the unsmoothed picture (rows bottom-up, as the pass reads them).</summary>
    private static Vector3 Reference(byte[] image, int x, int y, out bool edge)
    {
        var toLuma = new Vector3(0.299f, 0.587f, 0.114f);
        Vector3 Texel(int tx, int ty)
        {
            tx = Math.Clamp(tx, 0, Width - 1);
            ty = Math.Clamp(ty, 0, Height - 1);
            int i = (ty * Width + tx) * 4;
            return new Vector3(image[i], image[i + 1], image[i + 2]) / 255f;
        }

        Vector3 Filtered(float u, float v)
        {
            float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float ax = fx - x0, ay = fy - y0;
            var top = Vector3.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), ax);
            var bottom = Vector3.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), ax);
            return Vector3.Lerp(top, bottom, ay);
        }

        var m = Texel(x, y);
        float lnw = Vector3.Dot(Texel(x - 1, y - 1), toLuma), lne = Vector3.Dot(Texel(x + 1, y - 1), toLuma);
        float lsw = Vector3.Dot(Texel(x - 1, y + 1), toLuma), lse = Vector3.Dot(Texel(x + 1, y + 1), toLuma);
        float lm = Vector3.Dot(m, toLuma);
        float lmin = MathF.Min(lm, MathF.Min(MathF.Min(lnw, lne), MathF.Min(lsw, lse)));
        float lmax = MathF.Max(lm, MathF.Max(MathF.Max(lnw, lne), MathF.Max(lsw, lse)));
        edge = lmax - lmin >= 1f / 32f;
        if (!edge)
        {
            return m;
        }

        var dir = new Vector2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
        float reduce = MathF.Max((lnw + lne + lsw + lse) * (0.25f / 8f), 1f / 128f);
        float scale = 1f / (MathF.Min(MathF.Abs(dir.X), MathF.Abs(dir.Y)) + reduce);
        dir = Vector2.Clamp(dir * scale, new Vector2(-8f), new Vector2(8f)) / new Vector2(Width, Height);
        var at = new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height);
        Vector3 Sample(Vector2 d) => Filtered(at.X + d.X, at.Y + d.Y);
        var a = 0.5f * (Sample(dir * (1f / 3f - 0.5f)) + Sample(dir * (2f / 3f - 0.5f)));
        var b = a * 0.5f + 0.25f * (Sample(dir * -0.5f) + Sample(dir * 0.5f));
        float lb = Vector3.Dot(b, toLuma);
        return lb < lmin || lb > lmax ? a : b;
    }
}
