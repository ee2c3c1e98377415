using System.Numerics;
using Rushline.Engine.Rendering;
using EngineMesh = Rushline.Engine.Rendering.Mesh;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Screen-sized tessellation for the built-in sphere and capsule: each draw takes the coarsest
/// variant whose outline stays within <see cref="TolerancePixels"/> of the full one's true circle
/// at the size it covers on screen. A head 20 pixels across needs 12 slices, not 24; on a software
/// rasteriser, where every triangle is set up on the CPU, that is most of a level's cost. Rings
/// (slices) are judged by the girth around the mesh's y axis and the curves along it (stacks) by
/// the largest radius, so a long thin limb takes the slices its girth needs.
/// </summary>
internal sealed class CurveDetail
{
    /// <summary>Largest gap between the polygon outline and the circle, in pixels.</summary>
    public const float TolerancePixels = 0.5f;

    private static readonly int[] Slices = [6, 8, 12, 16];

    private readonly EngineMesh[] _spheres = new EngineMesh[Slices.Length];
    private readonly EngineMesh[] _capsules = new EngineMesh[Slices.Length];
    private readonly float[] _ringGap = new float[Slices.Length];
    private readonly float[] _sphereStackGap = new float[Slices.Length];
    private readonly float[] _capsuleStackGap = new float[Slices.Length];

    public CurveDetail()
    {
        for (int i = 0; i < Slices.Length; i++)
        {
            int n = Slices[i];
            int stacks = (int)MathF.Round(n * 2f / 3f), half = (int)MathF.Round(n / 3f);
            _spheres[i] = PrimitiveMeshes.BuildSphere(n, stacks, "Sphere" + n);
            _capsules[i] = PrimitiveMeshes.BuildCapsule(n, half, "Capsule" + n);

            // Largest gap between a chord and its arc on a unit radius, half the step either side.
            _ringGap[i] = 1f - MathF.Cos(MathF.PI / n);
            _sphereStackGap[i] = 1f - MathF.Cos(MathF.PI / (2f * stacks));
            _capsuleStackGap[i] = 1f - MathF.Cos(MathF.PI / (4f * half));
        }
    }

    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> placed by <paramref name="world"/>; other meshes
    /// come back as they are. <paramref name="pixelsPerUnitAtOne"/> is the screen height in pixels
    /// over the height the view spans at depth 1.
    /// </summary>
    public EngineMesh Pick(EngineMesh mesh, in Matrix4x4 world, Vector3 viewPos, Vector3 viewForward, float pixelsPerUnitAtOne)
    {
        EngineMesh[] variants;
        float[] stackGap;
        if (ReferenceEquals(mesh, PrimitiveMeshes.Sphere))
        {
            variants = _spheres;
            stackGap = _sphereStackGap;
        }
        else if (ReferenceEquals(mesh, PrimitiveMeshes.Capsule))
        {
            variants = _capsules;
            stackGap = _capsuleStackGap;
        }
        else
        {
            return mesh;
        }

        // Axis scales bound the curves' radii (0.5 in mesh units): the rings lie across y, the
        // stacks' arcs run along it; the largest bounds them all.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float ring = 0.5f * MathF.Sqrt(MathF.Max(sx, sz));
        float radius = 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float depth = Vector3.Dot(world.Translation - viewPos, viewForward) - radius;
        if (!(depth > 1e-3f))
        {
            return mesh;
        }

        float pixelsPerUnit = pixelsPerUnitAtOne / depth;
        for (int i = 0; i < variants.Length; i++)
        {
            if (MathF.Max(ring * _ringGap[i], radius * stackGap[i]) * pixelsPerUnit <= TolerancePixels)
            {
                return variants[i];
            }
        }

        return mesh;
    }
}
