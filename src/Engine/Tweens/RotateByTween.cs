using System.Numerics;

namespace Rushline.Engine.Tweens;

/// <summary>
/// Turns a transform by an angle about an axis, added to whatever rotation it has: each frame
/// applies only the change in angle, so turns of 360° and more are kept and other rotations
/// made meanwhile are preserved.
/// </summary>
internal sealed class RotateByTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _axis;
    private readonly float _degrees;
    private readonly bool _worldSpace;
    private float _applied;

    public RotateByTween(TweenManager manager, Transform transform, Vector3 axis, float degrees, float duration, bool worldSpace)
        : base(manager, duration, transform.SceneObject)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException("The rotation axis must not be zero.", nameof(axis));
        }

        _transform = transform;
        _axis = Vector3.Normalize(axis);
        _degrees = degrees;
        _worldSpace = worldSpace;
    }

    private protected override void Begin() => _applied = 0f;

    private protected override void Evaluate(float eased, float linear)
    {
        float angle = eased == 1f ? _degrees : _degrees * eased;
        float delta = angle - _applied;
        _applied = angle;
        if (delta != 0f)
        {
            _transform.Rotate(_axis, delta, _worldSpace);
        }
    }
}
