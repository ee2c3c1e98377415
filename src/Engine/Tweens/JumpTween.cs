using System.Numerics;

namespace Rushline.Engine.Tweens;

/// <summary>
/// Moves a vector to an end point (eased) while hopping: each jump adds a parabola of the given
/// height along +y, in even time, landing exactly on the end point.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3 _end;
    private readonly float _height;
    private readonly int _jumps;
    private Vector3 _start;

    internal JumpTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float height, int jumps, float duration, SceneObject? target)
        : base(manager, duration, target)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
        _height = height;
        _jumps = Math.Max(1, jumps);
    }

    /// <summary>The point the jump lands on.</summary>
    public Vector3 EndValue => _end;

    /// <summary>Plays the jump again (see <see cref="Tween.Restart"/>), towards a new end point.</summary>
    public void Restart(Vector3 endValue)
    {
        _end = endValue;
        Restart();
    }

    private protected override void Begin() => _start = _getter();

    private protected override void Evaluate(float eased, float linear)
    {
        if (linear >= 1f)
        {
            _setter(_end);
            return;
        }

        if (linear <= 0f)
        {
            _setter(_start);
            return;
        }

        Vector3 p = TweenMath.Lerp(_start, _end, eased);
        float f = linear * _jumps;
        f -= MathF.Floor(f);
        p.Y += _height * 4f * f * (1f - f);
        _setter(p);
    }
}
