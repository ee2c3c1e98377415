/*
 * Checks ActiveRagdoll from set-up to a running simulation, with a new RigKit scene in each test.
 * MakeActiveRagdoll turns character joints into configurable ones, builds a bone-only copy named
 * VirtualBody beside the body, and gives jointed bones followers that aim at the copy's bones.
 * Later tests switch and tune the followers' springs, or animate the copy and measure how closely
 * the physical bones match it. Set-up has to come first, because before it there is no copy and
 * the follower list is empty.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Logging;
using Rushline.Engine.Physics;

namespace Rushline.Ragdoll.Tests;

public class ActiveRagdollTests
{
    [Theory]
    [InlineData(false, true, "_ragdollBodyをセットしてから実行してください")]
    [InlineData(true, false, "_ragdollBodyのAnimatorにavatarがセットされていません")]
    public void Set_up_without_a_body_or_an_avatar_logs_and_changes_nothing(bool withBody, bool withAvatar, string error)
    {
        using var kit = new RigKit(withAvatar);
        if (!withBody)
        {
            kit.Ragdoll.RagdollBody = null;
        }

        using var log = Log.Capture();
        kit.Ragdoll.MakeActiveRagdoll();

        Assert.Equal([error], log.MessagesOf(LogLevel.Error));
        Assert.Null(kit.Ragdoll.VirtualBody);
        Assert.Null(kit.Character.Transform.Find("VirtualBody"));
        Assert.Empty(kit.Ragdoll.Followers);
        // This pair shows that the checks run before any conversion: converting first and failing
        // later would leave a ConfigurableJoint on the spine.
        Assert.NotNull(kit.Spine.SceneObject.GetComponent<CharacterJoint>());
        Assert.Null(kit.Spine.SceneObject.GetComponent<ConfigurableJoint>());
    }

    [Fact]
    public void Set_up_converts_the_joints_copies_the_bones_and_wires_followers_parent_first()
    {
        using var kit = new RigKit();
        using var log = Log.Capture();
        kit.Ragdoll.MakeActiveRagdoll();

        Assert.True(log.Contains("CharcterJointをConfigurableJointに変換します"));
        Assert.True(log.Contains("VirtualBodyを作成します"));

        var copy = kit.Ragdoll.VirtualBody!;
        Assert.Equal("VirtualBody", copy.Name);
        Assert.Same(kit.Character.Transform, copy.Transform.Parent);
        // Body and copy share a parent, so equal local poses also place them together in the
        // world. RigKit offsets and turns the body, so a copy left at the default pose would fail.
        Assert.Equal(kit.RagdollBody.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(kit.RagdollBody.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Same(kit.RagdollBody.GetComponent<Animator>()!.Avatar, copy.GetComponent<Animator>()!.Avatar);

        // Bare transforms with the same names and local poses; the skinned mesh has no counterpart.
        foreach (var path in new[] { "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Arm" })
        {
            var source = kit.RagdollBody.Transform.Find(path)!;
            var bone = copy.Transform.Find(path);
            Assert.NotNull(bone);
            Assert.Empty(bone.SceneObject.Components);
            Assert.Equal(source.LocalPosition, bone.LocalPosition);
            Assert.Equal(source.LocalRotation, bone.LocalRotation);
        }

        Assert.Null(copy.Transform.Find("Skin"));
        Assert.Equal(1, copy.Transform.ChildCount);

        var followers = kit.Ragdoll.Followers;
        // Depth-first order, siblings as RigKit created them: Spine, its child Head, then Arm,
        // with SkinBone last because Skin was added after Hips. The indexed checks below depend on
        // it.
        Assert.Equal([kit.Spine.SceneObject, kit.Head.SceneObject, kit.Arm.SceneObject, kit.SkinBone.SceneObject],
            followers.Select(f => f.SceneObject).ToArray());
        Assert.Same(copy.Transform.Find("Hips/Spine"), followers[0].TargetTransform);
        Assert.Same(copy.Transform.Find("Hips/Arm"), followers[2].TargetTransform);
        // SkinBone has a joint and therefore a follower, but Skin has no copy, so there is no bone
        // to aim at.
        Assert.Null(followers[3].TargetTransform);
        Assert.All(followers, f => Assert.Equal(180f, f.DefaultSpring));
        Assert.All(followers, f => Assert.Same(f.SceneObject.GetComponent<ConfigurableJoint>(), f.ConfigurableJoint));

        // The character joints go at the end of the frame; the follower-free root keeps no joint.
        kit.Frames();
        Assert.Null(kit.Spine.SceneObject.GetComponent<CharacterJoint>());
        Assert.Null(kit.Hips.SceneObject.GetComponent<Joint>());
    }

    [Fact]
    public void Running_the_set_up_twice_keeps_the_copy_and_the_followers_and_rebuilds_only_a_missing_copy()
    {
        using var kit = new RigKit();
        kit.Ragdoll.MakeActiveRagdoll();
        var copy = kit.Ragdoll.VirtualBody;
        var followers = kit.Ragdoll.Followers.ToArray();

        using var log = Log.Capture();
        kit.Ragdoll.MakeActiveRagdoll();

        Assert.Same(copy, kit.Ragdoll.VirtualBody);
        Assert.Equal(followers, kit.Ragdoll.Followers);
        Assert.Single(kit.Spine.SceneObject.GetComponents<ConfigurableJointRotationFollower>());
        Assert.False(log.Contains("VirtualBodyを作成します"));
        Assert.False(log.Contains("CharcterJointをConfigurableJointに変換します"));
        Assert.Equal(2, kit.Character.Transform.ChildCount);

        // With the copy destroyed and the reference cleared, the third run has to build a new one.
        // The final check shows the first follower re-aimed at the new spine.
        kit.Scene.DestroyImmediate(copy!);
        kit.Ragdoll.VirtualBody = null;
        kit.Ragdoll.MakeActiveRagdoll();
        Assert.True(log.Contains("VirtualBodyを作成します"));
        Assert.NotSame(copy, kit.Ragdoll.VirtualBody);
        Assert.Same(kit.Ragdoll.VirtualBody!.Transform.Find("Hips/Spine"), kit.Ragdoll.Followers[0].TargetTransform);
    }

    [Fact]
    public void One_configurable_joint_anywhere_prevents_the_conversion()
    {
        using var kit = new RigKit();
        // Swaps the arm's joint for a configurable one and leaves the other bones alone.
        // Conversion is all or nothing for the rig, so the spine stays unconverted and only the
        // arm gets a follower.
        kit.Scene.DestroyImmediate(kit.Arm.SceneObject.GetComponent<CharacterJoint>()!);
        var arm = kit.Arm.SceneObject.AddComponent<ConfigurableJoint>();
        arm.ConnectedBody = kit.Hips;

        using var log = Log.Capture();
        kit.Ragdoll.MakeActiveRagdoll();

        Assert.False(log.Contains("CharcterJointをConfigurableJointに変換します"));
        Assert.NotNull(kit.Spine.SceneObject.GetComponent<CharacterJoint>());
        Assert.Null(kit.Spine.SceneObject.GetComponent<ConfigurableJoint>());
        var follower = Assert.Single(kit.Ragdoll.Followers);
        Assert.Same(arm, follower.ConfigurableJoint);
        // This joint was given no drive, so the recorded default is 0 and not the 180 that
        // conversion sets.
        Assert.Equal(0f, follower.DefaultSpring);
    }

    [Fact]
    public void Springs_follow_the_enabled_state_and_a_spring_set_while_disabled_waits_for_enabling()
    {
        using var kit = new RigKit();
        kit.Ragdoll.MakeActiveRagdoll();
        kit.Frames();
        var joints = kit.Ragdoll.Followers.Select(f => f.ConfigurableJoint!).ToArray();

        kit.Ragdoll.SetEnabled(false);
        Assert.False(kit.Ragdoll.Enabled);
        AssertJoints(joints, 0f, ConfigurableJointMotion.Limited);

        kit.Ragdoll.SetSpring(500f);
        // The 500 is held in the followers' Spring while the drives stay at 0, until enabling
        // writes it to the joints.
        AssertJoints(joints, 0f, ConfigurableJointMotion.Limited);
        Assert.All(kit.Ragdoll.Followers, f => Assert.Equal(500f, f.Spring));

        kit.Ragdoll.SetEnabled(true);
        AssertJoints(joints, 500f, ConfigurableJointMotion.Free);

        kit.Ragdoll.SetSpring(90f);
        AssertJoints(joints, 90f, ConfigurableJointMotion.Free);

        // Outside play, enabling applies the spring found at set-up.
        RagdollUtility.IsPlaying = false;
        // IsPlaying is static and outlives this test, so it is restored even when an assertion
        // fails. The last spring set is 90, so reading 180 proves that Enable took DefaultSpring.
        try
        {
            kit.Ragdoll.Disable();
            kit.Ragdoll.Enable();
            AssertJoints(joints, 180f, ConfigurableJointMotion.Free);
        }
        finally
        {
            RagdollUtility.IsPlaying = true;
        }
    }

    [Fact]
    public void The_ragdoll_takes_the_pose_of_its_animated_copy()
    {
        using var kit = new RigKit();
        kit.Ragdoll.MakeActiveRagdoll();
        var clip = new AnimationClip("Pose", 1f)
            .AddRotationKey("Hips/Spine", 0f, Vector3.Zero)
            .AddRotationKey("Hips/Spine", 1f, new Vector3(0f, 0f, 25f))
            .AddRotationKey("Hips/Spine/Head", 0f, Vector3.Zero)
            .AddRotationKey("Hips/Spine/Head", 1f, new Vector3(20f, 15f, 0f))
            .AddRotationKey("Hips/Arm", 0f, Vector3.Zero)
            .AddRotationKey("Hips/Arm", 1f, new Vector3(0f, -30f, 20f));
        var controller = new AnimatorController("Copy");
        controller.AddState("Pose", clip);
        var copy = kit.Ragdoll.VirtualBody!;
        copy.GetComponent<Animator>()!.Controller = controller;
        kit.Ragdoll.SetEnabled(true);

        // 150 frames are 2.5 s, which leaves 1.5 s after the one-second clip for the bones to
        // settle.
        kit.Frames(150);

        foreach (var (bone, path) in new[] { (kit.Spine, "Hips/Spine"), (kit.Head, "Hips/Spine/Head"), (kit.Arm, "Hips/Arm") })
        {
            var target = copy.Transform.Find(path)!.LocalRotation;
            // Keeps the next check meaningful: with the target more than 15° from identity, a bone
            // that never turned would miss the 6° limit.
            Assert.True(Angle(target, Quaternion.Identity) > 15f, $"{path}: the copy should be posed");
            float error = Angle(bone.Transform.LocalRotation, target);
            Assert.True(error < 6f, $"{path} is {error}° from the copy's pose");
        }
    }

    private static void AssertJoints(ConfigurableJoint[] joints, float spring, ConfigurableJointMotion motion)
    {
        foreach (var joint in joints)
        {
            Assert.Equal(spring, joint.AngularXDrive.PositionSpring);
            Assert.Equal(spring, joint.AngularYZDrive.PositionSpring);
            Assert.Equal(motion, joint.AngularXMotion);
            Assert.Equal(motion, joint.AngularYMotion);
            Assert.Equal(motion, joint.AngularZMotion);
        }
    }

    /// <summary>
    /// Angle between two rotations in degrees, 0 to 180. The dot product of unit quaternions is the
    /// cosine of half the angle: a 90° difference gives 0.7071, whose arccosine is 45°, doubled to
    /// 90°. The absolute value is needed because q and -q are the same rotation, and the cap at 1
    /// stops rounding from making Acos return NaN.
    /// </summary>
    internal static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}
