using Rushline.Engine.Rendering;

namespace Rushline.Engine;

public sealed partial class Scene
{
    /// <summary>Ambient light and distance fog of this scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The enabled renderers and lights, for backends.</summary>
    public RenderRegistry RenderRegistry { get; } = new();
}
