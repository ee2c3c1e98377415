using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rushline.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units.</summary>
    [Serialized(Min = 0.01, Max = 10000)]
    public Vector3 Size
    {
        get => _size;
        set
        {
            var s = Vector3.Max(value, new Vector3(1e-4f));
            if (s == _size)
            {
                return;
            }

            _size = s;
            GeometryChanged();
        }
    }

    protected override Bounds LocalBounds => new(Vector3.Zero, _size * 0.5f);

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var size = Vector3.Max(_size * frame.Scale, new Vector3(1e-4f));
        into.Add(Place(new BoxShape(size.ToJ()), frame, Quaternion.Identity));
    }
}
