namespace Rushline.Engine.Tweens;

/// <summary>
/// Animates one value (float, Vector2, Vector3, Color or Quaternion) from its value at the start
/// (or a <see cref="From"/> value) to an end value, through a getter and a setter.
/// </summary>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endInput;
    private T _start;
    private T _end;
    private bool _hasFrom;
    private bool _relative;

    internal ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration, SceneObject? target)
        : base(manager, duration, target)
    {
        if (!TweenMath.Supports<T>())
        {
            throw new NotSupportedException($"Cannot animate values of type {typeof(T).Name}.");
        }

        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endInput = endValue;
        _end = endValue;
    }

    /// <summary>Value at the start: the <see cref="From"/> value, or the value read when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>Value at the end (for a relative tween known once it has started).</summary>
    public T EndValue => _end;

    /// <summary>
    /// Starts from <paramref name="value"/> instead of the current value, and sets it at once, before
    /// any delay and before a sequence reaches this tween.
    /// </summary>
    public ValueTween<T> From(T value)
    {
        if (Started)
        {
            throw new InvalidOperationException("From must be set before the tween starts.");
        }

        _start = value;
        _hasFrom = true;
        if (IsActiveSelf)
        {
            _setter(value);
        }

        return this;
    }

    /// <summary>Treats the end value as an offset from the start value (rotations: start × offset).</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        if (Started)
        {
            throw new InvalidOperationException("SetRelative must be set before the tween starts.");
        }

        _relative = relative;
        return this;
    }

    private protected override void OnRestarted()
    {
        if (_hasFrom && IsActiveSelf)
        {
            _setter(_start);
        }
    }

    private protected override void Begin()
    {
        if (!_hasFrom)
        {
            _start = _getter();
        }

        _end = _relative ? TweenMath.Add(_start, _endInput) : _endInput;
    }

    private protected override void Evaluate(float eased, float linear)
    {
        if (eased == 1f)
        {
            _setter(_end);
        }
        else if (eased == 0f)
        {
            _setter(_start);
        }
        else
        {
            _setter(TweenMath.Lerp(_start, _end, eased));
        }
    }
}
