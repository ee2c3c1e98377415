using System.Numerics;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Engine.Rendering;

namespace Rushline.Desktop.Tests.Rendering;

public sealed class CurveDetailTests
{
    // A 960-pixel-high view with a 60° vertical field of view.
    private static readonly float PixelsPerUnit = 480f / MathF.Tan(MathF.PI / 6f);

    [Fact]
    public void TheFullTessellationRebuildsTheSharedMeshesExactly()
    {
        AssertSame(PrimitiveMeshes.Sphere, PrimitiveMeshes.BuildSphere(24, 16, "x"));
        AssertSame(PrimitiveMeshes.Capsule, PrimitiveMeshes.BuildCapsule(24, 8, "x"));
    }

    [Theory]
    [InlineData(0.4f, 15f, 12)]   // a head across the board: about 22 pixels wide
    [InlineData(0.17f, 15f, 8)]   // a hand
    [InlineData(0.05f, 30f, 6)]   // a speck
    [InlineData(3f, 15f, 24)]     // close and big: the full mesh
    public void SlicesFollowTheSizeOnScreen(float scale, float distance, int slices)
    {
        var detail = new CurveDetail();
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0f, 0f, distance);
        var mesh = detail.Pick(PrimitiveMeshes.Sphere, world, Vector3.Zero, Vector3.UnitZ, PixelsPerUnit);
        Assert.Equal(slices == 24 ? "Sphere" : "Sphere" + slices, mesh.Name);

        // The outline's largest gap to the true circle stays within the tolerance.
        float pixels = 0.5f * scale * PixelsPerUnit / (distance - 0.5f * scale);
        if (slices < 24)
        {
            Assert.InRange(pixels * (1f - MathF.Cos(MathF.PI / slices)), 0f, CurveDetail.TolerancePixels);
        }
    }

    [Theory]
    [InlineData(0.15f, 0.25f, 0.15f, 15f, "Capsule8")]   // an arm: its 0.15 girth sets the rings, its length the ends' arcs
    [InlineData(0.19f, 0.36f, 0.19f, 15f, "Capsule8")]   // a leg
    [InlineData(0.3f, 0.3f, 0.3f, 15f, "Capsule12")]     // evenly scaled: the one radius sets both
    [InlineData(0.05f, 1f, 0.05f, 15f, "Capsule16")]     // a long thin rod: its long pointed ends need fine stacks
    public void CapsuleRingsFollowTheirGirthAndStacksTheirLongestAxis(float sx, float sy, float sz, float distance, string expected)
    {
        var detail = new CurveDetail();
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(0f, 0f, distance);
        Assert.Equal(expected, detail.Pick(PrimitiveMeshes.Capsule, world, Vector3.Zero, Vector3.UnitZ, PixelsPerUnit).Name);

        // The coarsest variant whose rings and stacks both stay within the tolerance.
        float radius = 0.5f * MathF.Max(sx, MathF.Max(sy, sz));
        float pixelsPerUnit = PixelsPerUnit / (distance - radius);
        float Gap(int n) => pixelsPerUnit * MathF.Max(
            0.5f * MathF.Max(sx, sz) * (1f - MathF.Cos(MathF.PI / n)),
            radius * (1f - MathF.Cos(MathF.PI / (4f * MathF.Round(n / 3f)))));
        int[] slices = [6, 8, 12, 16];
        int chosen = Array.IndexOf(slices, int.Parse(expected["Capsule".Length..]));
        Assert.InRange(Gap(slices[chosen]), 0f, CurveDetail.TolerancePixels);
        if (chosen > 0)
        {
            Assert.True(Gap(slices[chosen - 1]) > CurveDetail.TolerancePixels);
        }
    }

    [Fact]
    public void OtherMeshesAndPartsBehindTheCameraStayAsTheyAre()
    {
        var detail = new CurveDetail();
        var arm = Matrix4x4.CreateScale(0.15f, 0.25f, 0.15f) * Matrix4x4.CreateTranslation(0f, 0f, 15f);
        Assert.Same(PrimitiveMeshes.Box, detail.Pick(PrimitiveMeshes.Box, arm, Vector3.Zero, Vector3.UnitZ, PixelsPerUnit));
        var behind = Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(0f, 0f, -5f);
        Assert.Same(PrimitiveMeshes.Sphere, detail.Pick(PrimitiveMeshes.Sphere, behind, Vector3.Zero, Vector3.UnitZ, PixelsPerUnit));
    }

    private static void AssertSame(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.VertexData.ToArray(), actual.VertexData.ToArray());
        Assert.Equal(expected.NormalData.ToArray(), actual.NormalData.ToArray());
        Assert.Equal(expected.UVData.ToArray(), actual.UVData.ToArray());
        Assert.Equal(expected.TriangleData.ToArray(), actual.TriangleData.ToArray());
    }
}
