/*
 * Builds the rig on which the ActiveRagdoll tests run, and owns its scene. The constructor makes
 * the bones from the hips outwards, then joins them, and adds the ActiveRagdoll last without
 * running its set-up, which each test starts itself. Frames advances the simulation, and Dispose
 * ends the scene with everything in it, so a kit belongs in a using statement.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Physics;

namespace Rushline.Ragdoll.Tests;

/// <summary>
/// A small ragdoll rig in a fresh scene:
/// Character (ActiveRagdoll) / Ragdoll (Animator with avatar) / Hips (kinematic) / Spine / Head,
/// Hips / Arm, and a skinned mesh Ragdoll / Skin / SkinBone. Every bone below the hips carries a
/// character joint to its parent bone.
/// </summary>
internal sealed class RigKit : IDisposable
{
    public const float Dt = 1f / 60f;

    public RigKit(bool withAvatar = true)
    {
        Scene = new Scene();
        Character = new SceneObject(Scene, "Character");
        Character.Transform.Position = new Vector3(0f, 0f, 0f);
        RagdollBody = new SceneObject(Scene, "Ragdoll", Character.Transform);
        // An offset and a turn, so that tests can tell a copied pose from a default one.
        RagdollBody.Transform.LocalPosition = new Vector3(0.5f, 0f, -0.25f);
        RagdollBody.Transform.LocalRotation = Mathf.Euler(0f, 30f, 0f);
        var animator = RagdollBody.AddComponent<Animator>();
        if (withAvatar)
        {
            // Arm is left out of the avatar on purpose of no lookup here, yet the tests expect it
            // in the copy: copying follows the transforms, not this map.
            animator.Avatar = new Avatar { Name = "Rig" }.SetBone("Hips", "Hips").SetBone("Spine", "Hips/Spine").SetBone("Head", "Hips/Spine/Head");
        }

        Hips = Bone("Hips", RagdollBody.Transform, new Vector3(0f, 1f, 0f), 10f, new Vector3(0.3f, 0.2f, 0.2f));
        // Kinematic hips ignore gravity and joint forces, so they hold the rest of the rig up.
        Hips.IsKinematic = true;
        Spine = Bone("Spine", Hips.Transform, new Vector3(0f, 0.4f, 0f), 8f, new Vector3(0.25f, 0.3f, 0.2f));
        Head = Bone("Head", Spine.Transform, new Vector3(0f, 0.4f, 0f), 4f, new Vector3(0.2f, 0.25f, 0.2f));
        Arm = Bone("Arm", Hips.Transform, new Vector3(0.45f, 0.1f, 0f), 3f, new Vector3(0.3f, 0.1f, 0.1f));
        // Created after Hips, which makes it the second child of the body and puts SkinBone last
        // among the followers.
        Skin = new SceneObject(Scene, "Skin", RagdollBody.Transform);
        Skin.AddComponent<SkinnedMeshRenderer>();
        SkinBone = Bone("SkinBone", Skin.Transform, new Vector3(-2f, 1f, 0f), 1f, new Vector3(0.1f));

        // Anchors are in the bone's own space: the spine sits 0.4 above the hips, so -0.2 puts the
        // pivot halfway between them.
        Join(Spine, Hips, new Vector3(0f, -0.2f, 0f));
        Join(Head, Spine, new Vector3(0f, -0.2f, 0f));
        Join(Arm, Hips, new Vector3(-0.2f, 0f, 0f));
        // Joined to the hips although its transform parent is Skin, which carries no Rigidbody.
        Join(SkinBone, Hips, Vector3.Zero);

        Ragdoll = Character.AddComponent<ActiveRagdoll>();
        Ragdoll.RagdollBody = RagdollBody;
    }

    public Scene Scene { get; }

    public SceneObject Character { get; }

    public SceneObject RagdollBody { get; }

    public ActiveRagdoll Ragdoll { get; }

    public Rigidbody Hips { get; }

    public Rigidbody Spine { get; }

    public Rigidbody Head { get; }

    public Rigidbody Arm { get; }

    public SceneObject Skin { get; }

    public Rigidbody SkinBone { get; }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Scene.RunFrame(Dt);
        }
    }

    public void Dispose() => Scene.Dispose();

    private Rigidbody Bone(string name, Transform parent, Vector3 localPosition, float mass, Vector3 size)
    {
        var obj = new SceneObject(Scene, name, parent);
        obj.Transform.LocalPosition = localPosition;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        obj.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    /// <summary>
    /// Adds the character joint that set-up later converts. Both bodies must exist already, and
    /// parent is the body being joined to, which need not be the transform parent.
    /// </summary>
    private static void Join(Rigidbody bone, Rigidbody parent, Vector3 anchor)
    {
        var joint = bone.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = anchor;
        joint.Axis = Vector3.UnitY;
        joint.SwingAxis = Vector3.UnitZ;
        joint.LowTwistLimit = new SoftJointLimit(-30f);
        joint.HighTwistLimit = new SoftJointLimit(45f);
        joint.Swing1Limit = new SoftJointLimit(50f);
        joint.Swing2Limit = new SoftJointLimit(35f);
        joint.EnableProjection = true;
        joint.ProjectionAngle = 12f;
        joint.ProjectionDistance = 0.05f;
        joint.BreakTorque = 5000f;
    }
}
