using System.Collections;
using System.Numerics;
using Rushline.Engine;
using Rushline.Studio.Sound;

namespace Rushline.Game.Fighters;

public partial class Fighter
{
    private readonly List<Volley> _volleys = [];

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

    // Volleys still going on keep theirs; an ended one is started again.
    private Volley NextVolley()
    {
        foreach (var volley in _volleys)
        {
            if (!volley.Running)
            {
                return volley;
            }
        }

        var made = new Volley(this);
        _volleys.Add(made);
        return made;
    }

    /// <summary>
    /// The shots after an attack, as a routine body the fighter keeps and starts again: a shot at
    /// the target every 0.35 s while the fighter stays shooting and the target is there, then idle,
    /// and the gun put away 0.65 s later. A volley stopped with its fighter is not reused.
    /// </summary>
    private sealed class Volley(Fighter fighter) : IEnumerator
    {
        private Fighter _target = null!;
        private int _shot;
        private int _stage;

        public bool Running { get; private set; }

        public object? Current { get; private set; }

        public Volley Begin(Fighter target)
        {
            _target = target;
            _stage = 0;
            Running = true;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var f = fighter;
            switch (_stage)
            {
                case 0:
                    f._gun?.SetActive(true);
                    f._state = State.Shooting;
                    _shot = 0;
                    goto case 1;
                case 1:
                    if (_shot < f.AdditionalShot)
                    {
                        var aim = _target.Body.WorldCenterOfMass;
                        f.LookAtFlat(aim);
                        var direction = Mathf.Normalize(aim - f.MuzzlePosition);
                        f.Shoot(direction * f.Speed);
                        Current = Wait.Seconds(0.35f);
                        _stage = 2;
                        return true;
                    }

                    goto case 3;
                case 2:
                    if (f._state != State.Shooting || _target.CurrentState == State.Disabled)
                    {
                        goto case 3;
                    }

                    _shot++;
                    goto case 1;
                case 3:
                    if (f._state == State.Shooting)
                    {
                        f._state = State.Idle;
                        f._level?.OnFighterIdle(f);
                    }

                    Current = Wait.Seconds(0.65f);
                    _stage = 4;
                    return true;
                case 4:
                    f._gun?.SetActive(false);
                    if (f._state == State.Idle)
                    {
                        f.Skin.OnIdle();
                    }

                    goto default;
                default:
                    Current = null;
                    _stage = 5;
                    Running = false;
                    return false;
            }
        }

        public void Reset() => _stage = 0;
    }
}
