namespace Rushline.Engine.Physics;

/// <summary>
/// A spring-damper that pulls a joint toward its target rotation. The spring is in torque per
/// radian, the damper in torque per radian per second; <see cref="MaximumForce"/> caps the torque.
/// A spring and damper of 0 leave the joint limp.
/// </summary>
public struct JointDrive
{
    public JointDrive()
    {
    }

    [Serialized]
    public float PositionSpring;

    [Serialized]
    public float PositionDamper;

    [Serialized]
    public float MaximumForce = float.MaxValue;
}
