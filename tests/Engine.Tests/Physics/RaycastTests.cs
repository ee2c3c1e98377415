using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics;

public class RaycastTests
{
    private const int GroundLayer = 6;

    [Theory]
    [InlineData(10f, GroundLayer, true)]
    [InlineData(10f, 3, false)]
    [InlineData(2.9f, GroundLayer, false)]
    [InlineData(3.1f, GroundLayer, true)]
    public void Down_ray_hits_the_ground_only_on_its_layers_and_within_reach(float maxDistance, int maskLayer, bool expectHit)
    {
        using var kit = new PhysicsKit();
        var ground = kit.Ground(top: 0f, layer: GroundLayer);
        bool hit = kit.World.Raycast(new Vector3(1, 3, 2), new Vector3(0, -2, 0), maxDistance, LayerMask.GetMask(2, maskLayer), out var info);
        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Same(ground, info.Collider);
            Assert.Null(info.Rigidbody);
            Assert.Equal(3f, info.Distance, 4);
            Assert.Equal(new Vector3(1, 0, 2), info.Point);
            Assert.True(Vector3.Dot(info.Normal, Vector3.UnitY) > 0.999f);
        }
    }

    [Fact]
    public void Nearest_hit_wins_and_triggers_are_skipped_unless_asked_for()
    {
        using var kit = new PhysicsKit();
        kit.Ground();
        var ball = kit.Ball(new Vector3(0, 2, 0), gravity: false);
        var triggerObj = new SceneObject(kit.Scene, "Zone");
        triggerObj.Transform.Position = new Vector3(0, 4, 0);
        var zone = triggerObj.AddComponent<BoxCollider>();
        zone.IsTrigger = true;

        Assert.True(kit.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, LayerMask.Everything, out var hit));
        Assert.Same(ball, hit.Rigidbody);
        Assert.Equal(7.5f, hit.Distance, 3);

        Assert.True(kit.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, LayerMask.Everything, out hit, hitTriggers: true));
        Assert.Same(zone, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 3);

        var all = new List<RaycastHit>();
        Assert.Equal(3, kit.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, LayerMask.Everything, all, hitTriggers: true));
        Assert.Equal([5.5f, 7.5f, 10f], all.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mesh_ground_is_hit_from_above_and_holds_a_ball_whatever_the_winding(bool flipped)
    {
        using var kit = new PhysicsKit();
        var obj = new SceneObject(kit.Scene, "Ground") { Layer = GroundLayer };
        obj.Transform.LocalScale = new Vector3(2, 1, 2);
        var mesh = obj.AddComponent<MeshCollider>();
        Vector3[] vertices = [new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)];
        int[] indices = flipped ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        mesh.SetMesh(vertices, indices);

        int mask = LayerMask.GetMask(GroundLayer);
        Assert.True(kit.World.Raycast(new Vector3(3.5f, 1, -3.5f), Vector3.UnitY * -1, 2f, mask, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1f, hit.Distance, 4);

        // Scale 2 makes the mesh 8 wide: a probe past x = 4 falls off the edge.
        Assert.False(kit.World.Raycast(new Vector3(4.5f, 1, 0), -Vector3.UnitY, 2f, mask, out _));
        Assert.InRange(mesh.Bounds.Max.X, 3.99f, 4.01f);

        var ball = kit.Ball(new Vector3(1, 1, 1));
        kit.Frames(90);
        Assert.InRange(ball.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Degenerate_rays_miss()
    {
        using var kit = new PhysicsKit();
        kit.Ground();
        Assert.False(kit.World.Raycast(new Vector3(0, 1, 0), Vector3.Zero, 5f, LayerMask.Everything, out _));
        Assert.False(kit.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 0f, LayerMask.Everything, out _));
        Assert.False(kit.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 5f, LayerMask.Nothing, out _));
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_found_at_its_new_place()
    {
        using var kit = new PhysicsKit();
        var ground = kit.Ground();
        ground.Transform.Position = new Vector3(50, -0.5f, 0);
        kit.Frames(1);
        Assert.False(kit.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 2f, LayerMask.Everything, out _));
        Assert.True(kit.World.Raycast(new Vector3(50, 1, 0), -Vector3.UnitY, 2f, LayerMask.Everything, out _));
    }
}
