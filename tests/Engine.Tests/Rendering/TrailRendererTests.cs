/*
 * Checks how a trail records, ages and draws the path of a moving object. Move places the object
 * and runs one frame of Dt, so the frame sees the new position and each call adds 0.1 s of scene
 * time. Points are kept oldest first, and the ribbon has two vertices per point in the same order.
 */
using System.Numerics;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void PointsAreRecordedPastTheMinimumDistanceAndExpireInScaledTime()
    {
        using var scene = new Scene();
        var trail = MakeTrail(out var obj);
        // A lifetime between two multiples of the 0.1 s step keeps expiry from hanging on
        // rounding.
        trail.Lifetime = 0.35f;
        trail.MinVertexDistance = 0.5f;

        Move(scene, obj, 0f);
        Move(scene, obj, 0.2f); // too close: not recorded
        Move(scene, obj, 1f);
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(new Vector3(1f, 0f, 0f), trail.GetPosition(1));

        // The point at x = 2 is recorded at t = 0.4 and the one at x = 3 at t = 0.5. By then the
        // point at x = 0 has expired, leaving x = 1, 2 and 3.
        Move(scene, obj, 2f);
        Move(scene, obj, 3f); // t = 0.5: the point of t = 0.1 is 0.4 old
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(new Vector3(1f, 0f, 0f), trail.GetPosition(0));

        // Time stopped: nothing ages.
        scene.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++)
        {
            scene.RunFrame(Dt);
        }

        Assert.Equal(3, trail.PointCount);
        scene.Time.TimeScale = 1f;
        // With emission off, four frames age the newest point to 0.4 s, past its lifetime, so the
        // trail empties.
        trail.Emitting = false;
        for (int i = 0; i < 4; i++)
        {
            scene.RunFrame(Dt);
        }

        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void ClearForgetsThePreviousFlight()
    {
        using var scene = new Scene();
        var trail = MakeTrail(out var obj);
        for (int i = 0; i < 5; i++)
        {
            Move(scene, obj, i);
        }

        Assert.True(trail.GetDrawData(new Vector3(0f, 10f, 0f), out var mesh, out _, out _));
        // Five points with two vertices each.
        Assert.Equal(10, mesh.VertexCount);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        obj.Transform.Position = new Vector3(100f, 0f, 0f);
        Assert.False(trail.GetDrawData(new Vector3(0f, 10f, 0f), out _, out _, out _));
        // The new flight starts at x = 100. Had an old point survived, the ribbon would stretch
        // back to x = 4 or less and fail the bounds check.
        Move(scene, obj, 100f);
        Move(scene, obj, 101f);
        Assert.True(trail.GetDrawData(new Vector3(0f, 10f, 0f), out mesh, out _, out _));
        Assert.True(mesh.Bounds.Min.X >= 99f, "a streak from the old flight was drawn");
    }

    [Fact]
    public void RibbonFacesTheViewerAndTapersFromStartToEnd()
    {
        using var scene = new Scene();
        var trail = MakeTrail(out var obj);
        trail.Lifetime = 1f;
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Blue;
        // Eleven points at x = 0 to 10 span one second, so the first is at the very end of its
        // lifetime when the ribbon is drawn.
        for (int i = 0; i <= 10; i++)
        {
            Move(scene, obj, i);
        }

        // Viewer straight above: the ribbon lies flat, its width across z.
        Assert.True(trail.GetDrawData(new Vector3(5f, 50f, 0f), out var mesh, out var material, out var world));
        Assert.Equal(Matrix4x4.Identity, world);
        Assert.True(material!.DoubleSided);
        var v = mesh.VertexData;
        // Index of the first of the newest point's two vertices; the distance between the pair is
        // the ribbon's width there.
        int last = mesh.VertexCount - 2;
        // Newest point (at the object): full width, start colour.
        Assert.Equal(1f, Vector3.Distance(v[last], v[last + 1]), 3);
        Assert.Equal(0f, v[last].Y - v[last + 1].Y, 3);
        Assert.Equal(Color.Red, mesh.ColorData[last]);
        // Oldest point, about 1 s old: nearly zero width, nearly end colour.
        Assert.True(Vector3.Distance(v[0], v[1]) < 0.15f);
        Assert.True(mesh.ColorData[0].B > 0.85f);
    }

    /// <summary>
    /// The small minimum distance lets the one-unit steps used by the tests each leave a point.
    /// </summary>
    private static TrailRenderer MakeTrail(out SceneObject obj)
    {
        obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.1f;
        return trail;
    }

    private static void Move(Scene scene, SceneObject obj, float x)
    {
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        scene.RunFrame(Dt);
    }
}
