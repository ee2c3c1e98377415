using System.Numerics;
using System.Reflection;
using Rushline.Engine.Physics;
using Rushline.Game.Fighters;

namespace Rushline.Game.Tests.Support;

/// <summary>
/// Hands a fighter a fresh contact the way the physics world does after a step, so a test can
/// choose the exact moment and the bodies' velocities instead of waiting for a solver impact.
/// </summary>
internal static class Contacts
{
    private static readonly MethodInfo _set = typeof(Collision).GetMethod("Set", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo _addContact = typeof(Collision).GetMethod("AddContact", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary><paramref name="self"/> reports touching <paramref name="other"/> at <paramref name="point"/>.</summary>
    public static void Touch(Fighter self, Fighter other, Vector3 point) =>
        Deliver(self, self.GetComponent<Collider>()!, other, point);

    /// <summary>A component's collider on <paramref name="thisCollider"/> is touched by <paramref name="other"/>.</summary>
    public static void Deliver(ICollisionEnterHandler receiver, Collider thisCollider, Fighter other, Vector3 point)
    {
        var collision = (Collision)Activator.CreateInstance(typeof(Collision), nonPublic: true)!;
        var selfVelocity = thisCollider.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        _set.Invoke(collision, [thisCollider, other.GetComponent<Collider>(), other.Body, selfVelocity - other.Body.Velocity]);
        _addContact.Invoke(collision, [new ContactPoint(point, Vector3.UnitY, 0f)]);
        receiver.OnCollisionEnter(collision);
    }

    /// <summary>Both sides report the same contact, as they do within one physics step.</summary>
    public static void Meet(Fighter first, Fighter second, Vector3 point)
    {
        Touch(first, second, point);
        Touch(second, first, point);
    }
}
