using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Presentation.Effects;

/// <summary>Soft white pictures the effects tint: a round glow, a four-pointed star and a ring.</summary>
public static class EffectTextures
{
    private const int Size = 64;

    /// <summary>White fading from an opaque centre to a clear edge.</summary>
    public static Texture2D Glow { get; } = Draw("EffectGlow", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = Mathf.Clamp01(1f - r);
        return a * a * (3f - 2f * a);
    });

    /// <summary>A glow with four long thin rays.</summary>
    public static Texture2D Star { get; } = Draw("EffectStar", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float core = Mathf.Clamp01(1f - r * 2.6f);
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float rayX = Mathf.Clamp01(1f - ay / (0.09f * (1f - ax) + 0.005f)) * Mathf.Clamp01(1f - ax);
        float rayY = Mathf.Clamp01(1f - ax / (0.09f * (1f - ay) + 0.005f)) * Mathf.Clamp01(1f - ay);
        return Mathf.Clamp01(core * core + MathF.Max(rayX, rayY));
    });

    /// <summary>A bright band near the edge that softens inwards; the middle stays faint.</summary>
    public static Texture2D Ring { get; } = Draw("EffectRing", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 1f)
        {
            return 0f;
        }

        float outer = Mathf.Clamp01((1f - r) / 0.06f);
        float band = Mathf.Clamp01(1f - MathF.Abs(r - 0.86f) / 0.14f);
        float inner = Mathf.Clamp01((r - 0.35f) / 0.65f) * 0.25f;
        return outer * MathF.Max(band, inner);
    });

    /// <summary>Alpha from <paramref name="alpha"/> over coordinates from -1 to 1 across the picture.</summary>
    private static Texture2D Draw(string name, Func<float, float, float> alpha)
    {
        var texture = new Texture2D(Size, Size, name);
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                float x = (px + 0.5f) / Size * 2f - 1f;
                float y = (py + 0.5f) / Size * 2f - 1f;
                texture.SetPixel(px, py, Color.White.WithAlpha(Mathf.Clamp01(alpha(x, y))));
            }
        }

        texture.Apply();
        return texture;
    }
}
