namespace Rushline.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, for UI images and sprite renderers.</summary>
public sealed class Sprite(Texture2D texture, string name)
{
    public Texture2D Texture { get; } = texture;

    public string Name { get; } = name;

    /// <summary>Pixel rectangle in the texture: x, y from the top-left corner, width, height.</summary>
    public (int X, int Y, int Width, int Height) Rect { get; init; } = (0, 0, texture.Width, texture.Height);

    /// <summary>Pivot in the rectangle, (0, 0) bottom left to (1, 1) top right.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Texture pixels per world unit when drawn in the world.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top (all zero: a plain image).</summary>
    public System.Numerics.Vector4 Border { get; init; }
}
