using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Tweens;
using Rushline.Game.Presentation;

namespace Rushline.Game.Fighters;

public partial class Fighter
{
    private static readonly Color _attackDamageColor = new(0.9f, 0.6f, 0.6f, 1f);
    private static readonly Color _passiveDamageColor = new(1f, 0f, 0f, 1f);
    private static readonly Color _healColor = new(0f, 0.85f, 0f, 1f);

    /// <summary>Contact test: classifies a fresh contact with another fighter and reports it to the level.</summary>
    void ICollisionEnterHandler.OnCollisionEnter(Collision collision)
    {
        var other = (collision.Rigidbody?.SceneObject ?? collision.Collider.SceneObject).GetComponent<Fighter>();
        if (other == null)
        {
            return;
        }

        var contactPoint = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        ReportContact(other, contactPoint);
    }

    private void ReportContact(Fighter other, Vector3 contactPoint)
    {
        if (Dead || _level == null || other.Dead)
        {
            return;
        }

        bool attacking = false;
        var force = Vector3.Zero;
        if (_state == State.Moving && _enemy != other._enemy)
        {
            var dir = Mathf.Normalize(other.Transform.Position - Transform.Position);
            var v = _currentMovingVelocity;
            float angle = Mathf.Angle(dir, v);
            if (angle < 90f)
            {
                attacking = true;
                force = dir * (Vector3.Dot(dir, v) * Impact * 0.35f);
            }
        }

        _level.OnFighterCollide(this, other, contactPoint, attacking, force);
    }

    /// <summary>What last hurt or pushed this fighter (crashes note it themselves; bullets, blasts and bombs before their crash).</summary>
    public Harm LastHarm { get; private set; }

    /// <summary>Notes a harm that is not a crash with another fighter, before it is applied.</summary>
    public void NoteHarm(HarmKind kind, Fighter? by) => LastHarm = new Harm(kind, by, false, Time.Time);

    /// <summary>Applies one side of a hit: damage, push, shockwave, steal, death or split.</summary>
    public void Crash(CrashInfo selfInfo, CrashInfo? otherInfo)
    {
        if (Dead)
        {
            return;
        }

        var body = Body;
        if (_state == State.Moving && (otherInfo == null || !otherInfo.Value.attacking))
        {
            body.Velocity *= 0.3f;
        }

        bool hasEffect = selfInfo.attacking || selfInfo.force != Vector3.Zero || selfInfo.damage != 0;
        if (hasEffect && otherInfo is { fighter: { } by })
        {
            LastHarm = new Harm(HarmKind.Crash, by, selfInfo.attacking, Time.Time, otherInfo.Value.attacking);
        }

        if (!hasEffect)
        {
            if (_state == State.Moving)
            {
                _state = State.Idle;
                Skin.OnIdle();
                _level?.OnFighterIdle(this);
                FormatRoute();
            }

            return;
        }

        _lastCrashedTime = Time.Time;
        _shootingTarget = null;
        if (!_shooter && _gun != null)
        {
            _gun.SetActive(false);
        }

        Skin.OnContact();
        var gameManager = _level?.GameManager;
        if (selfInfo.attacking)
        {
            Skin.OnAttack();
            if (AdditionalShot >= 1)
            {
                _shootingTarget = otherInfo?.fighter;
            }

            float radius = ShockwaveRadius;
            if (radius > 0f && gameManager != null)
            {
                var p = new Vector3(selfInfo.contactPoint.X, Skin.Height * 0.5f, selfInfo.contactPoint.Z);
                gameManager.GetBlast().Play(p, radius, ShockwaveImpact, ShockwavePower, this, otherInfo?.fighter, _level!);
                gameManager.EffectManager?.PlayShockwaveEffect(p, radius);
            }
        }

        int d = selfInfo.damage;
        bool steal = otherInfo != null && otherInfo.Value.damage >= 1 && HpStealRatio > 0f;
        if (d >= 1)
        {
            _hp -= d;
            UpdateHpGauge();
            gameManager?.EffectManager?.PlayDamageText(this, d, selfInfo.attacking ? _attackDamageColor : _passiveDamageColor, steal ? DamageText.Position.Left : DamageText.Position.Center, false);
            Skin.OnDamaged(selfInfo.attacking);
        }

        if (steal)
        {
            int restored = Mathf.CeilToInt(HpStealRatio * otherInfo!.Value.damage);
            _hp = Math.Min(MaxHp, _hp + restored);
            UpdateHpGauge();
            var side = d > 0 ? DamageText.Position.Right : DamageText.Position.Center;
            Tween.DelayedCall(0.1f, static h => h.Fighter.ShowHeal(h.Restored, h.Side), (Fighter: this, Restored: restored, Side: side), SceneObject);
        }

        if (selfInfo.resetVelocity)
        {
            body.Velocity *= 0.1f;
        }

        if (_hp > 0)
        {
            _state = State.Crashed;
            body.AddForce(selfInfo.force, ForceMode.Impulse);
        }
        else if (_dividable && _dividedFighterPrefab != null && _level != null)
        {
            _state = State.Disabled;
            SceneObject.SetActive(false);
            var u = Mathf.Normalize(selfInfo.force);
            var side = new Vector3(-u.Z, 0f, u.X);
            float forceLength = selfInfo.force.Length();
            for (int c = -1; c <= 1; c += 2)
            {
                var piece = _level.AddEnemy(_dividedFighterPrefab);
                if (piece == null)
                {
                    continue;
                }

                piece.Body.Position = Transform.Position + side * (piece.Skin.Radius * c);
                piece.Transform.Position = piece.Body.Position;
                piece.Crash(
                    new CrashInfo
                    {
                        fighter = piece,
                        attacking = false,
                        damage = 0,
                        force = selfInfo.force * 0.8f + side * (forceLength * c * 0.2f),
                        contactPoint = selfInfo.contactPoint,
                        resetVelocity = false,
                    },
                    null);
            }

            _level.OnFighterDead(this);
        }
        else
        {
            _state = State.Dead;
            body.Drag *= 0.5f;
            var u = Mathf.Normalize(selfInfo.force);
            body.AddForce(new Vector3(u.X, u.Y + 0.2f, u.Z) * 30f, ForceMode.VelocityChange);
            Skin.OnDead();
            _level?.OnFighterDead(this);
            Tween.DelayedCall(_enemy ? 2f : 5f, static f => f.DisableAfterDeath(), this, SceneObject);
        }

        FormatRoute();
    }

    private void DisableAfterDeath()
    {
        SceneObject.SetActive(false);
        _state = State.Disabled;
    }

    private void ShowHeal(int restored, DamageText.Position side) =>
        _level?.GameManager?.EffectManager?.PlayDamageText(this, restored, _healColor, side, true);

    public void RestoreHp(int hp) => _hp = Math.Min(MaxHp, _hp + hp);

    public void RestoreHp(float ratio)
    {
        _hp = Math.Min(MaxHp, _hp + Mathf.CeilToInt(MaxHp * ratio));
    }
}
