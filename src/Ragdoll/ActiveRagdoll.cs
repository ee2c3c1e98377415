using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Logging;
using Rushline.Engine.Physics;

namespace Rushline.Ragdoll;

/// <summary>
/// A physical ragdoll that keeps trying to take the pose of an invisible animated copy of its
/// skeleton (the virtual body). <see cref="MakeActiveRagdoll"/> is the set-up tool; at run time
/// only <see cref="SetEnabled"/> and <see cref="SetSpring"/> are called.
/// </summary>
public sealed class ActiveRagdoll : Component
{
    private const string VirtualBodyName = "VirtualBody";

    [Serialized]
    private SceneObject? _ragdollBody;

    [Serialized]
    private SceneObject? _virtualBody;

    [Serialized]
    private ConfigurableJointRotationFollower[] _followers = [];

    /// <summary>Root of the physical ragdoll; it must carry an animator with an avatar.</summary>
    public SceneObject? RagdollBody
    {
        get => _ragdollBody;
        set => _ragdollBody = value;
    }

    /// <summary>Root of the animated copy; made by the set-up when empty.</summary>
    public SceneObject? VirtualBody
    {
        get => _virtualBody;
        set => _virtualBody = value;
    }

    /// <summary>Every follower found by the last set-up, parents before children.</summary>
    public IReadOnlyList<ConfigurableJointRotationFollower> Followers => _followers;

    /// <summary>
    /// Builds the animated copy when there is none, converts character joints to configurable
    /// joints when the ragdoll has no configurable joint yet, and attaches and wires the followers.
    /// </summary>
    public void MakeActiveRagdoll()
    {
        if (_ragdollBody == null)
        {
            Log.Error("_ragdollBodyをセットしてから実行してください");
            return;
        }

        var animator = _ragdollBody.GetComponent<Animator>();
        if (animator == null || animator.Avatar == null)
        {
            Log.Error("_ragdollBodyのAnimatorにavatarがセットされていません");
            return;
        }

        if (_ragdollBody.GetComponentInChildren<ConfigurableJoint>(includeInactive: true) == null)
        {
            Log.Info("CharcterJointをConfigurableJointに変換します");
            var characterJoints = _ragdollBody.GetComponentsInChildren<CharacterJoint>(includeInactive: true);
            foreach (var joint in characterJoints)
            {
                RagdollUtility.ConvertToConfigurableJoint(joint);
            }
        }

        if (_virtualBody == null)
        {
            Log.Info("VirtualBodyを作成します");
            var source = _ragdollBody.Transform;
            var copy = new SceneObject(Scene, VirtualBodyName, Transform);
            copy.Transform.LocalPosition = source.LocalPosition;
            copy.Transform.LocalRotation = source.LocalRotation;
            copy.Transform.LocalScale = source.LocalScale;

            // The engine's animators animate whether or not anything is drawn.
            copy.AddComponent<Animator>().Avatar = animator.Avatar;
            _virtualBody = copy;
            CopyBones(source, VirtualBodyName);
        }

        var followers = new List<ConfigurableJointRotationFollower>();
        AttachFollowers(_ragdollBody.Transform, "", followers);
        _followers = [.. followers];
    }

    public void Enable() => SetEnabled(true);

    public void Disable() => SetEnabled(false);

    /// <summary>Switches the whole ragdoll between driven and limp.</summary>
    public void SetEnabled(bool enabled)
    {
        Enabled = enabled;
        foreach (var follower in _followers)
        {
            follower.SetEnabled(enabled);
        }
    }

    /// <summary>Stores the spring on every follower; enabled followers apply it at once.</summary>
    public void SetSpring(float spring)
    {
        foreach (var follower in _followers)
        {
            follower.SetSpring(spring);
        }
    }

    private void CopyBones(Transform sourceParent, string path)
    {
        for (int i = 0; i < sourceParent.ChildCount; i++)
        {
            var child = sourceParent.GetChild(i);
            if (child.SceneObject.GetComponent<SkinnedMeshRenderer>() != null)
            {
                continue;
            }

            var name = child.SceneObject.Name;
            var bone = new SceneObject(Scene, name, Transform.Find(path));
            bone.Transform.LocalScale = child.LocalScale;
            bone.Transform.LocalPosition = child.LocalPosition;
            bone.Transform.LocalRotation = child.LocalRotation;
            CopyBones(child, path + "/" + name);
        }
    }

    private void AttachFollowers(Transform parent, string path, List<ConfigurableJointRotationFollower> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var p = path + child.SceneObject.Name;
            var joint = child.SceneObject.GetComponent<ConfigurableJoint>();
            if (joint != null)
            {
                var follower = child.SceneObject.GetComponent<ConfigurableJointRotationFollower>()
                    ?? child.SceneObject.AddComponent<ConfigurableJointRotationFollower>();
                follower.Initialize(_virtualBody!.Transform.Find(p), joint);
                into.Add(follower);
            }

            AttachFollowers(child, p + "/", into);
        }
    }
}
