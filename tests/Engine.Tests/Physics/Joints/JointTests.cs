using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics.Joints;

public class JointTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_body_chain_under_gravity_keeps_both_anchors_together(bool characterJoints)
    {
        using var kit = new PhysicsKit();
        var upper = Bone(kit, "Upper", new Vector3(0.5f, 5f, 0f));
        var lower = Bone(kit, "Lower", new Vector3(1.5f, 5f, 0f));
        var top = characterJoints ? (Joint)upper.SceneObject.AddComponent<CharacterJoint>() : LockedLinear(upper.SceneObject.AddComponent<ConfigurableJoint>());
        top.Anchor = new Vector3(-0.5f, 0f, 0f);
        var middle = characterJoints ? (Joint)lower.SceneObject.AddComponent<CharacterJoint>() : LockedLinear(lower.SceneObject.AddComponent<ConfigurableJoint>());
        middle.Anchor = new Vector3(-0.5f, 0f, 0f);
        middle.ConnectedBody = upper;

        float worst = 0f;
        for (int i = 0; i < 180; i++)
        {
            kit.Frames();
            worst = MathF.Max(worst, Vector3.Distance(top.WorldAnchor, new Vector3(0f, 5f, 0f)));
            worst = MathF.Max(worst, Vector3.Distance(middle.WorldAnchor, middle.ConnectedWorldAnchor));
        }

        Assert.True(top.IsBuilt && middle.IsBuilt);
        Assert.True(worst < 0.05f, $"anchors drifted apart by {worst}");
        Assert.True(lower.Position.Y < 4.5f, $"the chain should swing down under gravity, lower bone at {lower.Position}");
        Assert.Equal(new Vector3(0f, 5f, 0f), top.ConnectedAnchor);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), middle.ConnectedAnchor);
    }

    [Fact]
    public void A_limited_hinge_turns_up_to_each_limit_and_no_further()
    {
        using var kit = new PhysicsKit();
        var bone = Bone(kit, "Hinge", new Vector3(0f, 2f, 0f), gravity: false);
        var joint = LockedLinear(bone.SceneObject.AddComponent<ConfigurableJoint>());
        joint.Axis = Vector3.UnitZ;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.LowAngularXLimit = new SoftJointLimit(-10f);
        joint.HighAngularXLimit = new SoftJointLimit(60f);
        kit.Frames();

        var (max, min, swing) = Spin(kit, bone, joint, new Vector3(0f, 0f, 4f));
        Assert.InRange(max, 55f, 63f);
        Assert.True(min > -2f, $"turning the positive way never went below {min}");
        Assert.True(swing < 3f, $"the locked swing axes moved by {swing}°");

        (max, min, swing) = Spin(kit, bone, joint, new Vector3(0f, 0f, -4f));
        Assert.InRange(min, -13f, -7f);
        Assert.True(swing < 3f, $"the locked swing axes moved by {swing}°");
    }

    [Fact]
    public void A_limited_swing_stays_inside_its_cone()
    {
        using var kit = new PhysicsKit();
        var bone = Bone(kit, "Swing", new Vector3(0f, 2f, 0f), gravity: false);
        var joint = LockedLinear(bone.SceneObject.AddComponent<ConfigurableJoint>());
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = new SoftJointLimit(30f);
        joint.AngularZLimit = new SoftJointLimit(30f);
        kit.Frames();

        float worst = 0f;
        bone.AngularVelocity = new Vector3(0f, 3f, 3f);
        for (int i = 0; i < 90; i++)
        {
            kit.Frames();
            var tilted = Vector3.Transform(Vector3.UnitX, joint.CurrentJointRotation);
            worst = MathF.Max(worst, Mathf.Angle(Vector3.UnitX, tilted));
        }

        Assert.InRange(worst, 25f, 33f);
    }

    [Fact]
    public void A_driven_joint_turns_its_body_to_the_target_rotation()
    {
        using var kit = new PhysicsKit();
        var bone = Bone(kit, "Driven", new Vector3(0f, 2f, 0f), gravity: false);
        var joint = LockedLinear(bone.SceneObject.AddComponent<ConfigurableJoint>());
        joint.Axis = new Vector3(0f, 1f, 0f);
        joint.SecondaryAxis = new Vector3(0f, 0f, 1f);
        var drive = new JointDrive { PositionSpring = 200f, PositionDamper = 5f };
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        var target = Mathf.Euler(25f, -40f, 15f);
        joint.TargetRotation = target;

        kit.Frames(150);

        // The body turns by the inverse of the target, in joint space.
        float error = QuaternionAngle(joint.CurrentJointRotation, Quaternion.Inverse(target));
        Assert.True(error < 2f, $"{error}° away from the target");
        Assert.True(bone.AngularVelocity.Length() < 0.05f, $"still turning at {bone.AngularVelocity}");
    }

    [Fact]
    public void A_spring_holds_an_arm_up_against_gravity_and_spring_zero_lets_it_fall()
    {
        using var kit = new PhysicsKit();
        var arm = Bone(kit, "Arm", new Vector3(0.5f, 3f, 0f));
        var joint = LockedLinear(arm.SceneObject.AddComponent<ConfigurableJoint>());
        joint.Anchor = new Vector3(-0.5f, 0f, 0f);
        var drive = new JointDrive { PositionSpring = 2000f, PositionDamper = 20f };
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;

        kit.Frames(60);
        Assert.InRange(arm.Position.Y, 2.95f, 3.01f);

        drive.PositionSpring = 0f;
        drive.PositionDamper = 0f;
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        float lowest = arm.Position.Y;
        for (int i = 0; i < 60; i++)
        {
            kit.Frames();
            lowest = MathF.Min(lowest, arm.Position.Y);
        }

        Assert.True(lowest < 2.6f, $"a limp arm should fall, it only went down to {lowest}");
        Assert.True(Vector3.Distance(joint.WorldAnchor, joint.ConnectedWorldAnchor) < 0.05f);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Joined_bodies_collide_only_with_enable_collision(bool enableCollision, int expectedEnters)
    {
        using var kit = new PhysicsKit();
        var a = Bone(kit, "A", new Vector3(0f, 2f, 0f), gravity: false);
        var b = Bone(kit, "B", new Vector3(0.6f, 2f, 0f), gravity: false);
        var log = b.SceneObject.AddComponent<ContactLog>();
        var joint = LockedLinear(b.SceneObject.AddComponent<ConfigurableJoint>());
        joint.Anchor = new Vector3(-0.3f, 0f, 0f);
        joint.ConnectedBody = a;
        joint.EnableCollision = enableCollision;

        kit.Frames(30);

        int enters = 0;
        foreach (var e in log.Enters)
        {
            enters += e.OtherBody == a ? 1 : 0;
        }

        Assert.Equal(expectedEnters, enters);
    }

    [Fact]
    public void A_joint_is_rebuilt_when_its_body_leaves_and_reenters_the_world()
    {
        using var kit = new PhysicsKit();
        var bone = Bone(kit, "Bone", new Vector3(0.5f, 3f, 0f));
        var joint = LockedLinear(bone.SceneObject.AddComponent<ConfigurableJoint>());
        joint.Anchor = new Vector3(-0.5f, 0f, 0f);
        kit.Frames(2);
        Assert.True(joint.IsBuilt);

        bone.Enabled = false;
        kit.Frames(2);
        Assert.False(joint.IsBuilt);

        bone.Enabled = true;
        float lowest = bone.Position.Y;
        for (int i = 0; i < 60; i++)
        {
            kit.Frames();
            lowest = MathF.Min(lowest, bone.Position.Y);
            Assert.True(Vector3.Distance(joint.WorldAnchor, joint.ConnectedWorldAnchor) < 0.05f);
        }

        Assert.True(joint.IsBuilt);
        Assert.True(lowest < 2.7f, $"the re-entered body swings from the anchor again, lowest {lowest}");
    }

    [Fact]
    public void A_joint_breaks_under_more_force_than_its_break_force()
    {
        using var kit = new PhysicsKit();
        var bone = Bone(kit, "Bone", new Vector3(0f, 3f, 0f), mass: 10f);
        var joint = LockedLinear(bone.SceneObject.AddComponent<ConfigurableJoint>());
        joint.BreakForce = 50f;
        kit.Frames(10);

        Assert.True(joint.IsBroken);
        Assert.True(joint.IsDestroyed);
        Assert.True(bone.Position.Y < 2.9f, "the body falls once the joint broke");
    }

    [Fact]
    public void Two_identical_ragdoll_chains_run_bit_identically()
    {
        static Vector3[] Run()
        {
            using var kit = new PhysicsKit();
            Rigidbody? previous = null;
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 4; i++)
            {
                var bone = Bone(kit, $"B{i}", new Vector3(0.5f + i, 5f, 0.1f * i));
                var joint = bone.SceneObject.AddComponent<CharacterJoint>();
                joint.Anchor = new Vector3(-0.5f, 0f, 0f);
                joint.ConnectedBody = previous;
                previous = bone;
                bodies.Add(bone);
            }

            kit.Frames(120);
            var result = new Vector3[bodies.Count];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = bodies[i].Position;
            }

            return result;
        }

        Assert.Equal(Run(), Run());
    }

    internal static Rigidbody Bone(PhysicsKit kit, string name, Vector3 position, float mass = 2f, bool gravity = true)
    {
        var obj = new SceneObject(kit.Scene, name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.AngularDrag = 0f;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.2f, 0.2f);
        return rb;
    }

    private static ConfigurableJoint LockedLinear(ConfigurableJoint joint)
    {
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        return joint;
    }

    private static (float Max, float Min, float Swing) Spin(PhysicsKit kit, Rigidbody bone, Joint joint, Vector3 angularVelocity)
    {
        float max = float.MinValue, min = float.MaxValue, swing = 0f;
        for (int i = 0; i < 90; i++)
        {
            bone.AngularVelocity = angularVelocity;
            kit.Frames();
            var q = joint.CurrentJointRotation;
            float twist = 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
            twist = twist > 180f ? twist - 360f : twist < -180f ? twist + 360f : twist;
            max = MathF.Max(max, twist);
            min = MathF.Min(min, twist);
            swing = MathF.Max(swing, Mathf.Angle(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q)));
        }

        return (max, min, swing);
    }

    private static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}
