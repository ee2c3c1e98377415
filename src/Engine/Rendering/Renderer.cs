using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>
/// Base of everything the scene draws. An enabled renderer on an active object is listed in its
/// scene's <see cref="RenderRegistry"/>; backends ask each one for a mesh, a material and a
/// local-to-world matrix once per frame.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;

    internal int RegistryIndex = -1;
    internal long Sequence;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: on first access a clone of the shared material (or a new
    /// white one) replaces it, so changes here leave the other renderers alone.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material == null)
            {
                _material = _material?.Clone() ?? new Material(Name + " (Instance)");
                _ownsMaterial = true;
            }

            return _material;
        }

        set
        {
            _material = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>True once <see cref="Material"/> has given this renderer its own instance.</summary>
    public bool HasMaterialInstance => _ownsMaterial && _material != null;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// What to draw this frame, seen from <paramref name="viewPosition"/>. False draws nothing.
    /// </summary>
    public abstract bool GetDrawData(Vector3 viewPosition, out Mesh mesh, out Material? material, out Matrix4x4 localToWorld);

    protected override void OnEnabled() => Scene.RenderRegistry.Add(this);

    protected override void OnDisabled() => Scene.RenderRegistry.Remove(this);
}
