using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;
using Rushline.Game.Fighters;

namespace Rushline.Game.Skins;

/// <summary>A ball fighter: rolls while running, squashes on contact, tells its condition by material.</summary>
public sealed class BallSkin : Skin
{
    [Serialized]
    private Transform? _meshTransform;

    [Serialized]
    private MeshRenderer? _meshRenderer;

    [Serialized]
    private Material? _battleMaterial;

    [Serialized]
    private Material? _damagedMaterial;

    [Serialized]
    private Material? _deadMaterial;

    [Serialized]
    private Material? _fallingMaterial;

    [Serialized]
    private Material? _victoryMaterial;

    [Serialized]
    private SphereCollider? _collider;

    private Quaternion _startMeshRotation = Quaternion.Identity;
    private Tween? _scaleTweener;
    private Tween? _rotationTweener;
    private Tween? _materialTween;
    private Tween? _roll;
    private JumpTween? _jumpTween;
    private float _jumpHeight;
    private Material? _normalMaterial;
    private float _radius;

    public override float Radius => _radius;

    public override float Height => 2f * _radius;

    public override float PivotHeight => _radius;

    public Material? CurrentMaterial => _meshRenderer?.SharedMaterial;

    private Transform MeshTransform => _meshTransform ?? Transform;

    protected override void OnInitialize()
    {
        _collider ??= GetComponent<SphereCollider>();
        _meshRenderer ??= GetComponentInChildren<MeshRenderer>();
        _normalMaterial = _meshRenderer?.SharedMaterial;
        _startMeshRotation = MeshTransform.LocalRotation;
        _radius = (_collider?.Radius ?? 0.5f) * Transform.LocalScale.Y;

        // The animations a ball replays in play are made here and stopped at once: a contact,
        // a hit, a hop or a roll then only restarts its own.
        if (_scaleTweener == null)
        {
            _scaleTweener = MeshTransform.PunchScale(new Vector3(0.4f, 0.4f, -0.4f), 0.4f, 1, 1f);
            _scaleTweener.Kill();
            _materialTween = Scene.Tweens.DelayedCall(0.3f, RestoreMaterial).BindTo(SceneObject);
            _materialTween.Kill();
            _jumpHeight = _radius * 0.4f;
            _jumpTween = Transform.LocalJump(Transform.LocalPosition, _jumpHeight, 1, 0.3f);
            _jumpTween.Kill();
            _roll = MeshTransform.RotateBy(Vector3.UnitX, 360f, 8f / Fighter.Speed, worldSpace: false).SetEase(Ease.Linear).SetLoops(-1);
            _roll.Kill();
        }
    }

    public override void OnPlayStartAnimation(Action callback)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p + new Vector3(0f, 0.5f, 0f);
        Transform.LocalMoveYTo(_radius, 0.2f).SetEase(Ease.Linear).OnComplete(callback);
    }

    public override void OnReadyToDrawLine(Action? callback)
    {
        SetMaterial(_battleMaterial);
        MeshTransform.LocalRotation = _startMeshRotation;
        var p = Transform.LocalPosition;
        var end = new Vector3(p.X, PivotHeight, p.Z);

        // The last hop, replayed towards the new landing point once it is over (a hop still going
        // on keeps going, and a new one starts over it).
        if (_jumpTween is { IsActive: false } && _jumpHeight == _radius * 0.4f)
        {
            _jumpTween.OnComplete(callback).Restart(end);
            return;
        }

        _jumpHeight = _radius * 0.4f;
        _jumpTween = Transform.LocalJump(end, _jumpHeight, 1, 0.3f).OnComplete(callback);
    }

    public override void OnReadyToMove()
    {
        _rotationTweener?.Kill();

        // One roll, replayed while the speed (its period) stays the same.
        float period = 8f / Fighter.Speed;
        _roll = _roll is { } roll && roll.Duration == period ? roll.Restarted() : MeshTransform.RotateBy(Vector3.UnitX, 360f, period, worldSpace: false).SetEase(Ease.Linear).SetLoops(-1);
        _rotationTweener = _roll;
    }

    public override void OnStartMove() => CompleteHop();

    public override void OnEndMove()
    {
        SetMaterial(_normalMaterial);
        _rotationTweener?.Kill();
        _rotationTweener = null;
    }

    public override void OnContact()
    {
        CompleteHop();
        _rotationTweener?.Kill();
        _rotationTweener = null;
        if (_scaleTweener != null && _scaleTweener.IsActive)
        {
            _scaleTweener.Complete();
        }

        _scaleTweener = _scaleTweener.Restarted() ?? MeshTransform.PunchScale(new Vector3(0.4f, 0.4f, -0.4f), 0.4f, 1, 1f);
    }

    public override void OnDamaged(bool attackEachOther)
    {
        _materialTween?.Kill();
        SetMaterial(_damagedMaterial);
        _materialTween = _materialTween.Restarted() ?? Tween.DelayedCall(0.3f, RestoreMaterial).BindTo(SceneObject);
    }

    private void RestoreMaterial()
    {
        if (Fighter.CurrentState is not (Fighter.State.Dead or Fighter.State.Falling))
        {
            SetMaterial(_normalMaterial);
        }
    }

    public override void OnIdle() => SetMaterial(_normalMaterial);

    public override void OnDead() => SetMaterial(_deadMaterial);

    public override void OnUpdateCrash()
    {
        if (Fighter.Enemy)
        {
            return;
        }

        if (!FaceAngle(out var c, out var f, out float angle) || angle < 20f)
        {
            return;
        }

        var axis = Mathf.Normalize(Vector3.Cross(f, c));
        float strength = 10f + 50f * Mathf.Clamp01((angle - 20f) / 140f);
        Rigidbody.AddTorque(axis * strength, ForceMode.Force);
    }

    public override void OnFall()
    {
        SetMaterial(_fallingMaterial);
        if (!FaceAngle(out _, out _, out float angle) || angle <= 45f)
        {
            return;
        }

        var camera = Scene.MainCamera;
        if (camera != null)
        {
            MeshTransform.LookAt(camera.Transform.Position, Vector3.UnitY);
        }

        var w = Rigidbody.AngularVelocity;
        if (w.LengthSquared() > 0f)
        {
            MeshTransform.Rotate(Vector3.Normalize(w), -100f, worldSpace: true);
        }

        float speed = w.Length();
        if (speed < 30f)
        {
            Rigidbody.AngularVelocity = w * (30f / MathF.Max(speed, 1f));
        }
    }

    public override void OnPlayVictoryAnimation()
    {
        SetMaterial(_victoryMaterial);
        MeshTransform.LocalRotation = _startMeshRotation;
        var root = Transform;
        float r = _radius;
        var seq = Tween.Sequence().BindTo(SceneObject);
        seq.Append(root.LocalRotateTo(Mathf.Euler(0f, 180f, 0f), 0.3f).SetEase(Ease.InOutQuad));
        seq.Join(root.LocalMoveYTo(r * 0.95f, 0.3f).SetEase(Ease.InOutQuad));
        seq.Join(root.ScaleTo(r * 1.9f, 0.3f).SetEase(Ease.InOutQuad));
        seq.AppendInterval(0.1f);
        seq.AppendCallback(() => root.RotateBy(Vector3.UnitY, 1080f, 0.9f, worldSpace: true).SetEase(Ease.InOutQuad));
        seq.Append(root.LocalMoveYTo(r * 3f, 0.5f).SetEase(Ease.OutQuad));
        seq.Join(root.ScaleTo(r * 2.2f, 0.3f).SetEase(Ease.OutQuad));
        seq.AppendInterval(0.1f);
        seq.Append(root.LocalMoveYTo(r, 0.2f).SetEase(Ease.InQuad));
        seq.Join(root.ScaleTo(r * 2f, 0.2f).SetEase(Ease.InQuad));
    }

    private bool FaceAngle(out Vector3 c, out Vector3 f, out float angle)
    {
        angle = 0f;
        f = MeshTransform.Forward;
        var camera = Scene.MainCamera;
        c = camera == null ? Vector3.Zero : camera.Transform.Position - Rigidbody.Position;
        if (MathF.Sqrt(c.LengthSquared() * f.LengthSquared()) < 1e-15f)
        {
            return false;
        }

        angle = Mathf.Angle(c, f);
        return true;
    }

    private void CompleteHop()
    {
        if (_jumpTween != null && _jumpTween.IsActive)
        {
            _jumpTween.Complete();
        }
    }

    private void SetMaterial(Material? material)
    {
        if (_meshRenderer != null && material != null)
        {
            _meshRenderer.SharedMaterial = material;
        }
    }
}
