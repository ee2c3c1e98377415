/*
 * Runs the small prop components, ColliderEventNotifier, Rotator and AnimatorEffect, in real
 * scenes stepped at 60 frames per second. Each test builds its objects in code, advances a counted
 * number of frames and then reads the outcome, so the expected values follow from frame count
 * times Dt. Rotations are compared through ActiveRagdollTests.Angle with a tolerance.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Physics;

namespace Rushline.Ragdoll.Tests;

public class PropTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_notifier_forwards_collisions_with_its_body_and_trigger_entries_and_exits()
    {
        using var scene = new Scene();
        var ground = new SceneObject(scene, "Ground");
        // The box is 1 high and centred at -0.5, so its top is at y = 0. The ball starts at y = 4,
        // drops through the zone around y = 2 and comes to rest with its centre near 0.25.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var zone = new SceneObject(scene, "Zone");
        zone.Transform.Position = new Vector3(0f, 2f, 0f);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.IsTrigger = true;

        var ball = new SceneObject(scene, "Ball");
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        var body = ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var notifier = ball.AddComponent<ColliderEventNotifier>();
        // A second notifier on the same ball with no events assigned: it goes through the same
        // fall, and its event must still be null afterwards.
        var silent = ball.AddComponent<ColliderEventNotifier>();

        var collisions = new List<Collider>();
        var bodies = new List<Rigidbody?>();
        var events = new List<string>();
        notifier.OnCollisionEnterEvent = new ColliderEventNotifier.CollisionEvent();
        notifier.OnCollisionEnterEvent.AddListener(c => collisions.Add(c.Collider));
        notifier.OnCollisionEnterWithBodyEvent = new ColliderEventNotifier.CollisionBodyEvent();
        notifier.OnCollisionEnterWithBodyEvent.AddListener((rb, c) => bodies.Add(rb));
        notifier.OnTriggerEnterEvent = new ColliderEventNotifier.ColliderEvent();
        notifier.OnTriggerEnterEvent.AddListener(c => events.Add("enter " + c.SceneObject.Name));
        notifier.OnTriggerExitEvent = new ColliderEventNotifier.ColliderEvent();
        notifier.OnTriggerExitEvent.AddListener(c => events.Add("exit " + c.SceneObject.Name));

        for (int i = 0; i < 120; i++)
        {
            scene.RunFrame(Dt);
        }

        Assert.Equal(["enter Zone", "exit Zone"], events);
        // One entry means a single contact with the ground, and that the trigger zone is not
        // reported as a collision. The body passed along is the ball's own, as the ground has no
        // Rigidbody.
        Assert.Equal([ground.GetComponent<BoxCollider>()!], collisions);
        Assert.Equal([body], bodies);
        Assert.Null(silent.OnCollisionEnterEvent);
    }

    [Theory]
    [InlineData(false, true, false, false, 90f)]
    [InlineData(true, false, false, true, -90f)]
    [InlineData(false, false, true, false, 90f)]
    public void A_rotator_turns_once_per_loop_about_its_axes_forever(bool x, bool y, bool z, bool reverse, float quarter)
    {
        using var scene = new Scene();
        var prop = new SceneObject(scene, "Prop");
        var rotator = prop.AddComponent<Rotator>();
        rotator.OneLoopDuration = 2f;
        (rotator.RotateX, rotator.RotateY, rotator.RotateZ, rotator.Reverse) = (x, y, z, reverse);
        var axis = new Vector3(x ? 1f : 0f, y ? 1f : 0f, z ? 1f : 0f);
        float turn = reverse ? -360f : 360f;
        Assert.Equal(axis * turn, rotator.EndValue);

        // A quarter turn after half a second, and again a full loop later.
        Run(scene, 30);
        // 30 frames are 0.5 s of a 2 s loop, so 90°. One frame turns the prop by 3°, so the 7°
        // tolerance allows a lag of two frames.
        float error = ActiveRagdollTests.Angle(prop.Transform.LocalRotation, Mathf.AngleAxis(quarter, axis));
        Assert.True(error < 7f, $"{error}° off a quarter turn");
        // 120 more frames add exactly one loop. A tween that ended after its first loop would rest
        // at the start angle, 90° away from the expected one.
        Run(scene, 120);
        error = ActiveRagdollTests.Angle(prop.Transform.LocalRotation, Mathf.AngleAxis(quarter, axis));
        Assert.True(error < 7f, $"{error}° off a quarter turn in the second loop");
        Assert.False(rotator.Tween!.IsComplete);
    }

    [Fact]
    public void A_rotator_without_axes_stays_still()
    {
        using var scene = new Scene();
        var prop = new SceneObject(scene, "Prop");
        var rotator = prop.AddComponent<Rotator>();
        rotator.OneLoopDuration = 1f;

        // 45 frames stop at three quarters of the one-second loop, where a turning prop would be
        // far from its start; a whole loop would bring it back and hide the motion.
        Run(scene, 45);

        Assert.Equal(Vector3.Zero, rotator.EndValue);
        Assert.True(ActiveRagdollTests.Angle(prop.Transform.LocalRotation, Quaternion.Identity) < 1e-3f);
    }

    [Fact]
    public void An_animator_effect_on_a_looping_state_hides_at_the_end_of_the_first_cycle()
    {
        using var scene = new Scene();
        var fx = new SceneObject(scene, "Fx");
        var animator = fx.AddComponent<Animator>();
        var controller = new AnimatorController("Fx");
        controller.AddState("Burst", new AnimationClip("Burst", 0.5f, loop: true).AddScaleKey("", 0f, Vector3.One));
        animator.Controller = controller;
        var effect = fx.AddComponent<AnimatorEffect>();
        effect.Animator = animator;

        int frames = 0;
        // The cap ends the loop if the effect never hides, and the ActiveSelf check then fails.
        while (fx.ActiveSelf && frames < 120)
        {
            scene.RunFrame(Dt);
            frames++;
        }

        Assert.False(fx.ActiveSelf);
        // The 0.5 s cycle takes 30 frames; the upper bound leaves two more for the effect to
        // notice the end.
        Assert.InRange(frames, 30, 32);
    }

    private static void Run(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.RunFrame(Dt);
        }
    }
}
