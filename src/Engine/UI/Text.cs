namespace Rushline.Engine.UI;

/// <summary>A text label in the object's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    [Serialized]
    public string Content { get; set; } = string.Empty;

    /// <summary>Line height in canvas units.</summary>
    [Serialized]
    public float FontSize { get; set; } = 40f;

    [Serialized]
    public Alignment Alignment { get; set; } = Alignment.Center;

    [Serialized]
    public bool Bold { get; set; }

    /// <summary>Draws an outline of <see cref="OutlineColor"/> around the letters.</summary>
    [Serialized]
    public bool Outline { get; set; }

    [Serialized]
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units.</summary>
    [Serialized]
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    [Serialized]
    public bool WordWrap { get; set; } = true;

    /// <summary>Multiplies the distance between lines.</summary>
    [Serialized]
    public float LineSpacing { get; set; } = 1f;
}
