using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// GPU meshes that hold runs of small untextured static parts in their own space, each vertex
/// tagged with its part's place in the run, so a run draws in one call with the palette shader:
/// the parts' matrices and colours go up as a uniform palette every frame, and the vertices only
/// when the run's meshes change (a crowd that moves sends none). A frame takes the buffers in order;
/// a scene whose runs keep their order finds each buffer already holding its run.
/// </summary>
internal sealed unsafe class DrawBatcher : IDisposable
{
    /// <summary>Palette vectors per part: three model rows, three normal rows, the colour.</summary>
    public const int VectorsPerPart = 7;

    // A software rasteriser shades a draw's vertices in segments; past a few thousand vertices per
    // draw its cost per vertex rises (measured on llvmpipe: 16,384 cost a third more than 4,096).
    public const int MaxVertices = 4096;
    public const int MaxIndices = MaxVertices * 6;

    private readonly List<Buffer> _buffers = [];
    private int _used;

    public DrawBatcher(int maxParts)
    {
        MaxParts = maxParts;
        Palette = new Vector4[maxParts * VectorsPerPart];
    }

    /// <summary>Parts one run may hold (the palette's room).</summary>
    public int MaxParts { get; }

    /// <summary>The palette being filled for the current run.</summary>
    public Vector4[] Palette { get; }

    public int BufferCount => _buffers.Count;

    /// <summary>Vertex uploads so far (a run whose meshes changed); palette-only draws do not count.</summary>
    public int UploadCount { get; private set; }

    public void BeginFrame() => _used = 0;

    /// <summary>
    /// The next buffer of this frame, holding the run's parts (copied and sent only when they differ
    /// from what it held), ready to draw.
    /// </summary>
    public RlMesh Prepare(BatchGeometry[] parts, int count)
    {
        if (_used == _buffers.Count)
        {
            _buffers.Add(new Buffer(MaxParts));
        }

        var b = _buffers[_used++];
        if (!b.Holds(parts, count))
        {
            b.Fill(parts, count);
            UploadCount++;
        }

        var m = b.Mesh;
        m.VertexCount = b.VertexCount;
        m.TriangleCount = b.IndexCount / 3;
        return m;
    }

    /// <summary>Writes part <paramref name="index"/>'s placement and colour into the palette.</summary>
    public void SetPart(int index, in Matrix4x4 world, Vector4 color)
    {
        // The shader's normal matrix is the inverse transpose of the model matrix (raylib's
        // matNormal); in this row-vector layout that is the transpose of the inverse.
        var n = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        Palette[index * VectorsPerPart] = new Vector4(world.M11, world.M21, world.M31, world.M41);
        Palette[index * VectorsPerPart + 1] = new Vector4(world.M12, world.M22, world.M32, world.M42);
        Palette[index * VectorsPerPart + 2] = new Vector4(world.M13, world.M23, world.M33, world.M43);
        Palette[index * VectorsPerPart + 3] = new Vector4(n.M11, n.M21, n.M31, 0f);
        Palette[index * VectorsPerPart + 4] = new Vector4(n.M12, n.M22, n.M32, 0f);
        Palette[index * VectorsPerPart + 5] = new Vector4(n.M13, n.M23, n.M33, 0f);
        Palette[index * VectorsPerPart + 6] = color;
    }

    public void Dispose()
    {
        foreach (var b in _buffers)
        {
            Raylib_cs.Raylib.UnloadMesh(b.Mesh);
        }

        _buffers.Clear();
    }

    private sealed class Buffer
    {
        public readonly RlMesh Mesh;
        private readonly BatchGeometry?[] _parts;
        private int _count = -1;

        public Buffer(int maxParts)
        {
            var m = new RlMesh(MaxVertices, MaxIndices / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocTexCoords2();
            m.AllocNormals();
            m.AllocIndices();
            Raylib_cs.Raylib.UploadMesh(ref m, true);
            Mesh = m;
            _parts = new BatchGeometry?[maxParts];
        }

        public int VertexCount { get; private set; }

        public int IndexCount { get; private set; }

        public bool Holds(BatchGeometry[] parts, int count)
        {
            if (count != _count)
            {
                return false;
            }

            for (int i = 0; i < count; i++)
            {
                if (!ReferenceEquals(parts[i], _parts[i]))
                {
                    return false;
                }
            }

            return true;
        }

        public void Fill(BatchGeometry[] parts, int count)
        {
            var pos = (Vector3*)Mesh.Vertices;
            var nor = (Vector3*)Mesh.Normals;
            var tag = (Vector2*)Mesh.TexCoords2;
            ushort* idx = Mesh.Indices;
            int vertices = 0, indices = 0;
            for (int k = 0; k < count; k++)
            {
                var g = parts[k];
                var p = g.Positions;
                var n = g.Normals;
                var part = new Vector2(k, 0f);
                for (int i = 0; i < p.Length; i++)
                {
                    pos[vertices + i] = p[i];
                    nor[vertices + i] = n[i];
                    tag[vertices + i] = part;
                }

                var t = g.Indices;
                for (int i = 0; i < t.Length; i++)
                {
                    idx[indices + i] = (ushort)(t[i] + vertices);
                }

                vertices += p.Length;
                indices += t.Length;
                _parts[k] = g;
            }

            Array.Clear(_parts, count, _parts.Length - count);
            _count = count;
            VertexCount = vertices;
            IndexCount = indices;
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RlMesh.VboIdIndexVertices, Mesh.Vertices, vertices * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RlMesh.VboIdIndexNormals, Mesh.Normals, vertices * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RlMesh.VboIdIndexTexCoords2, Mesh.TexCoords2, vertices * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RlMesh.VboIdIndexIndices, Mesh.Indices, indices * 2, 0);
        }
    }
}
