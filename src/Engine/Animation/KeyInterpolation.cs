namespace Rushline.Engine.Animation;

/// <summary>How a curve moves from one key to the next; set on the earlier key of the pair.</summary>
public enum KeyInterpolation
{
    Linear,

    /// <summary>Holds the key's value until the next key's time.</summary>
    Step,

    /// <summary>Cubic Hermite with automatic (Catmull-Rom style) tangents, flat at the first and last key.</summary>
    Smooth,
}
