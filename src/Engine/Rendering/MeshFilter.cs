namespace Rushline.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as assigned, possibly shared (built-in meshes are read-only).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>
    /// This filter's own mesh: on first access a copy of the shared mesh (or a new empty mesh)
    /// replaces it, so it can be edited freely.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (!_ownsMesh || _mesh == null)
            {
                _mesh = _mesh?.Clone() ?? new Mesh(Name);
                _ownsMesh = true;
            }

            return _mesh;
        }

        set
        {
            _mesh = value;
            _ownsMesh = true;
        }
    }
}
