using System.Numerics;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>A small static mesh as uploaded (welded), kept on the CPU so batches can copy it.</summary>
internal sealed class BatchGeometry(Vector3[] positions, Vector3[] normals, int[] indices)
{
    /// <summary>Larger meshes draw on their own: copying them every frame would cost more than a draw.</summary>
    public const int MaxVertices = 2048;

    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public int[] Indices { get; } = indices;
}
