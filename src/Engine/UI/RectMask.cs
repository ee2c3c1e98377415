using System.Numerics;

namespace Rushline.Engine.UI;

/// <summary>
/// Clips everything under its object, drawing and pointer hits alike, to the object's rectangle
/// (an axis-aligned screen rectangle; rotation is ignored). Nested masks intersect.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The clip rectangle in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var rt = SceneObject.GetComponent<RectTransform>();
            if (rt == null)
            {
                return default;
            }

            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Min(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
            var max = Vector2.Max(Vector2.Max(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Max(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The clip that applies to <paramref name="obj"/>: the intersection of the enabled masks above it, or null.</summary>
    public static Rect? ClipOf(SceneObject obj)
    {
        Rect? clip = null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<RectMask>();
            if (mask != null && mask.Enabled)
            {
                clip = clip is { } c ? Intersect(c, mask.ScreenRect) : mask.ScreenRect;
            }
        }

        return clip;
    }

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
