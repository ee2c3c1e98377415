using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Game.Fighters;

namespace Rushline.Game.Skins;

/// <summary>
/// A fighter's presentation. The fighter calls these hooks at the moments of its life and asks the
/// skin for the body's size; it never touches meshes or animators itself.
/// </summary>
public abstract class Skin : Component
{
    private Fighter? _fighter;
    private Rigidbody? _rigidbody;

    protected Fighter Fighter => _fighter ?? throw new InvalidOperationException("Skin is not initialized.");

    protected Rigidbody Rigidbody => _rigidbody ?? throw new InvalidOperationException("Skin is not initialized.");

    public abstract float Radius { get; }

    public abstract float Height { get; }

    /// <summary>Height of the fighter's origin above the ground.</summary>
    public virtual float PivotHeight => 0f;

    public void Initialize(Fighter fighter, Rigidbody rigidbody)
    {
        _fighter = fighter;
        _rigidbody = rigidbody;
        OnInitialize();
    }

    protected virtual void OnInitialize()
    {
    }

    public virtual void OnPlayStartAnimation(Action callback) => callback();

    public virtual void OnReadyToDrawLine(Action? callback) => callback?.Invoke();

    public virtual void OnReadyToMove()
    {
    }

    public virtual void OnStartMove()
    {
    }

    public virtual void OnEndMove()
    {
    }

    public virtual void OnContact()
    {
    }

    public virtual void OnAttack()
    {
    }

    public virtual void OnShoot()
    {
    }

    public virtual void OnDamaged(bool attackEachOther)
    {
    }

    public virtual void OnUpdateCrash()
    {
    }

    public virtual void OnIdle()
    {
    }

    public virtual void OnFall()
    {
    }

    public virtual void OnDead()
    {
    }

    public virtual void OnPlayVictoryAnimation()
    {
    }
}
