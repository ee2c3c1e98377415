using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;
using Rushline.Game.Presentation.Effects;

namespace Rushline.Game.Presentation;

/// <summary>
/// Plays hit, shot, shockwave and explosion effects, damage numbers and the confetti. Effects and
/// numbers come from pools whose instances are children of this object; an instance is free again
/// once it has deactivated itself. Templates left unset fall back to the game's own effects.
/// </summary>
public sealed class EffectManager : Component
{
    [Serialized]
    private Template? _hitEffectPrefab;

    [Serialized]
    private Template? _bulletHitEffectPrefab;

    [Serialized]
    private Template? _damageTextPrefab;

    [Serialized]
    private Template? _muzzleFlashPrefab;

    [Serialized]
    private SceneObject? _confettiEffect;

    [Serialized]
    private Template? _blastEffectPrefab;

    [Serialized]
    private Template? _shockwaveEffectPrefab;

    [Serialized]
    private Template? _explosionEffectPrefab;

    private GameObjectPool<DamageText> _damageTextPool = null!;
    private GameObjectPool<Effect> _hitEffectPool = null!;
    private GameObjectPool<Effect> _bulletHitEffectPool = null!;
    private GameObjectPool<Effect> _muzzleFlashPool = null!;
    private GameObjectPool<Effect> _blastEffectPool = null!;
    private GameObjectPool<Effect> _shockwaveEffectPool = null!;
    private GameObjectPool<Effect> _explosionEffectPool = null!;

    /// <summary>Play requests so far (everything but <see cref="OnLevelStart"/>), for checks on what combat asked for.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The confetti of a won level (a single object, shown and hidden, never pooled).</summary>
    public SceneObject? ConfettiEffect => _confettiEffect;

    public GameObjectPool<DamageText> DamageTextPool => _damageTextPool;

    public GameObjectPool<Effect> HitEffectPool => _hitEffectPool;

    public GameObjectPool<Effect> BulletHitEffectPool => _bulletHitEffectPool;

    public GameObjectPool<Effect> MuzzleFlashPool => _muzzleFlashPool;

    public GameObjectPool<Effect> BlastEffectPool => _blastEffectPool;

    public GameObjectPool<Effect> ShockwaveEffectPool => _shockwaveEffectPool;

    public GameObjectPool<Effect> ExplosionEffectPool => _explosionEffectPool;

    public void OnLevelStart() => _confettiEffect?.SetActive(false);

    /// <summary>Shows the confetti 15 units in front of the camera, a little below the middle of the screen.</summary>
    public void PlayConfettiEffect()
    {
        RequestCount++;
        if (_confettiEffect == null || _confettiEffect.IsDestroyed)
        {
            return;
        }

        var camera = Scene.MainCamera;
        if (camera != null)
        {
            var screen = Scene.Screen;
            _confettiEffect.Transform.Position = camera.ScreenToWorldPoint(new Vector3(0.5f * screen.Width, 0.4f * screen.Height, 15f));
        }

        _confettiEffect.SetActive(true);
    }

    public void PlayHitEffect(Vector3 position) => PlayAt(_hitEffectPool, position);

    public void PlayBulletHitEffect(Vector3 position) => PlayAt(_bulletHitEffectPool, position);

    public void PlayExplosionEffect(Vector3 position) => PlayAt(_explosionEffectPool, position);

    /// <summary>Placed and turned after activation, which already started it.</summary>
    public void PlayMuzzleFlash(Vector3 position, Quaternion rotation)
    {
        RequestCount++;
        var flash = _muzzleFlashPool.Get();
        flash.Transform.SetPositionAndRotation(position, rotation);
    }

    public void PlayDamageText(Fighter target, int damage, Color color, DamageText.Position position, bool heal)
    {
        RequestCount++;
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        var number = _damageTextPool.Get();
        number.Lift = LiftFor(target, number);
        number.Play(target, damage, color, position, heal);
    }

    /// <summary>Height of one stacked number: a little more than the text.</summary>
    public const float StackStep = 1.2f;

    // Room above a fighter's HP label: the number's fall ends (its bottom 0.25 below where it hangs) just over the label.
    private const float LabelTop = 0.45f;
    private const float LabelClearance = 0.3f;

    // Numbers over fighters this close (on the ground) share one column.
    private const float Neighbourhood = 2f;

    /// <summary>
    /// Clears the HP bar and label of <paramref name="target"/> and stacks above the numbers still rising
    /// over it or a fighter next to it (two hits landing together).
    /// </summary>
    private float LiftFor(Fighter target, DamageText number)
    {
        float head = target.Transform.Position.Y + target.Height;
        float lift = 0f;
        var gauge = target.GetComponentInChildren<HpGauge>();
        if (gauge != null)
        {
            lift = MathF.Max(0f, gauge.Transform.Position.Y + LabelTop + LabelClearance - head);
        }

        int stacked = 0;
        var here = target.Transform.Position;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var other = t.GetChild(i).SceneObject.GetComponent<DamageText>();
            if (other == null || other == number || !other.SceneObject.ActiveSelf || other.Target is not { } owner || owner.IsDestroyed)
            {
                continue;
            }

            var there = owner.Transform.Position;
            float dx = there.X - here.X, dz = there.Z - here.Z;
            if (dx * dx + dz * dz <= Neighbourhood * Neighbourhood && Time.Time - other.StartedAt < DamageText.Lifetime)
            {
                stacked++;
            }
        }

        return lift + stacked * StackStep;
    }

    /// <summary>A burst at <paramref name="position"/> and a ring on the ground below it, both sized to reach <paramref name="radius"/>.</summary>
    public void PlayShockwaveEffect(Vector3 position, float radius)
    {
        RequestCount++;
        var scale = new Vector3(2f * radius);
        var blast = _blastEffectPool.Get();
        blast.Transform.Position = position;
        blast.Transform.LocalScale = scale;
        blast.Play();

        var ring = _shockwaveEffectPool.Get();
        ring.Transform.Position = new Vector3(position.X, 0f, position.Z);
        ring.Transform.LocalScale = scale;
        ring.Play();
    }

    protected override void OnCreate()
    {
        EffectTemplates.Register();
        _hitEffectPrefab ??= Builtin(EffectTemplates.Hit);
        _bulletHitEffectPrefab ??= Builtin(EffectTemplates.BulletHit);
        _damageTextPrefab ??= Builtin(EffectTemplates.DamageText);
        _muzzleFlashPrefab ??= Builtin(EffectTemplates.MuzzleFlash);
        _blastEffectPrefab ??= Builtin(EffectTemplates.Blast);
        _shockwaveEffectPrefab ??= Builtin(EffectTemplates.Shockwave);
        _explosionEffectPrefab ??= Builtin(EffectTemplates.Explosion);
        if (_confettiEffect == null)
        {
            _confettiEffect = Builtin(EffectTemplates.Confetti).Instantiate(Transform);
            _confettiEffect.SetActive(false);
        }

        var root = Transform;
        _damageTextPool = new GameObjectPool<DamageText>(_damageTextPrefab, root);
        _hitEffectPool = new GameObjectPool<Effect>(_hitEffectPrefab, root);
        _bulletHitEffectPool = new GameObjectPool<Effect>(_bulletHitEffectPrefab, root);
        _muzzleFlashPool = new GameObjectPool<Effect>(_muzzleFlashPrefab, root);
        _blastEffectPool = new GameObjectPool<Effect>(_blastEffectPrefab, root);
        _shockwaveEffectPool = new GameObjectPool<Effect>(_shockwaveEffectPrefab, root);
        _explosionEffectPool = new GameObjectPool<Effect>(_explosionEffectPrefab, root);
    }

    private void PlayAt(GameObjectPool<Effect> pool, Vector3 position)
    {
        RequestCount++;
        var effect = pool.Get();
        effect.Transform.Position = position;
        effect.Play();
    }

    private static Template Builtin(string name) => EffectTemplates.Get(name);
}
