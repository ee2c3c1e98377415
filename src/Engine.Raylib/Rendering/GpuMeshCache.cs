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
    private readonly Dictionary<VertexKey, int> _weld = [];
    private Vector3[] _pos = [];
    private Vector3[] _nor = [];
    private Vector2[] _uv = [];
    private uint[] _col = [];
    private int[] _idx = [];
    private int[] _remap = [];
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
        entry.Geometry = null;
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

        Gather(mesh, weld: !mesh.IsDynamic, out vc, out ic);
        if (ic == 0)
        {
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
            Fill(ref m, vc, ic, vcap, icap);
            Raylib_cs.Raylib.UploadMesh(ref m, mesh.IsDynamic);
            entry.Mesh = m;
            entry.Uploaded = true;
            UploadCount++;
        }
        else
        {
            var m = entry.Mesh;
            Fill(ref m, vc, ic, vc, ic);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, vc * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, vc * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, vc * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, vc * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, ic * 2, 0);
            UpdateCount++;
        }

        entry.IndexCount = ic;
        entry.Geometry = !mesh.IsDynamic && !mesh.HasColors && vc <= BatchGeometry.MaxVertices
            ? BatchGeometry.Weld(_pos.AsSpan(0, vc), _nor.AsSpan(0, vc), _idx.AsSpan(0, ic))
            : null;
    }

    /// <summary>
    /// The welded vertices and triangles of a small static mesh without vertex colours, for drawing
    /// it inside a batch; false for other meshes (and for ones with nothing to draw).
    /// </summary>
    public bool TryGetBatchGeometry(EngineMesh mesh, out BatchGeometry geometry)
    {
        if (!TryGet(mesh, out _) || !_entries.TryGetValue(mesh, out var entry) || entry.Geometry == null)
        {
            geometry = null!;
            return false;
        }

        geometry = entry.Geometry;
        return true;
    }

    /// <summary>
    /// Copies the mesh into the scratch arrays, padding missing attributes (normal up, UV zero,
    /// white). With <paramref name="weld"/>, vertices whose attributes are bit-for-bit equal become
    /// one and triangles left with a repeated corner (zero area, no pixels) are dropped: the same
    /// picture from a fraction of the vertices. The built-in spheres and capsules give every quad
    /// its own four corners, so this is what a software rasteriser's vertex stage costs.
    /// </summary>
    private void Gather(EngineMesh mesh, bool weld, out int vertexCount, out int indexCount)
    {
        var v = mesh.VertexData;
        var n = mesh.NormalData;
        var uv = mesh.UVData;
        var col = mesh.ColorData;
        var tri = mesh.TriangleData;
        int vc = v.Length;
        Grow(ref _pos, vc);
        Grow(ref _nor, vc);
        Grow(ref _uv, vc);
        Grow(ref _col, vc);
        Grow(ref _idx, tri.Length);
        Grow(ref _remap, vc);
        int outV = 0;
        _weld.Clear();
        for (int i = 0; i < vc; i++)
        {
            var p = v[i];
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            var t = i < uv.Length ? uv[i] : default;
            uint c = 0xFFFFFFFFu;
            if (i < col.Length)
            {
                var k = col[i];
                c = Engine.Color.ToByte(k.R) | (uint)Engine.Color.ToByte(k.G) << 8 | (uint)Engine.Color.ToByte(k.B) << 16 | (uint)Engine.Color.ToByte(k.A) << 24;
            }

            if (weld)
            {
                var key = new VertexKey(p, nn, t, c);
                if (_weld.TryGetValue(key, out int existing))
                {
                    _remap[i] = existing;
                    continue;
                }

                _weld.Add(key, outV);
            }

            _remap[i] = outV;
            _pos[outV] = p;
            _nor[outV] = nn;
            _uv[outV] = t;
            _col[outV] = c;
            outV++;
        }

        int outI = 0;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            // An index left over from a larger vertex set would read past the buffers.
            int a = (uint)tri[i] < (uint)vc ? _remap[tri[i]] : 0;
            int b = (uint)tri[i + 1] < (uint)vc ? _remap[tri[i + 1]] : 0;
            int d = (uint)tri[i + 2] < (uint)vc ? _remap[tri[i + 2]] : 0;
            if (weld && (a == b || b == d || a == d))
            {
                continue;
            }

            _idx[outI++] = a;
            _idx[outI++] = b;
            _idx[outI++] = d;
        }

        vertexCount = outV;
        indexCount = outI;
    }

    /// <summary>Copies the gathered mesh into the native arrays, zeroing the spare room.</summary>
    private void Fill(ref RlMesh m, int vc, int ic, int vertexSlots, int indexSlots)
    {
        var pos = (Vector3*)m.Vertices;
        var nor = (Vector3*)m.Normals;
        var tex = (Vector2*)m.TexCoords;
        var c = (uint*)m.Colors;
        for (int i = 0; i < vertexSlots; i++)
        {
            bool used = i < vc;
            pos[i] = used ? _pos[i] : default;
            nor[i] = used ? _nor[i] : Vector3.UnitY;
            tex[i] = used ? _uv[i] : default;
            c[i] = used ? _col[i] : 0xFFFFFFFFu;
        }

        ushort* idx = m.Indices;
        for (int i = 0; i < indexSlots; i++)
        {
            idx[i] = i < ic ? (ushort)_idx[i] : (ushort)0;
        }
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            array = new T[Math.Max(size, array.Length * 2)];
        }
    }

    /// <summary>A vertex compared bit for bit, so only truly identical corners merge.</summary>
    private readonly struct VertexKey : IEquatable<VertexKey>
    {
        private readonly Vector3 _p;
        private readonly Vector3 _n;
        private readonly Vector2 _t;
        private readonly uint _c;

        public VertexKey(Vector3 p, Vector3 n, Vector2 t, uint c)
        {
            _p = p;
            _n = n;
            _t = t;
            _c = c;
        }

        public bool Equals(VertexKey o) =>
            Bits(_p.X) == Bits(o._p.X) && Bits(_p.Y) == Bits(o._p.Y) && Bits(_p.Z) == Bits(o._p.Z)
            && Bits(_n.X) == Bits(o._n.X) && Bits(_n.Y) == Bits(o._n.Y) && Bits(_n.Z) == Bits(o._n.Z)
            && Bits(_t.X) == Bits(o._t.X) && Bits(_t.Y) == Bits(o._t.Y) && _c == o._c;

        public override bool Equals(object? obj) => obj is VertexKey k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(
            HashCode.Combine(Bits(_p.X), Bits(_p.Y), Bits(_p.Z)),
            HashCode.Combine(Bits(_n.X), Bits(_n.Y), Bits(_n.Z)),
            HashCode.Combine(Bits(_t.X), Bits(_t.Y), _c));

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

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
        public BatchGeometry? Geometry;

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
