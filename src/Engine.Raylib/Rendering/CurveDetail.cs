using System.Numerics;
using Rushline.Engine.Rendering;
using EngineMesh = Rushline.Engine.Rendering.Mesh;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Screen-sized tessellation for the built-in sphere and capsule: each draw takes the coarsest
/// variant whose outline stays within <see cref="TolerancePixels"/> of the full one's true circle
/// at the size it covers on screen. A head 20 pixels across needs 12 slices, not 24; on a software
/// rasteriser, where every triangle is set up on the CPU, that is most of a level's cost.
/// </summary>
internal sealed class CurveDetail
{
    /// <summary>Largest gap between the polygon outline and the circle, in pixels.</summary>
    public const float TolerancePixels = 0.5f;

    private static readonly int[] Slices = [6, 8, 12, 16];

    private readonly EngineMesh[] _spheres = new EngineMesh[Slices.Length];
    private readonly EngineMesh[] _capsules = new EngineMesh[Slices.Length];
    private readonly float[] _sagitta = new float[Slices.Length];

    public CurveDetail()
    {
        for (int i = 0; i < Slices.Length; i++)
        {
            int n = Slices[i];
            _spheres[i] = PrimitiveMeshes.BuildSphere(n, (int)MathF.Round(n * 2f / 3f), "Sphere" + n);
            _capsules[i] = PrimitiveMeshes.BuildCapsule(n, (int)MathF.Round(n / 3f), "Capsule" + n);
            _sagitta[i] = 1f - MathF.Cos(MathF.PI / n);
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
        if (ReferenceEquals(mesh, PrimitiveMeshes.Sphere))
        {
            variants = _spheres;
        }
        else if (ReferenceEquals(mesh, PrimitiveMeshes.Capsule))
        {
            variants = _capsules;
        }
        else
        {
            return mesh;
        }

        // The largest axis scale bounds the radius of every curve on the part (radius 0.5 in mesh units).
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float radius = 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float depth = Vector3.Dot(world.Translation - viewPos, viewForward) - radius;
        if (!(depth > 1e-3f))
        {
            return mesh;
        }

        float pixels = radius * pixelsPerUnitAtOne / depth;
        for (int i = 0; i < variants.Length; i++)
        {
            if (pixels * _sagitta[i] <= TolerancePixels)
            {
                return variants[i];
            }
        }

        return mesh;
    }
}
