using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_dropped_sphere_comes_to_rest_on_a_static_box()
    {
        using var kit = new PhysicsKit();
        kit.Ground(top: 0f);
        var ball = kit.Ball(new Vector3(0, 3, 0), radius: 0.5f);
        kit.Frames(240);
        Assert.InRange(ball.Position.Y, 0.45f, 0.52f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void Collision_enter_reaches_both_sides_once_with_contacts_on_the_touching_surfaces()
    {
        using var kit = new PhysicsKit();
        var ground = kit.Ground(top: 0f);
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var ball = kit.Ball(new Vector3(0.3f, 2, -0.2f));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        var ballCollider = ball.SceneObject.GetComponent<SphereCollider>()!;

        kit.Frames(180);

        var seenByBall = Assert.Single(ballLog.Enters);
        var seenByGround = Assert.Single(groundLog.Enters);
        Assert.Same(ground, seenByBall.Other);
        Assert.Null(seenByBall.OtherBody);
        Assert.Same(ballCollider, seenByGround.Other);
        Assert.Same(ball, seenByGround.OtherBody);
        Assert.Equal(seenByBall.Frame, seenByGround.Frame);

        Assert.NotEmpty(seenByBall.Contacts);
        var contact = seenByBall.Contacts[0];
        Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
        Assert.InRange(contact.Point.X, 0.2f, 0.4f);
        Assert.True(Vector3.Dot(contact.Normal, Vector3.UnitY) > 0.99f, "the ball's normal points up, away from the ground");
        Assert.True(Vector3.Dot(seenByGround.Contacts[0].Normal, -Vector3.UnitY) > 0.99f, "the ground's normal points down, away from the ball");

        // Measured before the solver stopped the fall: about sqrt(2 g h) downwards.
        Assert.InRange(seenByBall.RelativeVelocity.Y, -6.5f, -5f);
        Assert.InRange(seenByGround.RelativeVelocity.Y, 5f, 6.5f);
    }

    [Fact]
    public void Rolling_across_the_triangles_of_a_mesh_is_one_touch_until_the_ball_leaves()
    {
        using var kit = new PhysicsKit();
        var groundObj = new SceneObject(kit.Scene, "Mesh");
        var mesh = groundObj.AddComponent<MeshCollider>();

        // A 4 x 4 grid of quads, 32 triangles, from -4 to 4.
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z <= 4; z++)
        {
            for (int x = 0; x <= 4; x++)
            {
                vertices.Add(new Vector3(-4 + 2 * x, 0, -4 + 2 * z));
            }
        }

        for (int z = 0; z < 4; z++)
        {
            for (int x = 0; x < 4; x++)
            {
                int i = z * 5 + x;
                indices.AddRange([i, i + 5, i + 1, i + 1, i + 5, i + 6]);
            }
        }

        mesh.SetMesh(vertices.ToArray(), indices.ToArray());
        var ball = kit.Ball(new Vector3(-3.5f, 0.6f, -3.2f));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(4, 0, 3.5f);
        kit.Frames(80);
        Assert.True(ball.Position.X > 0f && ball.Position.Z > 0f, $"rolled across, at {ball.Position}");
        Assert.Single(log.Enters);

        // Leaving and landing again is a new touch.
        ball.Position = new Vector3(0, 3, 0);
        ball.Velocity = Vector3.Zero;
        kit.Frames(90);
        Assert.Equal(2, log.Enters.Count);
    }

    [Fact]
    public void A_child_collider_belongs_to_the_parent_body_and_both_objects_hear_its_contacts()
    {
        using var kit = new PhysicsKit();
        kit.Ground();
        var root = new SceneObject(kit.Scene, "Body");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rootLog = root.AddComponent<ContactLog>();
        var child = new SceneObject(kit.Scene, "Foot", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var childLog = child.AddComponent<ContactLog>();
        var foot = child.AddComponent<SphereCollider>();
        foot.Radius = 0.25f;

        // The body comes after the collider, as a template may build it.
        var rb = root.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        Assert.Same(rb, foot.AttachedRigidbody);
        Assert.Equal(1, kit.World.BodyCount - 1);

        kit.Frames(120);
        Assert.InRange(root.Transform.Position.Y, 1.2f, 1.27f);
        Assert.Single(rootLog.Enters);
        Assert.Single(childLog.Enters);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var kit = new PhysicsKit();
        kit.World.IgnoreLayerCollision(3, 4);
        Assert.True(kit.World.GetIgnoreLayerCollision(4, 3));
        var ground = kit.Ground(layer: 4);
        var log = ground.SceneObject.AddComponent<ContactLog>();
        var ghost = kit.Ball(new Vector3(0, 1, 0), layer: 3);
        var solid = kit.Ball(new Vector3(3, 1, 0), layer: 5);
        kit.Frames(90);
        Assert.True(ghost.Position.Y < -2f);
        Assert.InRange(solid.Position.Y, 0.45f, 0.52f);
        Assert.Same(solid, Assert.Single(log.Enters).OtherBody);

        kit.World.IgnoreLayerCollision(3, 4, false);
        Assert.False(kit.World.GetIgnoreLayerCollision(3, 4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignoring_layers_or_moving_an_object_to_an_ignored_layer_drops_a_resting_body(bool byLayerChange)
    {
        using var kit = new PhysicsKit();
        kit.Ground(layer: 2);
        var ball = kit.Ball(new Vector3(0, 0.5f, 0), layer: 3);
        kit.Frames(30);
        Assert.InRange(ball.Position.Y, 0.45f, 0.52f);
        if (byLayerChange)
        {
            kit.World.IgnoreLayerCollision(2, 5);
            ball.SceneObject.Layer = 5;
        }
        else
        {
            kit.World.IgnoreLayerCollision(2, 3);
        }

        kit.Frames(30);
        Assert.True(ball.Position.Y < -0.5f, $"fell through, at {ball.Position.Y}");
    }

    [Fact]
    public void A_handler_that_deactivates_its_object_still_lets_the_other_side_hear_the_contact()
    {
        using var kit = new PhysicsKit();
        var ground = kit.Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var ball = kit.Ball(new Vector3(0, 1, 0));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        ballLog.OnEnter = c => ball.SceneObject.SetActive(false);
        kit.Frames(60);
        Assert.Single(ballLog.Enters);
        Assert.Single(groundLog.Enters);
        Assert.Equal(1, kit.World.BodyCount);
    }

    [Fact]
    public void Resizing_a_resting_collider_does_not_report_a_new_touch()
    {
        using var kit = new PhysicsKit();
        kit.Ground();
        var ball = kit.Ball(new Vector3(0, 0.6f, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        kit.Frames(30);
        Assert.Single(log.Enters);
        ball.SceneObject.GetComponent<SphereCollider>()!.Radius = 0.6f;
        kit.Frames(30);
        Assert.Single(log.Enters);
        Assert.InRange(ball.Position.Y, 0.55f, 0.62f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_moved_or_added_under_a_resting_body_lifts_it(bool addNew)
    {
        using var kit = new PhysicsKit();
        var ground = kit.Ground(top: 0f);
        var ball = kit.Ball(new Vector3(0, 0.5f, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        kit.Frames(60);
        Assert.InRange(ball.Position.Y, 0.45f, 0.52f);
        if (addNew)
        {
            kit.Ground(top: 0.3f, size: 4f);
        }
        else
        {
            ground.Transform.Position += new Vector3(0f, 0.3f, 0f);
        }

        kit.Frames(60);
        Assert.InRange(ball.Position.Y, 0.75f, 0.82f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        Assert.Equal(addNew ? 2 : 1, log.Enters.Count);
    }
}
