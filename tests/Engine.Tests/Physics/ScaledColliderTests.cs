using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics;

/// <summary>Colliders on scaled objects grow with the scale: rays meet the surface where the scaled shape is.</summary>
public class ScaledColliderTests
{
    private static float Reach(PhysicsKit kit, Vector3 from, Vector3 towards)
    {
        Assert.True(kit.World.Raycast(from, towards, 50f, LayerMask.Everything, out var hit), $"nothing hit from {from}");
        return hit.Distance;
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1, 0.5f, 1f)] // unscaled: radius 0.5, half height 1
    [InlineData(2f, 2f, 2f, 1, 1f, 2f)] // twice as large every way
    [InlineData(1f, 3f, 1f, 1, 0.5f, 3f)] // stretched along its axis
    [InlineData(2f, 1f, 0.5f, 1, 1f, 1f)] // the widest cross axis sets the radius
    [InlineData(1f, 1f, 0.2f, 1, 0.5f, 1f)] // a short axis can be taller than the caps allow
    [InlineData(3f, 1f, 1f, 0, 0.5f, 3f)] // lying along x, stretched
    [InlineData(3f, 2f, 0.5f, 0, 1f, 3f)]
    [InlineData(1f, 2f, 1.5f, 2, 1f, 1.5f)] // lying along z
    public void A_scaled_capsule_reaches_its_scaled_radius_across_and_its_scaled_half_height_along(float sx, float sy, float sz, int direction, float radius, float half)
    {
        using var kit = new PhysicsKit();
        var obj = new SceneObject(kit.Scene, "Capsule");
        obj.Transform.LocalScale = new Vector3(sx, sy, sz);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Direction = direction;

        var along = direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        var across = direction == 1 ? Vector3.UnitX : Vector3.UnitY;
        Assert.Equal(10f - half, Reach(kit, along * 10f, -along), 3);
        Assert.Equal(10f - radius, Reach(kit, across * 10f, -across), 3);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2.5f, 1.25f)]
    public void A_scaled_sphere_grows_with_its_largest_axis(float scale, float radius)
    {
        using var kit = new PhysicsKit();
        var obj = new SceneObject(kit.Scene, "Ball");
        obj.Transform.LocalScale = new Vector3(0.5f, scale, 1f);
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.Equal(10f - MathF.Max(radius, 0.5f), Reach(kit, new Vector3(10f, 0f, 0f), -Vector3.UnitX), 3);
    }
}
