using System.Numerics;

namespace Rushline.Engine.Physics;

/// <summary>The joint's own frame: x along the axis, y along the secondary axis made perpendicular.</summary>
internal static class JointFrame
{
    /// <summary>
    /// Rotation taking joint-space axes to the body's local axes. Built as a look rotation from
    /// forward = axis × secondary and up = forward × axis, the same way the ragdoll's followers
    /// build theirs, so that target rotations they compute mean the same thing here.
    /// </summary>
    public static Quaternion Rotation(Vector3 axis, Vector3 secondary)
    {
        var forward = Mathf.Normalize(Vector3.Cross(axis, secondary));
        var up = Mathf.Normalize(Vector3.Cross(forward, axis));
        return Mathf.LookRotation(forward, up);
    }
}
