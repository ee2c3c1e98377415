namespace Rushline.Engine.Physics;

/// <summary>An angular limit in degrees. Bounciness and contact distance are kept for data files but not simulated.</summary>
public struct SoftJointLimit
{
    public SoftJointLimit(float limit)
    {
        Limit = limit;
    }

    /// <summary>The limit angle in degrees.</summary>
    [Serialized]
    public float Limit;

    [Serialized]
    public float Bounciness;

    [Serialized]
    public float ContactDistance;
}
