using System.Numerics;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only the first <see cref="Image.FillAmount"/> of the rectangle, cut horizontally.</summary>
    Filled,
}

public enum FillOrigin
{
    Left,
    Right,
}

/// <summary>A sprite (or a plain colour when it has none) drawn over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    [Serialized]
    public Sprite? Sprite { get; set; }

    [Serialized]
    public ImageType Type { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    [Serialized]
    public bool PreserveAspect { get; set; }

    [Serialized]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    [Serialized]
    public FillOrigin FillOrigin { get; set; }

    /// <summary>Canvas units per sprite pixel at native size is 100 / the sprite's pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>Sizes the rectangle to the sprite's own size; the anchors collapse to one point.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null)
        {
            return;
        }

        var rt = RectTransform;
        float k = ReferencePixelsPerUnit / (Sprite.PixelsPerUnit > 0f ? Sprite.PixelsPerUnit : ReferencePixelsPerUnit);
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width * k, Sprite.Rect.Height * k);
    }

    /// <summary>
    /// The local rectangle the sprite covers: the whole rectangle, or with
    /// <see cref="PreserveAspect"/> the largest box of the sprite's proportions centred on the pivot's side.
    /// </summary>
    public Rect GetDrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return r;
        }

        float spriteRatio = (float)Sprite.Rect.Width / Sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }
}
