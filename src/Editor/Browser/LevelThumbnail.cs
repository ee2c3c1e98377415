using System.Numerics;
using Rushline.Editor.Editing;
using Rushline.Editor.Levels;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Game.Art;

namespace Rushline.Editor.Browser;

/// <summary>A small picture of a level from above, the player's end at the bottom: its ground in its own colours, the fighters as dots.</summary>
public static class LevelThumbnail
{
    public const int Width = 84;
    public const int Height = 64;

    public static Texture2D Paint(LevelDocument level, TemplateFacts facts)
    {
        var p = Painter.Create(Width, Height, "Thumbnail " + level.Name, new Color(0.1f, 0.11f, 0.15f));
        var rects = level.Items.SelectMany(i => i.GroundRects()).ToList();
        float x0 = -4f, x1 = 4f, z0 = -4f, z1 = 4f;
        foreach (var rect in rects)
        {
            float r = rect.HalfSize.Length();
            x0 = MathF.Min(x0, rect.Center.X - r);
            x1 = MathF.Max(x1, rect.Center.X + r);
            z0 = MathF.Min(z0, rect.Center.Y - r);
            z1 = MathF.Max(z1, rect.Center.Y + r);
        }

        foreach (var item in level.Items)
        {
            x0 = MathF.Min(x0, item.Position.X - 1f);
            x1 = MathF.Max(x1, item.Position.X + 1f);
            z0 = MathF.Min(z0, item.Position.Z - 1f);
            z1 = MathF.Max(z1, item.Position.Z + 1f);
        }

        float scale = MathF.Min((Width - 6f) / (x1 - x0), (Height - 6f) / (z1 - z0));
        var centre = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        Vector2 ToPixel(Vector2 ground) => new(Width * 0.5f + (ground.X - centre.X) * scale, Height * 0.5f - (ground.Y - centre.Y) * scale);

        foreach (var item in level.Items.Where(i => i.IsSlab))
        {
            var colour = ParseColour(item.TopColor);
            foreach (var rect in item.GroundRects())
            {
                var corners = new Vector2[4];
                for (int k = 0; k < 4; k++)
                {
                    var local = new Vector2(k is 0 or 3 ? -rect.HalfSize.X : rect.HalfSize.X, k < 2 ? -rect.HalfSize.Y : rect.HalfSize.Y);
                    corners[k] = ToPixel(rect.Center + LevelItem.Rotate(local, rect.Yaw));
                }

                p.Polygon(colour, corners);
            }
        }

        foreach (var item in level.Items.Where(i => !i.IsSlab))
        {
            var at = ToPixel(new Vector2(item.Position.X, item.Position.Z));
            var colour = item.Kind.MapColour ?? (item.Template != null ? facts.LineColor(item.Template) : Color.White);
            p.Circle(at.X, at.Y, MathF.Max(2f, 0.5f * scale), colour);
        }

        return p.Done();
    }

    private static Color ParseColour(string hex)
    {
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int v))
        {
            return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        }

        return new Color(0.6f, 0.85f, 0.55f);
    }
}
