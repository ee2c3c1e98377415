/*
 * Runs a small physics world and checks when trigger overlaps are reported, to whom, and how
 * often. Most tests place a static trigger sphere around the origin, attach a ContactLog to one or
 * both sides, step the world with kit.Frames, and then read the lists of enters and exits the log
 * has gathered. Reports come from stepping, so a change to a collider shows up in a log after the
 * next frames have run. The distances, speeds and frame counts belong together: changing one can
 * move a body in or out of a trigger at the moment of an assertion.
 */
using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Creates a sphere collider on an object that is given no body, which makes the trigger
    /// static. The enabled flag is applied before the trigger flag and radius, so a caller can set
    /// up a trigger that stays out of the world until it is switched on.
    /// </summary>
    private static SphereCollider StaticTrigger(PhysicsKit kit, Vector3 position, float radius, bool enabled = true)
    {
        var obj = new SceneObject(kit.Scene, "Trigger");
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Enabled = enabled;
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        return sphere;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_exits_once_on_both_sides_and_is_not_pushed()
    {
        using var kit = new PhysicsKit();
        var trigger = StaticTrigger(kit, Vector3.Zero, 1f);
        var triggerLog = trigger.SceneObject.AddComponent<ContactLog>();
        var ball = kit.Ball(new Vector3(-3, 0, 0), gravity: false);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        var ballCollider = ball.SceneObject.GetComponent<Collider>()!;
        ball.Velocity = new Vector3(6, 0, 0);

        // At 60 frames a second the ball covers 0.1 m per frame, so 20 frames bring it from x = -3
        // to x = -1. The radii, 1 and 0.5, make the spheres overlap within 1.5 m: it has entered
        // and not yet left.
        kit.Frames(20);
        Assert.Same(ballCollider, Assert.Single(triggerLog.TriggerEnters));
        Assert.Same(trigger, Assert.Single(ballLog.TriggerEnters));
        Assert.Empty(triggerLog.TriggerExits);

        // Forty more frames take the ball to x = 3, well past the 1.5 m at which the overlap ends.
        kit.Frames(40);
        Assert.Same(ballCollider, Assert.Single(triggerLog.TriggerExits));
        Assert.Same(trigger, Assert.Single(ballLog.TriggerExits));
        Assert.Empty(ballLog.Enters);
        // Exact equality is deliberate: with gravity off and no contact response, nothing may
        // alter the velocity or the height, not even by a rounding step.
        Assert.Equal(new Vector3(6, 0, 0), ball.Velocity);
        Assert.Equal(0f, ball.Position.Y);
    }

    [Fact]
    public void Colliders_already_inside_count_as_entering_when_the_trigger_is_enabled()
    {
        using var kit = new PhysicsKit();
        var ball = kit.Ball(new Vector3(0.5f, 0, 0), gravity: false);
        // This ball is about 3.04 m from the origin: outside the trigger at radius 1, inside once
        // the radius becomes 3.5.
        var other = kit.Ball(new Vector3(-0.5f, 0, 3), gravity: false);
        var trigger = StaticTrigger(kit, Vector3.Zero, 1f, enabled: false);
        var log = trigger.SceneObject.AddComponent<ContactLog>();
        kit.Frames(3);
        Assert.Empty(log.TriggerEnters);

        trigger.Enabled = true;
        kit.Frames(1);
        Assert.Same(ball.SceneObject.GetComponent<Collider>(), Assert.Single(log.TriggerEnters));

        // Grown at run time: the second ball is now inside too.
        trigger.Radius = 3.5f;
        // The resize must add the second ball without reporting the first one again, hence a count
        // of two with the newcomer at index 1.
        kit.Frames(1);
        Assert.Equal(2, log.TriggerEnters.Count);
        Assert.Same(other.SceneObject.GetComponent<Collider>(), log.TriggerEnters[1]);
        Assert.Empty(log.TriggerExits);
        kit.Frames(5);
        Assert.Equal(2, log.TriggerEnters.Count);
    }

    [Theory]
    [InlineData("disable trigger")]
    [InlineData("deactivate other")]
    [InlineData("destroy other")]
    [InlineData("disable other collider")]
    public void Removing_either_side_reports_an_exit(string how)
    {
        using var kit = new PhysicsKit();
        var trigger = StaticTrigger(kit, Vector3.Zero, 1f);
        var triggerLog = trigger.SceneObject.AddComponent<ContactLog>();
        // The ball rests at the trigger's centre without gravity, so the overlap can end only
        // through the removal chosen below.
        var ball = kit.Ball(Vector3.Zero, gravity: false);
        // The collider is fetched before the removal, so its reference can still be compared after
        // the object is destroyed.
        var ballCollider = ball.SceneObject.GetComponent<Collider>()!;
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        kit.Frames(2);
        Assert.Single(triggerLog.TriggerEnters);

        switch (how)
        {
            case "disable trigger":
                trigger.Enabled = false;
                break;
            case "deactivate other":
                ball.SceneObject.SetActive(false);
                break;
            case "destroy other":
                ball.SceneObject.Destroy();
                break;
            default:
                ballCollider.Enabled = false;
                break;
        }

        kit.Frames(3);
        Assert.Same(ballCollider, Assert.Single(triggerLog.TriggerExits));
        Assert.Single(triggerLog.TriggerEnters);
        // The ball's own log is checked only where its object stays alive and active; the other
        // two cases switch off or destroy the object that carries the log.
        if (how is "disable trigger" or "disable other collider")
        {
            Assert.Same(trigger, Assert.Single(ballLog.TriggerExits));
        }
    }

    [Fact]
    public void Two_triggers_report_each_other_once_and_static_pairs_are_skipped()
    {
        using var kit = new PhysicsKit();
        // With its top at -0.5 the ground cuts through the blast sphere, which reaches down to -2,
        // so the static pair really overlaps.
        var ground = kit.Ground(top: -0.5f);
        var blast = StaticTrigger(kit, Vector3.Zero, 2f);
        var blastLog = blast.SceneObject.AddComponent<ContactLog>();
        var bullet = kit.Ball(new Vector3(1, 0, 0), radius: 0.1f, gravity: false);
        var bulletCollider = bullet.SceneObject.GetComponent<Collider>()!;
        // Both sides are now triggers, and each must still name the other exactly once.
        bulletCollider.IsTrigger = true;
        var bulletLog = bullet.SceneObject.AddComponent<ContactLog>();

        kit.Frames(2);
        Assert.Same(bulletCollider, Assert.Single(blastLog.TriggerEnters));
        Assert.Same(blast, Assert.Single(bulletLog.TriggerEnters));

        // The static ground inside the static blast is not reported.
        Assert.DoesNotContain(ground, blastLog.TriggerEnters);
    }

    [Fact]
    public void Trigger_on_a_falling_body_reports_the_ground_but_does_not_land()
    {
        using var kit = new PhysicsKit();
        var ground = kit.Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var ball = kit.Ball(new Vector3(0, 1, 0));
        ball.SceneObject.GetComponent<Collider>()!.IsTrigger = true;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        kit.Frames(30);
        Assert.Same(ground, Assert.Single(log.TriggerEnters));
        Assert.Single(groundLog.TriggerEnters);
        Assert.Empty(log.Enters);
        Assert.Empty(groundLog.Enters);
        // A solid ball of radius 0.5 would come to rest with its centre at 0.5, so a centre below
        // 0.4 shows that the ground did not hold it.
        Assert.True(ball.Position.Y < 0.4f, "fell into the ground");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_moving_body_reaching_a_static_trigger_with_its_second_collider_enters_and_exits(bool kinematic)
    {
        // The body's own sphere stays 3 m clear of the trigger; only the box on a child object far
        // ahead of it passes through.
        using var kit = new PhysicsKit();
        var trigger = StaticTrigger(kit, Vector3.Zero, 0.5f);
        var log = trigger.SceneObject.AddComponent<ContactLog>();
        var body = kit.Ball(new Vector3(-4, 3.5f, 0), gravity: false);
        body.IsKinematic = kinematic;
        var arm = new SceneObject(kit.Scene, "Arm");
        // The arm takes its place relative to the body, and the offset of -3.5 cancels the body's
        // height, so the box travels at y = 0, straight through the trigger.
        arm.Transform.SetParent(body.Transform, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(0, -3.5f, 0);
        var box = arm.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.4f, 0.4f);

        for (int i = 0; i < 60; i++)
        {
            // Both ways of moving give the same path: 0.15 m per frame by hand, or 9 m/s at 60
            // frames a second. Sixty frames cover 9 m, from x = -4 to about x = 5.
            if (kinematic)
            {
                body.Transform.Position += new Vector3(0.15f, 0, 0);
            }
            else
            {
                body.Velocity = new Vector3(9, 0, 0);
            }

            kit.Frames(1);
        }

        Assert.True(body.Position.X > 4f, $"passed the trigger, at {body.Position.X}");
        Assert.Same(box, Assert.Single(log.TriggerEnters));
        Assert.Same(box, Assert.Single(log.TriggerExits));
    }

    [Fact]
    public void Layers_that_ignore_each_other_do_not_trigger()
    {
        using var kit = new PhysicsKit();
        kit.World.IgnoreLayerCollision(1, 2);
        var trigger = StaticTrigger(kit, Vector3.Zero, 1f);
        trigger.SceneObject.Layer = 1;
        var log = trigger.SceneObject.AddComponent<ContactLog>();
        // The ball sits exactly on the trigger, so the ignored layer pair is what keeps the log
        // empty.
        kit.Ball(Vector3.Zero, gravity: false, layer: 2);
        kit.Frames(2);
        Assert.Empty(log.TriggerEnters);
    }
}
