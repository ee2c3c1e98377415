namespace Rushline.Engine.UI;

/// <summary>Overrides how a layout group treats this child.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Leaves the child where it is and out of the row.</summary>
    [Serialized]
    public bool IgnoreLayout { get; set; }

    /// <summary>Width the group gives the child when it controls widths; negative keeps the child's own.</summary>
    [Serialized]
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Height the group gives the child when it controls heights; negative keeps the child's own.</summary>
    [Serialized]
    public float PreferredHeight { get; set; } = -1f;
}
