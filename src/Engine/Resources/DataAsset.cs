namespace Rushline.Engine.Resources;

/// <summary>
/// A settings or table asset: a plain object (not a component) whose <see cref="SerializedAttribute"/>
/// members are read from a JSON file of the form {"type": "GameSettings", "fields": {...}}.
/// Subclasses need a parameterless constructor (it may be private).
/// </summary>
public abstract class DataAsset
{
    /// <summary>The resource path it was loaded from; empty for one made in code.</summary>
    public string AssetPath { get; internal set; } = "";
}
