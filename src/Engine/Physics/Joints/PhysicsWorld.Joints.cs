using Jitter2.Dynamics;

namespace Rushline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Body pairs joined by a joint that does not let them collide, with how many such joints join them.
    private readonly Dictionary<(ulong, ulong), int> _jointIgnoredPairs = [];

    internal bool IsJointIgnored(RigidBody a, RigidBody b) =>
        _jointIgnoredPairs.Count != 0 && _jointIgnoredPairs.ContainsKey(PairKey(a, b));

    /// <summary>Adds or drops one joint's wish that two bodies pass through each other.</summary>
    internal void SetJointCollisionIgnored(RigidBody a, RigidBody b, bool ignore)
    {
        var key = PairKey(a, b);
        _jointIgnoredPairs.TryGetValue(key, out int count);
        count += ignore ? 1 : -1;
        if (count > 0)
        {
            _jointIgnoredPairs[key] = count;
        }
        else
        {
            _jointIgnoredPairs.Remove(key);
        }

        // Pairs whose bounds already meet were filtered when they met: filter them again.
        if (count <= 1)
        {
            RefilterBody(a);
            RefilterBody(b);
        }
    }

    private void RefilterBody(RigidBody body)
    {
        if (IsDisposed || body.Tag is not PhysicsBody record)
        {
            return;
        }

        var colliders = ListPool<Collider>.Rent(record.Colliders);
        try
        {
            foreach (var c in colliders)
            {
                Rebuild(c);
            }
        }
        finally
        {
            ListPool<Collider>.Return(colliders);
        }
    }

    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
