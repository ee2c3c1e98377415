using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;
using Rushline.Game.Abilities;

namespace Rushline.Game.Art;

/// <summary>The eleven card pictures of the ability draft, drawn at start-up into one atlas.</summary>
public static class CardPictures
{
    public const int Size = 160;

    /// <summary>The pictures the abilities name, in catalogue order; a name <see cref="Draw"/> has no case for gets a plain disc.</summary>
    public static readonly string[] Names = [.. BonusAbilityData.GetBonusAbilities().Select(a => a.ImageId).Distinct()];

    private static readonly Color _red = new(0.93f, 0.27f, 0.3f);
    private static readonly Color _orange = new(1f, 0.6f, 0.15f);
    private static readonly Color _yellow = new(1f, 0.85f, 0.2f);
    private static readonly Color _green = new(0.3f, 0.8f, 0.4f);
    private static readonly Color _blue = new(0.25f, 0.55f, 1f);
    private static readonly Color _purple = new(0.62f, 0.4f, 0.95f);
    private static readonly Color _dark = new(0.18f, 0.2f, 0.28f);
    private static readonly Color _white = Color.White;

    private static readonly Lazy<SpriteAtlas> _atlas = new(BuildAtlas);

    /// <summary>The pictures, drawn once per process: every scene shares the same immutable atlas.</summary>
    public static SpriteAtlas Atlas => _atlas.Value;

    public static SpriteAtlas BuildAtlas()
    {
        // Each picture is painted on its own (sixteen samples a pixel): on as many cores as there
        // are, then packed in the list's order, so the atlas is the same however they were shared.
        var pictures = new Texture2D[Names.Length];
        Parallel.For(0, Names.Length, i => pictures[i] = Draw(Names[i]));
        var images = new List<(string, Texture2D)>(Names.Length);
        for (int i = 0; i < Names.Length; i++)
        {
            images.Add((Names[i], pictures[i]));
        }

        return SpriteAtlas.Pack("Abilities", images, padding: 2, maxWidth: 1024);
    }

    public static Texture2D Draw(string name)
    {
        const float s = Size;
        var p = Painter.Create(Size, Size, name, Color.Clear);
        Vector2 V(float x, float y) => new(x * s, y * s);
        switch (name)
        {
            case "attack_boost":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _red);
                p.Polygon(_white, V(0.5f, 0.14f), V(0.58f, 0.42f), V(0.86f, 0.42f), V(0.63f, 0.58f), V(0.72f, 0.86f), V(0.5f, 0.68f), V(0.28f, 0.86f), V(0.37f, 0.58f), V(0.14f, 0.42f), V(0.42f, 0.42f));
                break;
            case "extra_life":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _dark);
                Heart(p, 0.5f, 0.52f, 0.3f, _red);
                p.Rect(0.66f * s, 0.16f * s, 0.06f * s, 0.22f * s, _white).Rect(0.58f * s, 0.24f * s, 0.22f * s, 0.06f * s, _white);
                break;
            case "giant":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _purple);
                Figure(p, 0.5f, 0.6f, 0.62f, _white);
                p.Polygon(_yellow, V(0.82f, 0.14f), V(0.92f, 0.3f), V(0.72f, 0.3f));
                break;
            case "handgun":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _dark);
                p.RoundedRect(0.2f * s, 0.34f * s, 0.6f * s, 0.16f * s, 0.04f * s, _white);
                p.Polygon(_white, V(0.3f, 0.48f), V(0.46f, 0.48f), V(0.42f, 0.76f), V(0.26f, 0.76f));
                p.Rect(0.72f * s, 0.3f * s, 0.05f * s, 0.06f * s, _white);
                p.Circle(0.86f * s, 0.42f * s, 0.04f * s, _yellow);
                break;
            case "heal":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _green);
                p.RoundedRect(0.41f * s, 0.2f * s, 0.18f * s, 0.6f * s, 0.05f * s, _white);
                p.RoundedRect(0.2f * s, 0.41f * s, 0.6f * s, 0.18f * s, 0.05f * s, _white);
                break;
            case "hp_boost":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _red);
                Heart(p, 0.46f, 0.54f, 0.28f, _white);
                p.Polygon(_yellow, V(0.76f, 0.16f), V(0.9f, 0.36f), V(0.81f, 0.36f), V(0.81f, 0.5f), V(0.71f, 0.5f), V(0.71f, 0.36f), V(0.62f, 0.36f));
                break;
            case "hp_steal":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _dark);
                p.Polygon(_red, V(0.5f, 0.16f), V(0.7f, 0.52f), V(0.3f, 0.52f));
                p.Circle(0.5f * s, 0.6f * s, 0.2f * s, _red);
                p.Circle(0.44f * s, 0.6f * s, 0.06f * s, _white.WithAlpha(0.7f));
                break;
            case "impact_boost":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _orange);
                Burst(p, 0.5f, 0.5f, 0.36f, 0.18f, 10, _white);
                p.Circle(0.5f * s, 0.5f * s, 0.1f * s, _orange);
                break;
            case "minimize":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _blue);
                Figure(p, 0.5f, 0.64f, 0.36f, _white);
                p.Polygon(_yellow, V(0.72f, 0.3f), V(0.92f, 0.3f), V(0.82f, 0.46f));
                break;
            case "shockwave":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _purple);
                p.Ring(0.5f * s, 0.5f * s, 0.38f * s, 0.05f * s, _white.WithAlpha(0.6f));
                p.Ring(0.5f * s, 0.5f * s, 0.27f * s, 0.06f * s, _white.WithAlpha(0.85f));
                p.Circle(0.5f * s, 0.5f * s, 0.13f * s, _white);
                break;
            case "speed_boost":
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _yellow);
                p.Polygon(_dark, V(0.56f, 0.12f), V(0.3f, 0.54f), V(0.48f, 0.54f), V(0.42f, 0.88f), V(0.7f, 0.44f), V(0.52f, 0.44f));
                break;
            default:
                p.Circle(0.5f * s, 0.5f * s, 0.46f * s, _dark);
                break;
        }

        return p.Done();
    }

    private static void Heart(Painter p, float cx, float cy, float r, Color color)
    {
        float s = Size;
        p.Circle((cx - r * 0.5f) * s, (cy - r * 0.2f) * s, r * 0.55f * s, color);
        p.Circle((cx + r * 0.5f) * s, (cy - r * 0.2f) * s, r * 0.55f * s, color);
        p.Polygon(color, new Vector2((cx - r * 1.02f) * s, (cy - r * 0.05f) * s), new Vector2((cx + r * 1.02f) * s, (cy - r * 0.05f) * s), new Vector2(cx * s, (cy + r * 1.05f) * s));
    }

    private static void Figure(Painter p, float cx, float baseY, float height, Color color)
    {
        float s = Size;
        float h = height * s;
        float x = cx * s;
        float top = baseY * s - h * 0.55f;
        p.Circle(x, top + h * 0.1f, h * 0.12f, color);
        p.RoundedRect(x - h * 0.16f, top + h * 0.24f, h * 0.32f, h * 0.38f, h * 0.06f, color);
        p.Line(new Vector2(x - h * 0.08f, top + h * 0.6f), new Vector2(x - h * 0.12f, top + h * 0.95f), h * 0.11f, color);
        p.Line(new Vector2(x + h * 0.08f, top + h * 0.6f), new Vector2(x + h * 0.12f, top + h * 0.95f), h * 0.11f, color);
    }

    private static void Burst(Painter p, float cx, float cy, float outer, float inner, int spikes, Color color)
    {
        float s = Size;
        var points = new Vector2[spikes * 2];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = i * MathF.PI / spikes - MathF.PI / 2f;
            float r = (i % 2 == 0 ? outer : inner) * s;
            points[i] = new Vector2(cx * s + Mathf.Cos(angle) * r, cy * s + Mathf.Sin(angle) * r);
        }

        p.Polygon(color, points);
    }
}
