using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>
/// How a surface is drawn: colour × texture, lit by the scene's light or unlit, opaque or blended.
/// Renderers share a material until one asks for its own instance (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Multiplied with the texture and the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws the colour alone.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>UV scale applied before <see cref="MainTextureOffset"/>.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Blended over what is behind it, drawn after opaque objects, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>Skips lighting (fog still applies): ribbons, sprites, effects.</summary>
    public bool Unlit { get; set; }

    /// <summary>Both sides of each triangle are drawn (lit from the side facing the viewer).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Within the opaque and within the transparent pass, lower values draw first.</summary>
    public int RenderQueue { get; set; }

    /// <summary>Transparent when flagged so, or when the colour's alpha is below 1 (fading effects).</summary>
    public bool IsTransparent => Transparent || Color.A < 1f;

    public Material Clone() => new(Name + " (Instance)")
    {
        Color = Color,
        MainTexture = MainTexture,
        MainTextureScale = MainTextureScale,
        MainTextureOffset = MainTextureOffset,
        Transparent = Transparent,
        Unlit = Unlit,
        DoubleSided = DoubleSided,
        RenderQueue = RenderQueue,
    };

    /// <summary>Copies every setting of <paramref name="source"/> into this material (the name stays).</summary>
    public void CopyFrom(Material source)
    {
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        RenderQueue = source.RenderQueue;
    }

    public override string ToString() => Name;
}
