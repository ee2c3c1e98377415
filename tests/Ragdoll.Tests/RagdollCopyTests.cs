/*
 * Covers the ways ragdoll data moves between objects: RagdollCopier copies colliders and joint
 * settings from one rig to another, RagdollUtility.CopyPose copies transforms, and
 * ConvertToConfigurableJoint rebuilds a character joint as a configurable one. The copy tests
 * build two identical rigs with Rig, change only the source, run the copy and then read the
 * target. Values that must not be copied are changed too, so that an unwanted copy shows up. The
 * conversion test needs no rig and works on single bones.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Physics;

namespace Rushline.Ragdoll.Tests;

public class RagdollCopyTests
{
    [Fact]
    public void Colliders_are_copied_bone_by_bone_from_the_first_collider_but_not_from_the_root()
    {
        using var scene = new Scene();
        var source = Rig(scene, "Source");
        var target = Rig(scene, "Target");
        // The root's radius is changed only to prove that it is skipped: the target root must
        // still have the 0.5 it was built with.
        source.GetComponent<SphereCollider>()!.Radius = 3f;
        var a = source.Transform.Find("A")!.SceneObject;
        a.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 3f);
        a.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.5f, 0f);
        // A holds a box and then a sphere, and only the first collider counts. The box values have
        // to arrive, while this 0.9 must not, which leaves the target's sphere at 0.5.
        a.GetComponent<SphereCollider>()!.Radius = 0.9f;
        var capsule = source.Transform.Find("A/B")!.SceneObject.GetComponent<CapsuleCollider>()!;
        capsule.Center = new Vector3(0.1f, 0.2f, 0.3f);
        capsule.Radius = 0.3f;
        capsule.Height = 1.7f;
        source.Transform.Find("C")!.SceneObject.GetComponent<SphereCollider>()!.Radius = 0.25f;

        var copier = target.AddComponent<RagdollCopier>();
        // CopyColliders reads its source from Original, so this has to be set before the call;
        // CopyJoints takes the source as an argument instead.
        copier.Original = source;
        copier.CopyColliders();

        Assert.Equal(0.5f, target.GetComponent<SphereCollider>()!.Radius);
        var ta = target.Transform.Find("A")!.SceneObject;
        Assert.Equal(new Vector3(1f, 2f, 3f), ta.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), ta.GetComponent<BoxCollider>()!.Center);
        Assert.Equal(0.5f, ta.GetComponent<SphereCollider>()!.Radius);
        var tc = target.Transform.Find("A/B")!.SceneObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal((capsule.Center, capsule.Radius, capsule.Height), (tc.Center, tc.Radius, tc.Height));
        Assert.Equal(0.25f, target.Transform.Find("C")!.SceneObject.GetComponent<SphereCollider>()!.Radius);
    }

    [Fact]
    public void Joint_settings_are_copied_except_from_the_root_and_character_joints_log_once_each()
    {
        using var scene = new Scene();
        var source = Rig(scene, "Source");
        var target = Rig(scene, "Target");
        // A value that would be easy to see on the target root, whose BreakForce has to stay at
        // infinity.
        source.GetComponent<ConfigurableJoint>()!.BreakForce = 1f;
        var aSource = source.Transform.Find("A")!.SceneObject.GetComponent<ConfigurableJoint>()!;
        Configure(aSource);
        var cSource = source.Transform.Find("C")!.SceneObject.GetComponent<ConfigurableJoint>()!;
        Configure(cSource);
        var bSource = source.Transform.Find("A/B")!.SceneObject;
        // B and D get no configurable joint from Rig, so a character joint is the only joint on
        // each. Two such bones give two equal errors, which shows that the message comes once per
        // joint and that the first one does not stop the copy.
        bSource.AddComponent<CharacterJoint>();
        var dSource = source.Transform.Find("C/D")!.SceneObject;
        dSource.AddComponent<CharacterJoint>();

        var aTarget = target.Transform.Find("A")!.SceneObject.GetComponent<ConfigurableJoint>()!;
        // The target's connected body, anchor and axis are set to values the source does not have,
        // so copying any of them would be noticed at the end of the test.
        var keepBody = target.AddComponent<Rigidbody>();
        aTarget.ConnectedBody = keepBody;
        aTarget.Anchor = new Vector3(0f, 0.7f, 0f);
        aTarget.Axis = Vector3.UnitZ;

        using var log = Log.Capture();
        target.AddComponent<RagdollCopier>().CopyJoints(source);

        Assert.Equal(["CharacterJointは未対応", "CharacterJointは未対応"], log.MessagesOf(LogLevel.Error));
        Assert.Equal(float.PositiveInfinity, target.GetComponent<ConfigurableJoint>()!.BreakForce);
        // C is checked as well as A because it is a separate branch of the rig: the copy has to go
        // on after the error logged for B.
        foreach (var copied in new[] { aTarget, target.Transform.Find("C")!.SceneObject.GetComponent<ConfigurableJoint>()! })
        {
            Assert.Equal(250f, copied.BreakForce);
            Assert.Equal(90f, copied.BreakTorque);
            Assert.True(copied.EnableCollision);
            Assert.False(copied.EnablePreprocessing);
            Assert.Equal(2f, copied.MassScale);
            Assert.Equal(-15f, copied.LowAngularXLimit.Limit);
            Assert.Equal(35f, copied.HighAngularXLimit.Limit);
            Assert.Equal(20f, copied.AngularYLimit.Limit);
            Assert.Equal(10f, copied.AngularZLimit.Limit);
            Assert.Equal(JointProjectionMode.PositionAndRotation, copied.ProjectionMode);
            Assert.Equal(5f, copied.ProjectionAngle);
            Assert.Equal(0.02f, copied.ProjectionDistance);
            Assert.Equal((ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Free), (copied.XMotion, copied.YMotion, copied.ZMotion));
            Assert.Equal((ConfigurableJointMotion.Limited, ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked), (copied.AngularXMotion, copied.AngularYMotion, copied.AngularZMotion));
            // A's source also serves for C, since Configure gives both source joints the same
            // drives.
            Assert.Equal(aSource.AngularXDrive, copied.AngularXDrive);
            Assert.Equal(aSource.AngularYZDrive, copied.AngularYZDrive);
        }

        // Anchors, axes and the connected body stay as they were on the target.
        Assert.Equal(new Vector3(0f, 0.7f, 0f), aTarget.Anchor);
        Assert.Equal(Vector3.UnitZ, aTarget.Axis);
        Assert.Same(keepBody, aTarget.ConnectedBody);
    }

    [Fact]
    public void Copy_pose_places_the_root_and_every_bone_like_the_source()
    {
        using var scene = new Scene();
        var source = Rig(scene, "Source");
        var target = Rig(scene, "Target");
        source.Transform.Position = new Vector3(3f, 1f, -2f);
        // Turning the root as well as moving it matters, because the children's world positions
        // then depend on both: with this turn, an offset along X ends up along Z.
        source.Transform.Rotation = Mathf.Euler(0f, 90f, 0f);
        source.Transform.Find("A")!.LocalRotation = Mathf.Euler(30f, 0f, 10f);
        // Moves a bone and does not only turn it, so a copy of rotations alone would leave B in
        // the wrong place.
        source.Transform.Find("A/B")!.LocalPosition = new Vector3(0f, 2f, 1f);
        source.Transform.Find("C/D")!.LocalRotation = Mathf.Euler(0f, 0f, -45f);

        RagdollUtility.CopyPose(source.Transform, target.Transform);

        // Compares world poses, in which a wrong parent also shifts its children. The root's
        // rotation has no check of its own, but a wrong one would turn all four bones away from
        // the source.
        foreach (var path in new[] { "A", "A/B", "C", "C/D" })
        {
            var s = source.Transform.Find(path)!;
            var t = target.Transform.Find(path)!;
            Assert.True(Vector3.Distance(s.Position, t.Position) < 1e-5f, path);
            Assert.True(ActiveRagdollTests.Angle(s.Rotation, t.Rotation) < 0.01f, path);
        }

        Assert.Equal(source.Transform.Position, target.Transform.Position);
    }

    /// <summary>
    /// The two rows cover both ways of removing the old joint: deferred to the end of the frame
    /// during play, immediate otherwise. The settings of the new joint must be the same in both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_joint_converts_to_a_limited_configurable_joint_with_spring_180(bool playing)
    {
        using var scene = new Scene();
        var parent = new SceneObject(scene, "Parent").AddComponent<Rigidbody>();
        var bone = new SceneObject(scene, "Bone");
        bone.AddComponent<Rigidbody>();
        // This bone's joint gets no connected body and no projection, which makes it the
        // counter-case to the fully configured one.
        var free = new SceneObject(scene, "Free");
        free.AddComponent<Rigidbody>();
        var character = bone.AddComponent<CharacterJoint>();
        character.ConnectedBody = parent;
        character.Anchor = new Vector3(0f, -0.5f, 0f);
        character.Axis = Vector3.UnitY;
        character.SwingAxis = Vector3.UnitZ;
        character.AutoConfigureConnectedAnchor = false;
        character.ConnectedAnchor = new Vector3(0f, 0.5f, 0f);
        character.LowTwistLimit = new SoftJointLimit(-25f);
        character.HighTwistLimit = new SoftJointLimit(40f);
        character.Swing1Limit = new SoftJointLimit(30f);
        character.Swing2Limit = new SoftJointLimit(15f);
        character.EnableProjection = true;
        character.ProjectionAngle = 7f;
        character.ProjectionDistance = 0.03f;
        character.BreakForce = 900f;
        character.BreakTorque = 800f;
        character.EnableCollision = true;
        character.EnablePreprocessing = false;
        character.MassScale = 1.5f;
        character.ConnectedMassScale = 0.5f;
        var unconnected = free.AddComponent<CharacterJoint>();

        // The flag is static and shared with the other tests, so the finally block sets it back to
        // true even if a conversion throws.
        RagdollUtility.IsPlaying = playing;
        ConfigurableJoint joint, loose;
        try
        {
            joint = RagdollUtility.ConvertToConfigurableJoint(character);
            loose = RagdollUtility.ConvertToConfigurableJoint(unconnected);
        }
        finally
        {
            RagdollUtility.IsPlaying = true;
        }

        Assert.Same(joint, bone.GetComponent<ConfigurableJoint>());
        // During play the old joint is still there right after the conversion, so for a moment the
        // bone carries both; outside play it is already gone. The frame run below completes the
        // deferred removal, after which both rows agree.
        Assert.Equal(playing, bone.GetComponent<CharacterJoint>() != null);
        scene.RunFrame(1f / 60f);
        Assert.Null(bone.GetComponent<CharacterJoint>());

        Assert.Same(parent, joint.ConnectedBody);
        // SwingAxis becomes SecondaryAxis, while Anchor and Axis keep their names.
        Assert.Equal((new Vector3(0f, -0.5f, 0f), Vector3.UnitY, Vector3.UnitZ), (joint.Anchor, joint.Axis, joint.SecondaryAxis));
        Assert.False(joint.AutoConfigureConnectedAnchor);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), joint.ConnectedAnchor);
        // The twist limits become the low and high limits about X, Swing1 the Y limit and Swing2
        // the Z limit. The four numbers differ, so a swapped pair would fail.
        Assert.Equal((-25f, 40f, 30f, 15f), (joint.LowAngularXLimit.Limit, joint.HighAngularXLimit.Limit, joint.AngularYLimit.Limit, joint.AngularZLimit.Limit));
        // EnableProjection is a plain switch on the character joint; when true it maps to
        // PositionAndRotation, and the unconnected joint below, where it was not set, gets None.
        Assert.Equal((JointProjectionMode.PositionAndRotation, 7f, 0.03f), (joint.ProjectionMode, joint.ProjectionAngle, joint.ProjectionDistance));
        Assert.Equal((900f, 800f, true, false, 1.5f, 0.5f), (joint.BreakForce, joint.BreakTorque, joint.EnableCollision, joint.EnablePreprocessing, joint.MassScale, joint.ConnectedMassScale));
        // A joint with a connected body locks its linear axes, which holds the bone at the anchor,
        // and limits its angular ones.
        Assert.Equal((ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked), (joint.XMotion, joint.YMotion, joint.ZMotion));
        Assert.Equal((ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited), (joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion));
        // The spring has no counterpart among the values set on the character joint: the
        // conversion supplies 180 itself for both angular drives.
        Assert.Equal((180f, 180f), (joint.AngularXDrive.PositionSpring, joint.AngularYZDrive.PositionSpring));
        Assert.Equal(float.MaxValue, joint.AngularXDrive.MaximumForce);
        Assert.Equal(JointProjectionMode.None, loose.ProjectionMode);
        // Without a connected body the linear axes are left free, unlike the locked ones above.
        Assert.Equal((ConfigurableJointMotion.Free, ConfigurableJointMotion.Free, ConfigurableJointMotion.Free), (loose.XMotion, loose.YMotion, loose.ZMotion));
    }

    /// <summary>Root (sphere, configurable joint) / A (box, then sphere; configurable) / B (capsule); root / C (sphere; configurable) / D.</summary>
    private static SceneObject Rig(Scene scene, string name)
    {
        // Sizes and joint values are left at their defaults here, and the tests compare against
        // those, such as the sphere radius of 0.5. Both rigs use the same bone names, so one path
        // finds the matching bone in each.
        var root = new SceneObject(scene, name);
        root.AddComponent<SphereCollider>();
        root.AddComponent<ConfigurableJoint>();
        var a = new SceneObject(scene, "A", root.Transform);
        a.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The box has to be added before the sphere, since the collider test relies on it being
        // A's first collider.
        a.AddComponent<BoxCollider>();
        a.AddComponent<SphereCollider>();
        a.AddComponent<ConfigurableJoint>();
        var b = new SceneObject(scene, "B", a.Transform);
        b.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        b.AddComponent<CapsuleCollider>();
        var c = new SceneObject(scene, "C", root.Transform);
        c.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        c.AddComponent<SphereCollider>();
        c.AddComponent<ConfigurableJoint>();
        var d = new SceneObject(scene, "D", c.Transform);
        d.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        return root;
    }

    /// <summary>
    /// Gives a joint recognisable settings for the copy test. The numbers all differ and neither
    /// motion triple repeats a value, so a field copied into its neighbour is caught. The connected
    /// body, anchors and axes are left out, because the copy must not touch them on the target.
    /// </summary>
    private static void Configure(ConfigurableJoint joint)
    {
        joint.BreakForce = 250f;
        joint.BreakTorque = 90f;
        joint.EnableCollision = true;
        joint.EnablePreprocessing = false;
        joint.MassScale = 2f;
        joint.LowAngularXLimit = new SoftJointLimit(-15f);
        joint.HighAngularXLimit = new SoftJointLimit(35f);
        joint.AngularYLimit = new SoftJointLimit(20f);
        joint.AngularZLimit = new SoftJointLimit(10f);
        joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
        joint.ProjectionAngle = 5f;
        joint.ProjectionDistance = 0.02f;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Limited;
        joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXDrive = new JointDrive { PositionSpring = 40f, PositionDamper = 3f, MaximumForce = 100f };
        joint.AngularYZDrive = new JointDrive { PositionSpring = 60f, PositionDamper = 4f, MaximumForce = 200f };
    }
}
