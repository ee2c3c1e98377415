using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rushline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RaycastHit> _byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    // The filters are made once; the ray's settings travel in fields so a cast allocates nothing.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private int _rayMask;
    private bool _rayHitsTriggers;
    private Vector3 _rayOrigin;
    private Vector3 _rayDirection;
    private List<RaycastHit>? _rayResults;

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/> (the direction need not be normalised). Triggers are skipped
    /// unless <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, hitTriggers))
        {
            return false;
        }

        if (!_world.DynamicTree.RayCast(origin.ToJ(), _rayDirection.ToJ(), maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape shape
            || ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(origin + _rayDirection * lambda, normal.ToNumerics(), lambda, collider);
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
        => Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit, hitTriggers);

    /// <summary>Adds every hit along the ray to <paramref name="results"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareRay(origin, direction, maxDistance, layerMask, hitTriggers))
        {
            return 0;
        }

        int start = results.Count;
        _rayOrigin = origin;
        _rayResults = results;
        try
        {
            _world.DynamicTree.RayCast(origin.ToJ(), _rayDirection.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        }
        finally
        {
            _rayResults = null;
        }

        int added = results.Count - start;
        CollectionsMarshal.AsSpan(results).Slice(start, added).Sort(_byDistance);
        return added;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        float length = direction.Length();
        if (IsDisposed || !(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        _rayDirection = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        return proxy is RigidBodyShape shape
            && ColliderOf(shape) is { } collider
            && (_rayMask & (1 << collider.SceneObject.Layer)) != 0
            && (_rayHitsTriggers || !collider.AttachedAsTrigger);
    }

    private bool RayCollectFilter(DynamicTree.RayCastResult result)
    {
        if (result.Entity is RigidBodyShape shape && ColliderOf(shape) is { } collider)
        {
            _rayResults!.Add(new RaycastHit(_rayOrigin + _rayDirection * result.Lambda, result.Normal.ToNumerics(), result.Lambda, collider));
        }

        // Reject every hit so the search goes on through the whole ray.
        return false;
    }
}
