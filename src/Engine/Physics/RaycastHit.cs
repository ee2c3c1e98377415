using System.Numerics;

namespace Rushline.Engine.Physics;

/// <summary>Where a ray met a collider. <see cref="Normal"/> is zero when the ray started inside it.</summary>
public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    /// <summary>Distance from the ray origin along the normalised direction.</summary>
    public float Distance { get; } = distance;

    public Collider Collider { get; } = collider;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
