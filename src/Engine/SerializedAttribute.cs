namespace Rushline.Engine;

/// <summary>
/// Marks a component field or property as a setting that templates and data files may set.
/// The template loader reads only members carrying this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
    /// <summary>Name in data files; defaults to the member's own name.</summary>
    public string? Name { get; init; }

    /// <summary>
    /// The smallest number a data file may give (for a vector, each component; for a list, each item).
    /// NaN, the default, sets no lower bound. Values outside the range are refused with a message
    /// naming the file and the field, and the member keeps its default.
    /// </summary>
    public double Min { get; init; } = double.NaN;

    /// <summary>The largest number a data file may give; NaN, the default, sets no upper bound.</summary>
    public double Max { get; init; } = double.NaN;
}
