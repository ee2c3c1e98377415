using System.Numerics;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>A small static mesh as a batch draws it: positions, normals and triangles, kept on the CPU.</summary>
internal sealed class BatchGeometry(Vector3[] positions, Vector3[] normals, int[] indices)
{
    /// <summary>Larger meshes draw on their own: a batch of them would hold only a few.</summary>
    public const int MaxVertices = 2048;

    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public int[] Indices { get; } = indices;

    /// <summary>
    /// Batches draw untextured, so corners that differ only in texture coordinates (a sphere's seam
    /// and poles) become one: fewer vertices to shade, the same triangles. Triangles left with a
    /// repeated corner have no area and are dropped.
    /// </summary>
    public static BatchGeometry Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices)
    {
        var map = new Dictionary<(int, int, int, int, int, int), int>(positions.Length);
        var remap = new int[positions.Length];
        var pos = new List<Vector3>(positions.Length);
        var nor = new List<Vector3>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            // Bit patterns, so only truly identical corners merge (0 and -0 stay apart).
            Vector3 p = positions[i], n = normals[i];
            var key = (Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(n.X), Bits(n.Y), Bits(n.Z));
            if (!map.TryGetValue(key, out int v))
            {
                v = pos.Count;
                map.Add(key, v);
                pos.Add(positions[i]);
                nor.Add(normals[i]);
            }

            remap[i] = v;
        }

        var tris = new List<int>(indices.Length);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = remap[indices[i]], b = remap[indices[i + 1]], c = remap[indices[i + 2]];
            if (a != b && b != c && a != c)
            {
                tris.Add(a);
                tris.Add(b);
                tris.Add(c);
            }
        }

        return new BatchGeometry([.. pos], [.. nor], [.. tris]);
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
