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

    [Fact]
    public void CapsulesUseTheirLongestAxisAndOtherMeshesAndPartsBehindTheCameraStayAsTheyAre()
    {
        var detail = new CurveDetail();
        // By its 0.15 girth this arm would take 8 slices; its 0.25 length asks for 12.
        var arm = Matrix4x4.CreateScale(0.15f, 0.25f, 0.15f) * Matrix4x4.CreateTranslation(0f, 0f, 15f);
        Assert.Equal("Capsule12", detail.Pick(PrimitiveMeshes.Capsule, arm, Vector3.Zero, Vector3.UnitZ, PixelsPerUnit).Name);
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
