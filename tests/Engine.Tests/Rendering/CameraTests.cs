/*
 * Checks the camera's conversions between world points, screen points and rays on a 540 by 960
 * screen. MakeCamera fixes the screen size and pose, and the tests then project known points,
 * convert back and forth, or compare a ray with points unprojected from the same pixel. Screen y
 * grows upwards, and the z of a screen point is its depth along the camera's forward axis.
 */
using System.Numerics;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets the screen size first, because the expected pixels depend on it: the centre is (270,
    /// 480). The scene must already exist, since the camera object is created without naming one.
    /// </summary>
    private static Camera MakeCamera(Scene scene, Vector3 position, Quaternion rotation)
    {
        scene.Screen.Width = 540;
        scene.Screen.Height = 960;
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        return cam;
    }

    [Fact]
    public void AheadIsTheCentreRightIsRightUpIsUp()
    {
        using var scene = new Scene();
        var cam = MakeCamera(scene, new Vector3(1f, 2f, 3f), Mathf.Euler(0f, 90f, 0f));
        Assert.Same(cam, scene.MainCamera);

        var ahead = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.Equal(270f, ahead.X, 3);
        Assert.Equal(480f, ahead.Y, 3);
        Assert.Equal(7f, ahead.Z, 4);

        var right = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f + cam.Transform.Right);
        Assert.True(right.X > 270f);
        Assert.Equal(480f, right.Y, 3);
        var up = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f + cam.Transform.Up);
        Assert.True(up.Y > 480f);

        // The top edge of the view at distance d is d·tan(fov/2) above the axis.
        float half = 7f * MathF.Tan(30f * Mathf.Deg2Rad);
        // A half angle of 30 degrees gives about 4.04 units at depth 7, which must land on the top
        // row, 960.
        var top = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f + cam.Transform.Up * half);
        Assert.Equal(960f, top.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(100f, 900f, 5f)]
    [InlineData(540f, 0f, 37.5f)]
    [InlineData(270f, 480f, 400f)]
    public void ScreenAndWorldRoundTrip(float x, float y, float depth)
    {
        using var scene = new Scene();
        var cam = MakeCamera(scene, new Vector3(0f, 10f, -8f), Mathf.Euler(50f, 20f, 0f));
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(depth, back.Z, 2);

        var again = cam.ScreenToWorldPoint(back);
        // The tolerance grows with depth, from 0.001 at depth 1 to 0.4 at 400, as a tiny pixel
        // error spreads with distance.
        MeshTests.AssertNear(world, again, 1e-3f * depth);
    }

    [Theory]
    [InlineData(10f, 20f)]
    [InlineData(270f, 480f)]
    [InlineData(500f, 900f)]
    public void RayThroughAPixelPassesThroughItsWorldPoints(float x, float y)
    {
        using var scene = new Scene();
        var cam = MakeCamera(scene, new Vector3(3f, 12f, -6f), Mathf.Euler(55f, -10f, 0f));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        foreach (float depth in new[] { 1f, 10f, 60f })
        {
            var p = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
            var toP = p - ray.Origin;
            // Depth is measured along the forward axis, not along the ray, so the distance to p is
            // found by projecting onto the unit direction.
            float along = Vector3.Dot(toP, ray.Direction);
            Assert.True(along > 0f);
            MeshTests.AssertNear(ray.GetPoint(along), p, 1e-3f * depth);
        }

        // The origin lies on the near plane.
        Assert.Equal(cam.NearClip, cam.WorldToScreenPoint(ray.Origin).Z, 4);
    }
}
