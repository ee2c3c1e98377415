using System.Numerics;

namespace Rushline.Engine.Physics;

/// <summary>
/// A ragdoll-style joint: the anchor is held, the body twists about <see cref="Joint.Axis"/> between
/// <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/>, and swings within
/// <see cref="Swing1Limit"/> (about <see cref="SwingAxis"/>) and <see cref="Swing2Limit"/> (about the
/// third axis). Limits are in degrees from the rest pose.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _swingAxis = Vector3.UnitY;
    private SoftJointLimit _lowTwistLimit = new(-20f);
    private SoftJointLimit _highTwistLimit = new(70f);
    private SoftJointLimit _swing1Limit = new(40f);
    private SoftJointLimit _swing2Limit = new(40f);

    [Serialized]
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set
        {
            _swingAxis = value;
            MarkRebuild();
        }
    }

    [Serialized]
    public SoftJointLimit LowTwistLimit
    {
        get => _lowTwistLimit;
        set
        {
            _lowTwistLimit = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit HighTwistLimit
    {
        get => _highTwistLimit;
        set
        {
            _highTwistLimit = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit Swing1Limit
    {
        get => _swing1Limit;
        set
        {
            _swing1Limit = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit Swing2Limit
    {
        get => _swing2Limit;
        set
        {
            _swing2Limit = value;
            RefreshAngular();
        }
    }

    /// <summary>Kept for data files; the solver does not project.</summary>
    [Serialized]
    public bool EnableProjection { get; set; }

    [Serialized]
    public float ProjectionDistance { get; set; } = 0.1f;

    [Serialized]
    public float ProjectionAngle { get; set; } = 180f;

    internal override Vector3 FrameSecondaryAxis => _swingAxis;

    internal override void GetLinearMotion(out ConfigurableJointMotion x, out ConfigurableJointMotion y, out ConfigurableJointMotion z)
    {
        x = ConfigurableJointMotion.Locked;
        y = ConfigurableJointMotion.Locked;
        z = ConfigurableJointMotion.Locked;
    }

    internal override void GetAngularMotion(out ConfigurableJointMotion x, out ConfigurableJointMotion y, out ConfigurableJointMotion z,
        out float lowX, out float highX, out float limitY, out float limitZ)
    {
        x = ConfigurableJointMotion.Limited;
        y = ConfigurableJointMotion.Limited;
        z = ConfigurableJointMotion.Limited;
        lowX = _lowTwistLimit.Limit;
        highX = _highTwistLimit.Limit;
        limitY = _swing1Limit.Limit;
        limitZ = _swing2Limit.Limit;
    }
}
