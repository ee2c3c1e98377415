using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Tweens;

namespace Rushline.Ragdoll;

/// <summary>Spins its object about the chosen local axes, one full turn per <see cref="OneLoopDuration"/> seconds, forever.</summary>
public sealed class Rotator : Component
{
    [Serialized(Min = 0.001, Max = 3600)]
    private float _oneLoopDuration = 1f;

    [Serialized]
    private bool _rotateX;

    [Serialized]
    private bool _rotateY;

    [Serialized]
    private bool _rotateZ;

    [Serialized]
    private bool _reverse;

    private Tween? _tween;

    public float OneLoopDuration
    {
        get => _oneLoopDuration;
        set => _oneLoopDuration = value;
    }

    public bool RotateX
    {
        get => _rotateX;
        set => _rotateX = value;
    }

    public bool RotateY
    {
        get => _rotateY;
        set => _rotateY = value;
    }

    public bool RotateZ
    {
        get => _rotateZ;
        set => _rotateZ = value;
    }

    public bool Reverse
    {
        get => _reverse;
        set => _reverse = value;
    }

    /// <summary>The Euler angles the spin runs to in each cycle.</summary>
    public Vector3 EndValue
    {
        get
        {
            float turn = _reverse ? -360f : 360f;
            return new Vector3(_rotateX ? turn : 0f, _rotateY ? turn : 0f, _rotateZ ? turn : 0f);
        }
    }

    /// <summary>The running spin, once started.</summary>
    public Tween? Tween => _tween;

    protected override void OnStart()
    {
        _tween = Transform.LocalEulerTo(EndValue, _oneLoopDuration)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
