/*
 * Supplies a ball centred on the collider's origin, clamping its radius when set and again after
 * scaling.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rushline.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units, scaled by the largest world scale axis. May change at run time.</summary>
    [Serialized(Min = 0.01, Max = 10000)]
    public float Radius
    {
        get => _radius;
        set
        {
            float r = MathF.Max(value, 1e-4f);
            // Compared after clamping, so setting 0 and then -1 reports one change at most.
            if (r == _radius)
            {
                return;
            }

            _radius = r;
            GeometryChanged();
        }
    }

    protected override Bounds LocalBounds => new(Vector3.Zero, new Vector3(_radius));

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Radius 0.5 at scale (1, 3, 2) gives 1.5; a zero scale still leaves 0.0001.
        var sphere = new SphereShape(MathF.Max(_radius * MaxComponent(frame.Scale), 1e-4f));
        into.Add(Place(sphere, frame, Quaternion.Identity));
    }
}
