using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics;

/// <summary>Whether two bodies still count as touching, long after their touch raised its one enter.</summary>
public class TouchingTests
{
    [Fact]
    public void Bodies_resting_against_each_other_touch_until_they_part_for_longer_than_the_grace()
    {
        using var kit = new PhysicsKit();
        kit.Ground();
        var a = kit.Ball(new Vector3(0f, 0.5f, 0f));
        var b = kit.Ball(new Vector3(0.99f, 0.5f, 0f));
        var log = b.SceneObject.AddComponent<ContactLog>();
        Assert.False(kit.World.AreTouching(a, b)); // nothing has stepped yet
        kit.Frames(5);
        Assert.True(kit.World.AreTouching(a, b));
        Assert.True(kit.World.AreTouching(b, a));
        Assert.False(kit.World.AreTouching(a, a));

        // Still pressed together a second later: no second enter, still touching.
        kit.Frames(60);
        Assert.Single(log.Enters, e => e.OtherBody == a);
        Assert.True(kit.World.AreTouching(a, b));

        // A size change rebuilds the shapes: the touch carries on, it does not start anew.
        b.SceneObject.GetComponent<SphereCollider>()!.Radius = 0.52f;
        Assert.True(kit.World.AreTouching(a, b));
        kit.Frames(5);
        Assert.True(kit.World.AreTouching(a, b));
        Assert.Single(log.Enters, e => e.OtherBody == a);

        // Pulled apart: the pair lingers for the few steps in which a new touch raises no enter, then ends.
        a.Position = new Vector3(-3f, 0.5f, 0f);
        a.Velocity = Vector3.Zero;
        kit.Frames(1);
        Assert.True(kit.World.AreTouching(a, b));
        kit.Frames(6);
        Assert.False(kit.World.AreTouching(a, b));

        // A disabled body touches nothing.
        b.Position = new Vector3(-2.01f, 0.5f, 0f);
        kit.Frames(3);
        Assert.True(kit.World.AreTouching(a, b));
        b.Enabled = false;
        Assert.False(kit.World.AreTouching(a, b));
    }
}
