using System.Numerics;

namespace Rushline.Engine.Physics;

/// <summary>
/// A joint whose six degrees of freedom are each locked, limited or free, in the joint frame
/// (x = <see cref="Joint.Axis"/>, y = <see cref="SecondaryAxis"/>). Angular x is the twist, limited
/// between <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>; angular y and z swing
/// within ±<see cref="AngularYLimit"/> and ±<see cref="AngularZLimit"/> (degrees from the rest pose).
/// Linear motions are held at the anchor when locked or limited (there is no linear limit distance).
/// The angular drives pull the body toward <see cref="TargetRotation"/>, a joint-space rotation
/// measured from the rest pose the other way round (the body turns by its inverse).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit _lowAngularXLimit;
    private SoftJointLimit _highAngularXLimit;
    private SoftJointLimit _angularYLimit;
    private SoftJointLimit _angularZLimit;
    private JointDrive _angularXDrive = new();
    private JointDrive _angularYZDrive = new();
    private Quaternion _targetRotation = Quaternion.Identity;

    [Serialized]
    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set
        {
            _secondaryAxis = value;
            MarkRebuild();
        }
    }

    [Serialized]
    public ConfigurableJointMotion XMotion
    {
        get => _xMotion;
        set
        {
            _xMotion = value;
            RefreshLinear();
        }
    }

    [Serialized]
    public ConfigurableJointMotion YMotion
    {
        get => _yMotion;
        set
        {
            _yMotion = value;
            RefreshLinear();
        }
    }

    [Serialized]
    public ConfigurableJointMotion ZMotion
    {
        get => _zMotion;
        set
        {
            _zMotion = value;
            RefreshLinear();
        }
    }

    [Serialized]
    public ConfigurableJointMotion AngularXMotion
    {
        get => _angularXMotion;
        set
        {
            _angularXMotion = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public ConfigurableJointMotion AngularYMotion
    {
        get => _angularYMotion;
        set
        {
            _angularYMotion = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public ConfigurableJointMotion AngularZMotion
    {
        get => _angularZMotion;
        set
        {
            _angularZMotion = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit LowAngularXLimit
    {
        get => _lowAngularXLimit;
        set
        {
            _lowAngularXLimit = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit HighAngularXLimit
    {
        get => _highAngularXLimit;
        set
        {
            _highAngularXLimit = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit AngularYLimit
    {
        get => _angularYLimit;
        set
        {
            _angularYLimit = value;
            RefreshAngular();
        }
    }

    [Serialized]
    public SoftJointLimit AngularZLimit
    {
        get => _angularZLimit;
        set
        {
            _angularZLimit = value;
            RefreshAngular();
        }
    }

    /// <summary>Kept for data files; the solver does not project.</summary>
    [Serialized]
    public JointProjectionMode ProjectionMode { get; set; }

    [Serialized]
    public float ProjectionAngle { get; set; } = 180f;

    [Serialized]
    public float ProjectionDistance { get; set; } = 0.1f;

    /// <summary>The twist drive. The solver drives all three angular axes with one spring: see <see cref="AngularYZDrive"/>.</summary>
    [Serialized]
    public JointDrive AngularXDrive
    {
        get => _angularXDrive;
        set
        {
            _angularXDrive = value;
            RefreshDrive();
        }
    }

    /// <summary>
    /// The swing drive. When it differs from <see cref="AngularXDrive"/> the solver uses the mean
    /// of the two springs and dampers and the smaller torque cap for all three axes.
    /// </summary>
    [Serialized]
    public JointDrive AngularYZDrive
    {
        get => _angularYZDrive;
        set
        {
            _angularYZDrive = value;
            RefreshDrive();
        }
    }

    /// <summary>The drives' target in joint space. Setting it every frame costs no allocation.</summary>
    [Serialized]
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set
        {
            // Setting the solver's target drops its warm start: skip repeats of the same value.
            if (_targetRotation == value)
            {
                return;
            }

            _targetRotation = value;
            RefreshTarget();
        }
    }

    internal override Vector3 FrameSecondaryAxis => _secondaryAxis;

    internal override void GetLinearMotion(out ConfigurableJointMotion x, out ConfigurableJointMotion y, out ConfigurableJointMotion z)
    {
        x = _xMotion;
        y = _yMotion;
        z = _zMotion;
    }

    internal override void GetAngularMotion(out ConfigurableJointMotion x, out ConfigurableJointMotion y, out ConfigurableJointMotion z,
        out float lowX, out float highX, out float limitY, out float limitZ)
    {
        x = _angularXMotion;
        y = _angularYMotion;
        z = _angularZMotion;
        lowX = _lowAngularXLimit.Limit;
        highX = _highAngularXLimit.Limit;
        limitY = _angularYLimit.Limit;
        limitZ = _angularZLimit.Limit;
    }

    internal override void GetDrive(out float spring, out float damper, out float maximumTorque)
    {
        var a = _angularXDrive;
        var b = _angularYZDrive;
        spring = a.PositionSpring == b.PositionSpring ? a.PositionSpring : 0.5f * (a.PositionSpring + b.PositionSpring);
        damper = a.PositionDamper == b.PositionDamper ? a.PositionDamper : 0.5f * (a.PositionDamper + b.PositionDamper);
        maximumTorque = MathF.Min(a.MaximumForce, b.MaximumForce);
    }

    internal override Quaternion DriveTarget => _targetRotation;
}
