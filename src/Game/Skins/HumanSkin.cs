using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Physics;
using Rushline.Engine.Tweens;
using Rushline.Game.Fighters;

namespace Rushline.Game.Skins;

/// <summary>A humanoid fighter: animator states, a capsule that slims while running, hops and a victory spin.</summary>
public sealed class HumanSkin : Skin
{
    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string AttackState = "Attack";
    public const string ShootState = "Shoot";
    public const string DamagedState = "Damaged";
    public const string FallingState = "Falling";
    public const string VictoryState = "Victory";

    [Serialized]
    private Animator? _animator;

    [Serialized]
    private CapsuleCollider? _collider;

    [Serialized]
    private Transform? _humanTransform;

    private JumpTween? _jumpTween;
    private float _colliderRadius;
    private float _radius;
    private float _height;

    public override float Radius => _radius;

    public override float Height => _height;

    public string? CurrentStateName => _animator?.CurrentStateName;

    private Transform Human => _humanTransform ?? Transform;

    protected override void OnInitialize()
    {
        _collider ??= GetComponent<CapsuleCollider>();
        _animator ??= GetComponentInChildren<Animator>();
        _colliderRadius = _collider?.Radius ?? 0.5f;
        _radius = _colliderRadius * Transform.LocalScale.Z;
        _height = (_collider?.Height ?? 2f) * Transform.LocalScale.Y;
        Play(IdleState);

        // The hop before each route is made here and stopped at once; in play it only restarts.
        if (_jumpTween == null)
        {
            _jumpTween = Human.LocalJump(Human.LocalPosition, 0.2f, 1, 0.1f);
            _jumpTween.Kill();
        }
    }

    public override void OnPlayStartAnimation(Action callback)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p + new Vector3(0f, 0.5f, 0f);
        Transform.LocalMoveYTo(0f, 0.2f).SetEase(Ease.Linear).OnComplete(callback);
    }

    public override void OnReadyToDrawLine(Action? callback)
    {
        if (_jumpTween != null && _jumpTween.IsActive)
        {
            return;
        }

        var human = Human;
        var p = human.LocalPosition;
        var end = new Vector3(p.X, 0f, p.Z);

        // One hop, replayed towards each new landing point.
        if (_jumpTween != null && _jumpTween.Target == human.SceneObject)
        {
            _jumpTween.OnComplete(callback).Restart(end);
            return;
        }

        _jumpTween = human.LocalJump(end, 0.2f, 1, 0.1f).OnComplete(callback);
    }

    public override void OnReadyToMove() => Play(IdleState);

    public override void OnStartMove()
    {
        if (_collider != null)
        {
            _collider.Radius = _colliderRadius - 0.05f;
        }

        CompleteHop();
        var human = Human;
        var p = human.LocalPosition;
        human.LocalPosition = new Vector3(p.X, 0f, p.Z);
        Play(RunState);
    }

    public override void OnEndMove() => Play(IdleState);

    public override void OnContact()
    {
        if (Fighter.CurrentState == Fighter.State.Moving)
        {
            Play(IdleState);
        }

        CompleteHop();
    }

    public override void OnAttack() => Play(AttackState);

    public override void OnShoot() => Play(ShootState);

    public override void OnDamaged(bool attackEachOther)
    {
        if (!attackEachOther)
        {
            Play(DamagedState);
        }
    }

    public override void OnIdle()
    {
        if (_collider != null)
        {
            _collider.Radius = _colliderRadius;
        }

        Play(IdleState);
    }

    public override void OnFall() => Play(FallingState);

    public override void OnDead() => Play(DamagedState);

    public override void OnPlayVictoryAnimation()
    {
        Play(VictoryState);
        var root = Transform;
        var human = Human;
        float s = human.LocalScale.Y;
        float height = _height;
        var seq = Tween.Sequence().BindTo(SceneObject);
        seq.Append(root.LocalRotateTo(Mathf.Euler(0f, 180f, 0f), 0.3f).SetEase(Ease.InOutQuad));
        seq.Join(human.ScaleTo(s * 0.95f, 0.3f).SetEase(Ease.InOutQuad));
        seq.AppendInterval(0.1f);
        seq.AppendCallback(() => root.RotateBy(Vector3.UnitY, 1080f, 0.9f, worldSpace: true).SetEase(Ease.InOutQuad));
        seq.Append(root.LocalMoveYTo(height * 0.75f, 0.5f).SetEase(Ease.OutQuad));
        seq.Join(human.ScaleTo(s * 1.1f, 0.3f).SetEase(Ease.OutQuad));
        seq.AppendInterval(0.1f);
        seq.Append(root.LocalMoveYTo(0f, 0.2f).SetEase(Ease.InQuad));
        seq.Join(human.ScaleTo(s, 0.2f).SetEase(Ease.InQuad));
    }

    private void CompleteHop()
    {
        if (_jumpTween != null && _jumpTween.IsActive)
        {
            _jumpTween.Complete();
        }
    }

    private void Play(string state) => _animator?.Play(state);
}
