using System.Numerics;
using Rushline.Engine.Logging;
using EngineMesh = Rushline.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Retained GPU copies of engine meshes. A mesh is uploaded once and updated in place with
/// UpdateMeshBuffer when its Version changes; it is uploaded again only when it outgrows its
/// buffers (dynamic meshes get spare room). Copies not drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>raylib draws 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private const int SweepInterval = 120;
    private const int ReleaseAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>Full uploads (buffer creations) so far; updates in place do not count.</summary>
    public int UploadCount { get; private set; }

    /// <summary>In-place buffer updates so far.</summary>
    public int UpdateCount { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepInterval == 0)
        {
            Sweep();
        }
    }

    /// <summary>The GPU mesh ready to draw, or false when the mesh has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            _entries.Add(mesh, entry);
        }

        entry.LastUsedFrame = _frame;
        if (entry.Version != mesh.Version || !entry.Synced)
        {
            Sync(entry, mesh);
        }

        gpu = entry.Mesh;
        gpu.TriangleCount = entry.IndexCount / 3;
        return entry.IndexCount > 0;
    }

    public bool TryGetUploadId(EngineMesh mesh, out uint vaoId)
    {
        vaoId = _entries.TryGetValue(mesh, out var e) && e.Uploaded ? e.Mesh.VaoId : 0;
        return vaoId != 0;
    }

    public void Release(EngineMesh mesh)
    {
        if (_entries.Remove(mesh, out var entry))
        {
            entry.Unload();
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Unload();
        }

        _entries.Clear();
    }

    private void Sweep()
    {
        foreach (var pair in _entries)
        {
            if (_frame - pair.Value.LastUsedFrame > ReleaseAfterFrames)
            {
                _stale.Add(pair.Key);
            }
        }

        for (int i = 0; i < _stale.Count; i++)
        {
            Release(_stale[i]);
        }

        _stale.Clear();
    }

    private void Sync(Entry entry, EngineMesh mesh)
    {
        entry.Version = mesh.Version;
        entry.Synced = true;
        int vc = mesh.VertexCount;
        int ic = mesh.IndexCount;
        if (vc == 0 || ic == 0)
        {
            entry.IndexCount = 0;
            return;
        }

        if (vc > MaxVertices)
        {
            if (!entry.Oversize)
            {
                entry.Oversize = true;
                Log.Error($"Mesh '{mesh.Name}' has {vc} vertices; at most {MaxVertices} can be drawn. It is skipped.");
            }

            entry.IndexCount = 0;
            return;
        }

        if (!entry.Uploaded || vc > entry.VertexCapacity || ic > entry.IndexCapacity)
        {
            entry.Unload();
            int vcap = vc, icap = ic;
            if (mesh.IsDynamic)
            {
                vcap = Math.Min(MaxVertices, Math.Max(vc + vc / 2, 64));
                icap = Math.Max(ic + ic / 2, 96) / 3 * 3 + 3;
            }

            var m = new RlMesh(vcap, icap / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            entry.VertexCapacity = vcap;
            entry.IndexCapacity = icap;
            Fill(ref m, mesh, vcap, icap);
            Raylib_cs.Raylib.UploadMesh(ref m, mesh.IsDynamic);
            entry.Mesh = m;
            entry.Uploaded = true;
            UploadCount++;
        }
        else
        {
            var m = entry.Mesh;
            Fill(ref m, mesh, vc, ic);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, vc * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, vc * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, vc * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, vc * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, ic * 2, 0);
            UpdateCount++;
        }

        entry.IndexCount = ic;
    }

    /// <summary>Copies the mesh into the native arrays, padding missing attributes and spare room.</summary>
    private static void Fill(ref RlMesh m, EngineMesh mesh, int vertexSlots, int indexSlots)
    {
        var v = mesh.VertexData;
        var n = mesh.NormalData;
        var uv = mesh.UVData;
        var col = mesh.ColorData;
        var tri = mesh.TriangleData;
        var pos = (Vector3*)m.Vertices;
        var nor = (Vector3*)m.Normals;
        var tex = (Vector2*)m.TexCoords;
        byte* c = m.Colors;
        for (int i = 0; i < vertexSlots; i++)
        {
            pos[i] = i < v.Length ? v[i] : default;
            nor[i] = i < n.Length ? n[i] : Vector3.UnitY;
            tex[i] = i < uv.Length ? uv[i] : default;
            if (i < col.Length)
            {
                var k = col[i];
                c[4 * i] = ToByte(k.R);
                c[4 * i + 1] = ToByte(k.G);
                c[4 * i + 2] = ToByte(k.B);
                c[4 * i + 3] = ToByte(k.A);
            }
            else
            {
                *(uint*)(c + 4 * i) = 0xFFFFFFFFu;
            }
        }

        ushort* idx = m.Indices;
        for (int i = 0; i < indexSlots; i++)
        {
            // An index left over from a larger vertex set would read past the buffers.
            int t = i < tri.Length ? tri[i] : 0;
            idx[i] = (uint)t < (uint)v.Length ? (ushort)t : (ushort)0;
        }
    }

    private static byte ToByte(float f) => (byte)(f <= 0f ? 0 : f >= 1f ? 255 : (int)(f * 255f + 0.5f));

    private sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public bool Synced;
        public bool Uploaded;
        public bool Oversize;
        public int VertexCapacity;
        public int IndexCapacity;
        public int IndexCount;
        public int LastUsedFrame;

        public void Unload()
        {
            if (Uploaded)
            {
                // Frees the native arrays (raylib allocated them) and the GPU buffers.
                Raylib_cs.Raylib.UnloadMesh(Mesh);
                Mesh = default;
                Uploaded = false;
            }
        }
    }
}
