using System.Numerics;
using Rushline.Engine.Rendering;
using EngineMesh = Rushline.Engine.Rendering.Mesh;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Screen-sized tessellation for the built-in sphere and capsule: each draw takes the fewest slices
/// and stacks whose facets stay within <see cref="TolerancePixels"/> of the true curve at the size
/// it covers on screen. A head 20 pixels across needs 11 slices and 5 stacks, not 24 and 16; on a
/// software rasteriser, where every triangle is set up on the CPU, that is most of a level's cost.
/// Rings (slices) are judged by the girth around the mesh's y axis and the arcs along it (stacks)
/// by the largest radius, so a long thin limb takes the slices its girth needs. Variants are built
/// on first use.
/// </summary>
internal sealed class CurveDetail
{
    /// <summary>Largest gap between a facet's edge and the curve it stands for, in pixels.</summary>
    public const float TolerancePixels = 0.5f;

    public const int MinSlices = 6;

    /// <summary>Parts needing more slices (or more stacks than the full mesh) draw the full mesh.</summary>
    public const int MaxSlices = 16;

    private const int FullSphereStacks = 16;
    private const int FullCapsuleHalf = 8;
    private const int MinSphereStacks = 3;

    private readonly EngineMesh?[,] _spheres = new EngineMesh?[MaxSlices + 1, FullSphereStacks + 1];
    private readonly EngineMesh?[,] _capsules = new EngineMesh?[MaxSlices + 1, FullCapsuleHalf + 1];

    /// <summary>
    /// The fewest equal chords over <paramref name="arc"/> radians of a circle
    /// <paramref name="radiusPixels"/> across on screen whose gap to the arc stays within the tolerance.
    /// </summary>
    public static int Chords(float radiusPixels, float arc)
    {
        if (radiusPixels <= TolerancePixels)
        {
            return 1;
        }

        float halfStep = MathF.Acos(1f - TolerancePixels / radiusPixels);
        return (int)MathF.Ceiling(arc / (2f * halfStep));
    }

    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> placed by <paramref name="world"/>; other meshes
    /// come back as they are. <paramref name="pixelsPerUnitAtOne"/> is the screen height in pixels
    /// over the height the view spans at depth 1.
    /// </summary>
    public EngineMesh Pick(EngineMesh mesh, in Matrix4x4 world, Vector3 viewPos, Vector3 viewForward, float pixelsPerUnitAtOne)
    {
        bool sphere = ReferenceEquals(mesh, PrimitiveMeshes.Sphere);
        if (!sphere && !ReferenceEquals(mesh, PrimitiveMeshes.Capsule))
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
        int slices = Math.Max(MinSlices, Chords(ring * pixelsPerUnit, MathF.Tau));
        if (slices > MaxSlices)
        {
            return mesh;
        }

        if (sphere)
        {
            int stacks = Math.Max(MinSphereStacks, Chords(radius * pixelsPerUnit, MathF.PI));
            return stacks > FullSphereStacks
                ? mesh
                : _spheres[slices, stacks] ??= PrimitiveMeshes.BuildSphere(slices, stacks, $"Sphere{slices}x{stacks}");
        }

        // A capsule's stacks are per hemisphere, a quarter turn each.
        int half = Math.Max(1, Chords(radius * pixelsPerUnit, MathF.PI / 2f));
        return half > FullCapsuleHalf
            ? mesh
            : _capsules[slices, half] ??= PrimitiveMeshes.BuildCapsule(slices, half, $"Capsule{slices}x{half}");
    }
}
