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
}
