using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>A directional light: parallel rays travelling along the object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => Scene.RenderRegistry.Add(this);

    protected override void OnDisabled() => Scene.RenderRegistry.Remove(this);
}
