using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Dynamic GPU meshes that hold runs of small static parts, copied into world space with their
/// material colour as the vertex colour, so a run draws in one call. A frame takes buffers in
/// order and hands them all back at its start: the swap has finished with last frame's contents,
/// so refilling them never waits on the rasteriser.
/// </summary>
internal sealed unsafe class DrawBatcher : IDisposable
{
    public const int MaxVertices = 4096;
    public const int MaxIndices = MaxVertices * 6;

    private readonly List<RlMesh> _buffers = [];
    private int _used;

    public int BufferCount => _buffers.Count;

    public void BeginFrame() => _used = 0;

    /// <summary>A free buffer for this frame (created on first need).</summary>
    public RlMesh Next()
    {
        if (_used < _buffers.Count)
        {
            return _buffers[_used++];
        }

        var m = new RlMesh(MaxVertices, MaxIndices / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        Raylib_cs.Raylib.UploadMesh(ref m, true);
        _buffers.Add(m);
        _used++;
        return m;
    }

    /// <summary>Copies one part into <paramref name="m"/> at the given offsets.</summary>
    public static void Append(ref RlMesh m, BatchGeometry g, in Matrix4x4 world, uint color, int baseVertex, int baseIndex)
    {
        // The shader's normal matrix is the inverse transpose of the model matrix (raylib's
        // matNormal); in this row-vector layout that is the transpose of the inverse.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var pos = (Vector3*)m.Vertices + baseVertex;
        var nor = (Vector3*)m.Normals + baseVertex;
        var col = (uint*)m.Colors + baseVertex;
        var p = g.Positions;
        var n = g.Normals;
        for (int i = 0; i < p.Length; i++)
        {
            pos[i] = Vector3.Transform(p[i], world);
            nor[i] = Vector3.TransformNormal(n[i], normalMatrix);
            col[i] = color;
        }

        ushort* idx = m.Indices + baseIndex;
        var t = g.Indices;
        for (int i = 0; i < t.Length; i++)
        {
            idx[i] = (ushort)(t[i] + baseVertex);
        }
    }

    /// <summary>Sends the filled part of a buffer to the GPU.</summary>
    public static void Upload(RlMesh m, int vertexCount, int indexCount)
    {
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, vertexCount * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, vertexCount * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, vertexCount * 4, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, indexCount * 2, 0);
    }

    public void Dispose()
    {
        foreach (var m in _buffers)
        {
            Raylib_cs.Raylib.UnloadMesh(m);
        }

        _buffers.Clear();
    }
}
