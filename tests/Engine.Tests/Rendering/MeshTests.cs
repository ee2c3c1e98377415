/*
 * Checks mesh storage and the geometry built on it: versions, bounds, index validation,
 * recalculated normals and the built-in primitives. Triangles are wound clockwise as seen from the
 * front, and for corners a, b, c the cross product (b - a) x (c - a) points out of that front
 * side. The expected normals and the outward test for primitives both rest on this rule.
 * AssertNear is shared with the camera and renderer tests.
 */
using System.Numerics;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void SettersBumpVersionAndRefreshBounds()
    {
        var mesh = new Mesh("m");
        int v0 = mesh.Version;
        mesh.SetVertices([new(1f, 2f, 3f), new(-1f, 0f, 5f), new(0f, 4f, 3f)]);
        Assert.True(mesh.Version > v0);
        // Bounds are taken per component, so a corner may mix vertices: here x = -1 comes from the
        // second vertex and z = 3 from the first and third.
        Assert.Equal(new Vector3(-1f, 0f, 3f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1f, 4f, 5f), mesh.Bounds.Max);

        int v1 = mesh.Version;
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetUVs([Vector2.Zero, Vector2.One, Vector2.UnitX]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.RecalculateNormals();
        // Three setters and one recalculation each raise the version by exactly one; Clear below
        // adds the fifth step.
        Assert.Equal(v1 + 4, mesh.Version);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
        Assert.Equal(v1 + 5, mesh.Version);
    }

    [Fact]
    public void CountFormsCopyOnlyThePrefixAndReuseStorage()
    {
        var big = new Vector3[100];
        for (int i = 0; i < big.Length; i++)
        {
            big[i] = new Vector3(i, 0f, 0f);
        }

        var mesh = new Mesh();
        mesh.SetVertices(big, 10);
        Assert.Equal(10, mesh.VertexCount);
        // A maximum x of 9 shows that the bounds, too, ignore entries 10 to 99 of the array.
        Assert.Equal(new Vector3(9f, 0f, 0f), mesh.Bounds.Max);

        // Later edits of the caller's array do not leak into the mesh.
        big[0] = new Vector3(-50f, 0f, 0f);
        Assert.Equal(Vector3.Zero, mesh.VertexData[0]);

        // Shrinking to 5 leaves room for the 10 vertices stored earlier, so growing back to 8 must
        // allocate nothing. The counter covers this thread alone, so tests running in parallel do
        // not disturb it.
        mesh.SetVertices(big, 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.SetVertices(big, 8);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, "outside")]
    [InlineData(new[] { 0, -1, 2 }, "outside")]
    public void BadTrianglesAreRefused(int[] triangles, string message)
    {
        var mesh = new Mesh("bad");
        // Three vertices make 0 to 2 the valid indices, so 3 is just past the end and -1 just
        // before the start.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        var e = Assert.ThrowsAny<ArgumentException>(() => mesh.SetTriangles(triangles));
        Assert.Contains(message, e.Message);
        // A refused list must leave no trace: the index count is still zero after the exception.
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void RecalculatedNormalsPointOutOfTheClockwiseSide()
    {
        // A ribbon segment along +z (seen from above: clockwise) and a quad seen from -z.
        var ribbon = new Mesh();
        ribbon.SetVertices([new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(-0.5f, 0f, 1f), new(0.5f, 0f, 1f)]);
        // For triangle 0, 2, 1 the edges are +z and +x, and their cross product is +y.
        ribbon.SetTriangles([0, 2, 1, 1, 2, 3]);
        ribbon.RecalculateNormals();
        foreach (var n in ribbon.NormalData)
        {
            AssertNear(Vector3.UnitY, n);
        }

        var gauge = new Mesh();
        gauge.SetVertices([new(-0.5f, 0.5f, 0f), new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)]);
        // For triangle 0, 2, 3 the edges are (1, 0, 0) and (1, -1, 0), whose cross product is -z.
        gauge.SetTriangles([0, 2, 3, 3, 1, 0]);
        gauge.RecalculateNormals();
        AssertNear(-Vector3.UnitZ, gauge.NormalData[0]);

        // A vertex shared by two perpendicular faces gets the normalized average.
        var corner = new Mesh();
        corner.SetVertices([Vector3.Zero, new(0f, 0f, 1f), Vector3.UnitX, new(0f, 1f, 0f)]);
        // The first triangle faces +y and the second +x. Vertex 0 belongs to both, so its normal
        // is about (0.707, 0.707, 0).
        corner.SetTriangles([0, 1, 2, 0, 3, 1]);
        corner.RecalculateNormals();
        AssertNear(Vector3.Normalize(new Vector3(1f, 1f, 0f)), corner.NormalData[0]);
    }

    /// <summary>
    /// Pairs each primitive with its half size per axis; a flat shape has 0 on the axis it faces
    /// along. A new name also needs an arm in Primitive, which returns the disc for names it does
    /// not list.
    /// </summary>
    public static TheoryData<string, Vector3> Primitives => new()
    {
        { "Box", new Vector3(0.5f) },
        { "Sphere", new Vector3(0.5f) },
        { "Capsule", new Vector3(0.5f, 1f, 0.5f) },
        { "Cylinder", new Vector3(0.5f, 1f, 0.5f) },
        { "Quad", new Vector3(0.5f, 0.5f, 0f) },
        { "Plane", new Vector3(0.5f, 0f, 0.5f) },
        { "Disc", new Vector3(0.5f, 0f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesHaveTheirSizeAndFaceOutwards(string name, Vector3 extents)
    {
        var mesh = Primitive(name);
        AssertNear(Vector3.Zero, mesh.Bounds.Center);
        AssertNear(extents, mesh.Bounds.Extents);
        Assert.Equal(mesh.VertexCount, mesh.NormalData.Length);
        Assert.Equal(mesh.VertexCount, mesh.UVData.Length);

        // Every triangle's clockwise-front normal agrees with its vertex normals.
        var v = mesh.VertexData;
        var n = mesh.NormalData;
        var t = mesh.TriangleData;
        int checkedTriangles = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Triangles with almost no area, such as ones collapsed to a line, have no usable
            // direction and are passed over.
            if (face.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{name} triangle {i / 3} faces inwards");
            checkedTriangles++;
        }

        // Keeps the loop from passing on skipped triangles alone; two is what a plain quad has.
        Assert.True(checkedTriangles >= 2);
    }

    [Fact]
    public void BuiltInMeshesAreReadOnlyButCloneable()
    {
        Assert.Throws<InvalidOperationException>(() => PrimitiveMeshes.Box.SetVertices([Vector3.Zero]));
        var copy = PrimitiveMeshes.Box.Clone();
        // Writing the same vertices back is enough to show that the clone accepts edits. A box has
        // 24 vertices, four for each of six faces, and 36 indices, six per face.
        copy.SetVertices(copy.VertexData.ToArray());
        Assert.Equal(24, copy.VertexCount);
        Assert.Equal(36, copy.IndexCount);
        Assert.False(copy.IsReadOnly);
    }

    [Fact]
    public void QuadFrontFacesMinusZ()
    {
        foreach (var n in PrimitiveMeshes.Quad.NormalData)
        {
            AssertNear(-Vector3.UnitZ, n);
        }
    }

    private static Mesh Primitive(string name) => name switch
    {
        "Box" => PrimitiveMeshes.Box,
        "Sphere" => PrimitiveMeshes.Sphere,
        "Capsule" => PrimitiveMeshes.Capsule,
        "Cylinder" => PrimitiveMeshes.Cylinder,
        "Quad" => PrimitiveMeshes.Quad,
        "Plane" => PrimitiveMeshes.Plane,
        _ => PrimitiveMeshes.Disc,
    };

    /// <summary>
    /// Compares by straight-line distance, not per component, and a distance equal to the tolerance
    /// still passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
