using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Levels;

/// <summary>One ground piece; the level's stage box is the union of their bounds.</summary>
public sealed class Ground : Component
{
    [Serialized]
    private MeshRenderer? _renderer;

    /// <summary>World-space box of the ground's renderer.</summary>
    public Bounds Bounds => (_renderer ?? GetComponentInChildren<MeshRenderer>())?.Bounds ?? new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
}
