using Rushline.Engine.UI;

namespace Rushline.Engine.Rendering;

public enum TextLineAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text drawn in the 3D world in the object's local x–y plane: +x reads left to right, +y is up,
/// and the letters face -z, so an object turned like the camera shows them head-on. The
/// object's scale scales the text.
/// </summary>
public sealed class TextMesh : Component
{
    [Serialized]
    public string Text { get; set; } = string.Empty;

    [Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>Shortcut to the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>World units per line of text (before the object's scale).</summary>
    [Serialized]
    public float CharacterSize { get; set; } = 0.5f;

    /// <summary>Pixel size the glyphs are rasterised at; larger stays sharper up close.</summary>
    [Serialized]
    public int FontSize { get; set; } = 64;

    /// <summary>The point of the text block that sits at the object's position.</summary>
    [Serialized]
    public Alignment Anchor { get; set; } = Alignment.Center;

    /// <summary>How lines of different length line up with each other.</summary>
    [Serialized]
    public TextLineAlignment LineAlignment { get; set; } = TextLineAlignment.Center;

    [Serialized]
    public bool Bold { get; set; }

    [Serialized]
    public bool Outline { get; set; }

    [Serialized]
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness as a fraction of the line height.</summary>
    [Serialized]
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>Enabled world texts of a scene, for the renderer. The list is live: do not keep it.</summary>
    public static IReadOnlyList<TextMesh> ActiveIn(Scene scene) => scene.Ui.TextMeshes;

    protected override void OnEnabled() => Scene.Ui.Add(this);

    protected override void OnDisabled() => Scene.Ui.Remove(this);
}
