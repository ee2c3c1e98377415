using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Art;

/// <summary>Textures of the HUD: level strip nodes and gauge, and the tapping hand.</summary>
public static class HudTextures
{
    private static readonly Color _navy = new(0.13f, 0.15f, 0.24f, 0.9f);
    private static readonly Color _gold = new(1f, 0.74f, 0.18f);

    private static Texture2D? _nodeOff;
    private static Texture2D? _nodeOn;
    private static Texture2D? _bar;
    private static Texture2D? _handTap;
    private static Texture2D? _handTapPressed;

    /// <summary>A level not reached yet: a dark disc with a faint rim.</summary>
    public static Texture2D NodeOff => _nodeOff ??= Painter.Create(128, 128, "NodeOff", Color.Clear)
        .Circle(64, 64, 60, new Color(1f, 1f, 1f, 0.55f))
        .Circle(64, 64, 52, _navy)
        .Done();

    /// <summary>A level reached: a gold disc with a white rim and a soft highlight.</summary>
    public static Texture2D NodeOn => _nodeOn ??= Painter.Create(128, 128, "NodeOn", Color.Clear)
        .Circle(64, 64, 62, Color.White)
        .Circle(64, 64, 53, new Color(0.93f, 0.52f, 0.1f))
        .Circle(64, 60, 47, _gold)
        .Circle(50, 42, 14, Color.White.WithAlpha(0.35f))
        .Done();

    /// <summary>A white capsule for sliced bars (16 px rounded ends).</summary>
    public static Texture2D Bar => _bar ??= Painter.Create(64, 32, "Bar", Color.Clear).RoundedRect(0, 0, 64, 32, 16, Color.White).Done();

    /// <summary>A hand pointing left, the fingertip at 10 % of the width and half the height.</summary>
    public static Texture2D HandTap => _handTap ??= DrawPointingHand(pressed: false);

    /// <summary>The pointing hand pushed in, with a ripple at the fingertip.</summary>
    public static Texture2D HandTapPressed => _handTapPressed ??= DrawPointingHand(pressed: true);

    /// <summary>
    /// Paints every texture here that is not painted yet, each on a core of its own (one caller at
    /// a time: the textures are made on first use without a lock).
    /// </summary>
    public static void PaintAll() => Parallel.Invoke(
        () => _ = NodeOff,
        () => _ = NodeOn,
        () => _ = Bar,
        () => _ = HandTap,
        () => _ = HandTapPressed);

    private static Texture2D DrawPointingHand(bool pressed)
    {
        var p = Painter.Create(160, 128, pressed ? "HandTapPressed" : "HandTap", Color.Clear);
        var skin = new Color(1f, 0.88f, 0.76f);
        var shade = new Color(0.93f, 0.76f, 0.64f);
        var edge = new Color(0.35f, 0.25f, 0.2f);
        float dx = pressed ? 6f : 0f;

        // Fist first, then the index finger over it, reaching to the tip at (16, 64).
        p.RoundedRect(66 + dx, 38, 86, 78, 26, edge).RoundedRect(69 + dx, 41, 80, 72, 23, skin);
        p.Line(new Vector2(80 + dx, 84), new Vector2(132 + dx, 84), 3, shade);
        p.Line(new Vector2(80 + dx, 100), new Vector2(132 + dx, 100), 3, shade);
        p.RoundedRect(13 + dx * 0.5f, 51, 82, 27, 13, edge).RoundedRect(16 + dx * 0.5f, 54, 78, 21, 10, skin);
        p.RoundedRect(88 + dx, 26, 44, 22, 11, edge).RoundedRect(91 + dx, 29, 38, 16, 8, skin);
        if (pressed)
        {
            p.Ring(16, 64, 15, 4, Color.White.WithAlpha(0.85f));
        }

        return p.Done();
    }
}
