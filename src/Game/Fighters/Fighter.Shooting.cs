using System.Collections;
using System.Numerics;
using Rushline.Engine;
using Rushline.Studio.Sound;

namespace Rushline.Game.Fighters;

public partial class Fighter
{
    /// <summary>Range of every shot, in world units.</summary>
    public const float BulletRange = 20f;

    private void Shoot(Vector3 velocity)
    {
        SoundManager.Instance?.PlaySe("Gun", 0f, false, true, 1f, 0f, false);
        Skin.OnShoot();
        var muzzle = _muzzle ?? Transform;
        _level?.GameManager?.EffectManager?.PlayMuzzleFlash(muzzle.Position, muzzle.Rotation);
        if (_bulletPool == null || _level == null)
        {
            return;
        }

        var bullet = _bulletPool.Get();
        bullet.Shoot(this, _level, muzzle.Position, velocity, BulletRange, ShootPower, ShootImpactRatio);
    }

    private IEnumerator ShootAfterAttack(Fighter target)
    {
        _gun?.SetActive(true);
        _state = State.Shooting;
        int i = 0;
        while (i < AdditionalShot)
        {
            var targetBody = target.Body;
            var aim = targetBody.WorldCenterOfMass;
            LookAtFlat(aim);
            var direction = Mathf.Normalize(aim - MuzzlePosition);
            Shoot(direction * Speed);
            yield return Wait.Seconds(0.35f);
            if (_state != State.Shooting || target.CurrentState == State.Disabled)
            {
                break;
            }

            i++;
        }

        if (_state == State.Shooting)
        {
            _state = State.Idle;
            _level?.OnFighterIdle(this);
        }

        yield return Wait.Seconds(0.65f);
        _gun?.SetActive(false);
        if (_state == State.Idle)
        {
            Skin.OnIdle();
        }
    }
}
