using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Art;

/// <summary>
/// A tiny rasteriser for the game's generated pictures: shapes are tested per pixel with 4×4
/// supersampling and blended over the texture.
/// </summary>
public sealed class Painter(Texture2D texture)
{
    private const int Samples = 4;

    public Texture2D Texture { get; } = texture;

    public static Painter Create(int width, int height, string name, Color background)
    {
        var texture = new Texture2D(width, height, name);
        texture.Fill(background);
        return new Painter(texture);
    }

    /// <summary>Fills the region where <paramref name="inside"/> holds (coordinates in pixels, y down).</summary>
    public Painter Fill(Func<float, float, bool> inside, Color color, int minX = 0, int minY = 0, int maxX = int.MaxValue, int maxY = int.MaxValue)
    {
        int x0 = Math.Max(0, minX), y0 = Math.Max(0, minY);
        int x1 = Math.Min(Texture.Width - 1, maxX), y1 = Math.Min(Texture.Height - 1, maxY);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color, hits / (float)(Samples * Samples));
                }
            }
        }

        return this;
    }

    public Painter Circle(float cx, float cy, float r, Color color) =>
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, color, (int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 1, (int)(cy + r) + 1);

    public Painter Ring(float cx, float cy, float r, float width, Color color) => Fill(
        (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d <= r && d >= r - width;
        },
        color,
        (int)(cx - r) - 1,
        (int)(cy - r) - 1,
        (int)(cx + r) + 1,
        (int)(cy + r) + 1);

    public Painter Rect(float x, float y, float w, float h, Color color) =>
        Fill((px, py) => px >= x && px <= x + w && py >= y && py <= y + h, color, (int)x - 1, (int)y - 1, (int)(x + w) + 1, (int)(y + h) + 1);

    public Painter RoundedRect(float x, float y, float w, float h, float r, Color color) => Fill(
        (px, py) =>
        {
            float qx = MathF.Max(MathF.Abs(px - (x + w / 2f)) - (w / 2f - r), 0f);
            float qy = MathF.Max(MathF.Abs(py - (y + h / 2f)) - (h / 2f - r), 0f);
            return qx * qx + qy * qy <= r * r;
        },
        color,
        (int)x - 1,
        (int)y - 1,
        (int)(x + w) + 1,
        (int)(y + h) + 1);

    /// <summary>A convex or concave polygon (even-odd rule).</summary>
    public Painter Polygon(Color color, params Vector2[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return Fill((x, y) => InsidePolygon(points, x, y), color, (int)minX - 1, (int)minY - 1, (int)maxX + 1, (int)maxY + 1);
    }

    /// <summary>A thick line segment with round ends.</summary>
    public Painter Line(Vector2 a, Vector2 b, float width, Color color)
    {
        float r = width / 2f;
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return Fill(
            (x, y) =>
            {
                var p = new Vector2(x, y);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
            },
            color,
            (int)(MathF.Min(a.X, b.X) - r) - 1,
            (int)(MathF.Min(a.Y, b.Y) - r) - 1,
            (int)(MathF.Max(a.X, b.X) + r) + 1,
            (int)(MathF.Max(a.Y, b.Y) + r) + 1);
    }

    public Texture2D Done()
    {
        Texture.Apply();
        return Texture;
    }

    private void Blend(int x, int y, Color color, float coverage)
    {
        var dst = Texture.GetPixel(x, y);
        float a = color.A * coverage;
        float outA = a + dst.A * (1f - a);
        if (outA <= 0f)
        {
            return;
        }

        Texture.SetPixel(x, y, new Color(
            (color.R * a + dst.R * dst.A * (1f - a)) / outA,
            (color.G * a + dst.G * dst.A * (1f - a)) / outA,
            (color.B * a + dst.B * dst.A * (1f - a)) / outA,
            outA));
    }

    private static bool InsidePolygon(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > y) != (poly[j].Y > y) && x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
            {
                inside = true ^ inside;
            }
        }

        return inside;
    }
}
