using System.Numerics;

namespace Rushline.Engine.UI;

/// <summary>
/// Something a canvas shows in its object's rectangle, and a pointer target when
/// <see cref="RaycastTarget"/> is set. Backends draw the kinds they know (<see cref="Image"/>,
/// <see cref="Text"/>); any other graphic draws nothing but can still take hits.
/// </summary>
public abstract class Graphic : Component
{
    [Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>Shortcut to the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether the pointer event system can hit this graphic.</summary>
    [Serialized]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by buttons for their pressed or disabled look.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this graphic, or null when it is outside any canvas.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The colour to draw with: colour, tint and the alpha of the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * CanvasGroup.AlphaOf(SceneObject) };
        }
    }

    /// <summary>Whether the screen point (pixels, origin bottom left) falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    protected override void OnCreate() => _ = RectTransform;
}
