using System.Numerics;

namespace Rushline.Engine.Physics;

/// <summary>
/// A new contact as seen from one side. The physics world reuses one instance for every
/// callback: handlers must copy what they need and never keep the object.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;

    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's body, null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public int ContactCount { get; private set; }

    /// <summary>Velocity of the receiving body minus the other body's, just before the impact.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return _contacts[index];
    }

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (ContactCount < MaxContacts)
        {
            _contacts[ContactCount++] = contact;
        }
    }
}
