using Rushline.Engine;
using Rushline.Engine.Animation;

namespace Rushline.Ragdoll;

/// <summary>Hides its object once the watched animator's current state has played through once.</summary>
public sealed class AnimatorEffect : Component
{
    [Serialized]
    private Animator? _animator;

    public Animator? Animator
    {
        get => _animator;
        set => _animator = value;
    }

    protected override void OnUpdate()
    {
        if (_animator != null && _animator.GetCurrentNormalizedTime() >= 1f)
        {
            SceneObject.SetActive(false);
        }
    }
}
