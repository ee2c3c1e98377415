using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }

            return _filter;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool GetDrawData(Vector3 viewPosition, out Mesh mesh, out Material? material, out Matrix4x4 localToWorld)
    {
        var m = Filter?.SharedMesh;
        material = SharedMaterial;
        if (m == null || m.IndexCount == 0)
        {
            mesh = null!;
            localToWorld = default;
            return false;
        }

        mesh = m;
        localToWorld = Transform.LocalToWorldMatrix;
        return true;
    }
}
