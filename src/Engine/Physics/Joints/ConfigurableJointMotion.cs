namespace Rushline.Engine.Physics;

/// <summary>How a joint treats one linear or angular degree of freedom.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>The axis does not move.</summary>
    Locked,

    /// <summary>The axis moves within the joint's limits.</summary>
    Limited,

    /// <summary>The axis moves freely.</summary>
    Free,
}
