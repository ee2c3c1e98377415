using System.Numerics;

namespace Rushline.Engine.Resources;

/// <summary>One object of a template file, or a nested template with overrides.</summary>
internal sealed class TemplateNode
{
    public string? Name;
    public bool? Active;
    public int? Layer;
    public string? Tag;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public Template? Include;
    public readonly List<ComponentSpec> Components = [];
    public readonly List<TemplateNode> Children = [];
}

/// <summary>A component of a template object with the fields the file sets on it.</summary>
internal sealed class ComponentSpec(Type type, bool? enabled, FieldAssignment[] fields)
{
    public Type Type { get; } = type;

    public bool? Enabled { get; } = enabled;

    public FieldAssignment[] Fields { get; } = fields;
}
