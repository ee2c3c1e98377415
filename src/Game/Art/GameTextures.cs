using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Art;

/// <summary>Textures the game draws at start-up: route ribbons, the marker circle, bars and plain white.</summary>
public static class GameTextures
{
    private static Texture2D? _solidLine;
    private static Texture2D? _dashedLine;
    private static Texture2D? _circle;
    private static Texture2D? _gauge;
    private static Texture2D? _white;
    private static Texture2D? _panel;
    private static Texture2D? _panelRing;
    private static Texture2D? _heart;
    private static Texture2D? _icon;
    private static Texture2D? _retry;
    private static Texture2D? _hand;
    private static Texture2D? _handPressed;

    /// <summary>Across the ribbon (u) a soft-edged stripe; constant along it.</summary>
    public static Texture2D SolidLine => _solidLine ??= Stripe("SolidLine", dashed: false);

    /// <summary>As the solid line, but with gaps along v (one dash per unit of v).</summary>
    public static Texture2D DashedLine => _dashedLine ??= Stripe("DashedLine", dashed: true);

    /// <summary>The marker ring: white with a dark rim on both sides, so it reads on white and yellow ground as on green.</summary>
    public static Texture2D Circle => _circle ??= Painter.Create(128, 128, "Circle", Color.Clear)
        .Ring(64, 64, 63, 14, new Color(0.1f, 0.12f, 0.2f, 0.75f))
        .Ring(64, 64, 60, 8, Color.White)
        .Circle(64, 64, 49, Color.White.WithAlpha(0.18f))
        .Done();

    /// <summary>Nine-slice bar: a dark frame 1/16 of the size wide around a white fill.</summary>
    public static Texture2D Gauge => _gauge ??= Painter.Create(64, 64, "Gauge", new Color(0.1f, 0.1f, 0.12f, 0.9f))
        .Rect(4, 4, 56, 56, Color.White)
        .Done();

    public static Texture2D White => _white ??= Painter.Create(4, 4, "White", Color.White).Done();

    /// <summary>A white rounded rectangle for sliced panels and buttons (24 px corners).</summary>
    public static Texture2D Panel => _panel ??= Painter.Create(96, 96, "Panel", Color.Clear).RoundedRect(0, 0, 96, 96, 24, Color.White).Done();

    /// <summary>The outline of <see cref="Panel"/>, 8 px wide: the ring round a chosen button.</summary>
    public static Texture2D PanelRing => _panelRing ??= DrawPanelRing();

    public static Texture2D Heart => _heart ??= DrawHeart();

    /// <summary>The window's icon: the player's rimmed route swinging to a gold hit, on the night panel.</summary>
    public static Texture2D Icon => _icon ??= DrawIcon();

    public static Texture2D Retry => _retry ??= DrawRetry();

    public static Texture2D Hand => _hand ??= DrawHand(pressed: false);

    public static Texture2D HandPressed => _handPressed ??= DrawHand(pressed: true);

    /// <summary>
    /// Paints every texture here that is not painted yet, each on a core of its own (one caller at
    /// a time: the textures are made on first use without a lock).
    /// </summary>
    public static void PaintAll() => Parallel.Invoke(
        () => _ = SolidLine,
        () => _ = DashedLine,
        () => _ = Circle,
        () => _ = Gauge,
        () => _ = White,
        () => _ = Panel,
        () => _ = PanelRing,
        () => _ = Heart,
        () => _ = Retry,
        () => _ = Hand,
        () => _ = HandPressed);

    private static Texture2D DrawPanelRing()
    {
        static bool Inside(float px, float py, float inset)
        {
            float half = 48f - inset, r = 24f - inset;
            float qx = MathF.Max(MathF.Abs(px - 48f) - (half - r), 0f);
            float qy = MathF.Max(MathF.Abs(py - 48f) - (half - r), 0f);
            return qx * qx + qy * qy <= r * r;
        }

        return Painter.Create(96, 96, "PanelRing", Color.Clear).Fill((x, y) => Inside(x, y, 0f) && !Inside(x, y, 8f), Color.White).Done();
    }

    private static Texture2D DrawIcon()
    {
        var p = Painter.Create(64, 64, "Icon", Color.Clear);
        p.RoundedRect(0, 0, 64, 64, 14, new Color(0.12f, 0.15f, 0.25f));
        System.Numerics.Vector2[] route = [new(14, 52), new(18, 38), new(28, 28), new(40, 24), new(48, 14)];
        for (int i = 0; i + 1 < route.Length; i++)
        {
            p.Line(route[i], route[i + 1], 11, Color.White);
        }

        for (int i = 0; i + 1 < route.Length; i++)
        {
            p.Line(route[i], route[i + 1], 6, new Color(0.3f, 0.65f, 1f));
        }

        p.Circle(48, 14, 9, new Color(1f, 0.8f, 0.25f)).Circle(14, 52, 7, new Color(0.3f, 0.65f, 1f));
        return p.Done();
    }

    private static Texture2D DrawHeart()
    {
        var p = Painter.Create(96, 96, "Heart", Color.Clear);
        var red = new Color(0.95f, 0.25f, 0.32f);
        p.Circle(30, 36, 22, red).Circle(66, 36, 22, red);
        p.Polygon(red, new System.Numerics.Vector2(9, 44), new System.Numerics.Vector2(87, 44), new System.Numerics.Vector2(48, 86));
        p.Circle(26, 30, 7, Color.White.WithAlpha(0.6f));
        return p.Done();
    }

    private static Texture2D DrawRetry()
    {
        var p = Painter.Create(96, 96, "Retry", Color.Clear);
        p.Circle(48, 48, 46, new Color(0.2f, 0.22f, 0.3f, 0.85f));
        // Three quarters of a ring, open at the top right where the arrowhead points into the gap
        // (left out of the ring, not painted over, so nothing darker shows behind the head).
        p.Fill(
            (x, y) =>
            {
                float d = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48));
                return d <= 28 && d >= 19 && !(x > 48 && y < 46);
            },
            Color.White);
        p.Polygon(Color.White, new System.Numerics.Vector2(50, 8), new System.Numerics.Vector2(50, 34), new System.Numerics.Vector2(70, 21));
        return p.Done();
    }

    private static Texture2D DrawHand(bool pressed)
    {
        var p = Painter.Create(128, 160, pressed ? "HandPressed" : "Hand", Color.Clear);
        var skin = new Color(1f, 0.88f, 0.76f);
        var edge = new Color(0.35f, 0.25f, 0.2f);
        float dy = pressed ? 10 : 0;
        p.RoundedRect(46, 8 + dy, 26, 80, 13, edge).RoundedRect(49, 11 + dy, 20, 76, 10, skin);
        p.RoundedRect(28, 64, 76, 84, 26, edge).RoundedRect(31, 67, 70, 78, 23, skin);
        if (pressed)
        {
            p.Ring(59, 10, 14, 4, new Color(1f, 1f, 1f, 0.8f));
        }

        return p.Done();
    }

    private static readonly Dictionary<Color, Texture2D> _rimmed = [];

    /// <summary>
    /// The player's route: a stripe in <paramref name="core"/> with a white rim, its own colours
    /// (drawn untinted), so it tells itself apart from every enemy's single-colour line.
    /// </summary>
    public static Texture2D RimmedLine(Color core)
    {
        lock (_rimmed)
        {
            if (_rimmed.TryGetValue(core, out var made))
            {
                return made;
            }

            const int w = 32;
            const int h = 32;
            var texture = new Texture2D(w, h, "RimmedLine") { Repeat = true };
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w;
                    float edge = MathF.Min(u, 1f - u);
                    float a = Mathf.Clamp01(edge / 0.08f);
                    float rim = Mathf.Clamp01((0.24f - edge) / 0.04f);
                    var c = Color.Lerp(core, Color.White, rim);
                    texture.SetPixel(x, y, new Color(c.R, c.G, c.B, a));
                }
            }

            texture.Apply();
            _rimmed[core] = texture;
            return texture;
        }
    }

    private static Texture2D Stripe(string name, bool dashed)
    {
        const int w = 32;
        const int h = 32;
        var texture = new Texture2D(w, h, name) { Repeat = true };
        for (int y = 0; y < h; y++)
        {
            bool gap = dashed && y >= h / 2;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                float edge = MathF.Min(u, 1f - u);
                float a = gap ? 0f : Mathf.Clamp01(edge / 0.12f);
                float shade = 0.85f + 0.15f * Mathf.Clamp01((edge - 0.1f) / 0.3f);
                texture.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        }

        texture.Apply();
        return texture;
    }
}
