using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;
using Rushline.Game.Presentation.Effects;
using Rushline.Game.Settings;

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

    /// <summary>Damage an enemy takes (the player's hits), in easy-to-read numbers.</summary>
    public static readonly Color DealtColor = new(1f, 0.84f, 0.2f, 1f);

    /// <summary>Damage the player takes, in easy-to-read numbers.</summary>
    public static readonly Color TakenColor = new(1f, 0.22f, 0.26f, 1f);

    /// <summary>The share of the screen's height the top bar covers: numbers stay under it.</summary>
    public Func<float>? TopBand { get; set; }

    /// <summary>How numbers show: the standard way unless the player's settings say otherwise.</summary>
    public Func<DamageNumberStyle>? Style { get; set; }

    /// <summary>
    /// A number over <paramref name="target"/> in the colour the hit asked for. Easy to read, damage
    /// shows in one colour on the enemies (dealt) and in another on the player (taken), whatever
    /// colour the hit asked for, and holds longer; a heal keeps its own colour.
    /// </summary>
    public void PlayDamageText(Fighter target, int damage, Color color, DamageText.Position position, bool heal)
    {
        RequestCount++;
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        var number = _damageTextPool.Get();
        number.TopBand = TopBand;
        Place(target, number);
        var style = Style?.Invoke() ?? DamageNumberStyle.Standard;
        var shown = heal || style != DamageNumberStyle.EasyToRead ? (Color?)null : target.Enemy ? DealtColor : TakenColor;
        number.Play(target, damage, color, position, heal, style, shown);
    }

    /// <summary>Height of one stacked number, in lines of the number below it: a little more than the text.</summary>
    public const float StackStep = 1.25f;

    /// <summary>How far a number stands to the side when another fighter close by shows one too.</summary>
    public const float SideStep = 0.85f;

    // Room between a fighter's HP label and the bottom of its number's fall (which ends 0.25 below where it hangs).
    private const float LabelClearance = 0.55f;

    // Numbers over fighters this close (on the ground) would meet: they stand apart.
    private const float Neighbourhood = 2f;

    /// <summary>
    /// Clears the HP bar and label of <paramref name="target"/>, stacks above the numbers still
    /// showing over it, and stands apart from the numbers over a fighter next to it (each number
    /// stays over its own fighter, the two move away from each other).
    /// </summary>
    private void Place(Fighter target, DamageText number)
    {
        float head = target.Transform.Position.Y + target.Height;
        float lift = 0f;
        if (target.HpGauge is { } gauge)
        {
            lift = MathF.Max(0f, gauge.LabelTop + LabelClearance - head);
        }

        float stacked = 0f;
        float shift = 0f;
        var here = target.Transform.Position;
        var right = Scene.MainCamera?.Transform.Right ?? Vector3.UnitX;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var other = t.GetChild(i).SceneObject.GetComponent<DamageText>();
            if (other == null || other == number || !other.SceneObject.ActiveSelf || other.Target is not { } owner || owner.IsDestroyed
                || Time.Time - other.StartedAt >= other.Lifetime)
            {
                continue;
            }

            if (owner == target)
            {
                stacked += other.LineHeight * StackStep;
                shift = other.Shift;
                continue;
            }

            var there = owner.Transform.Position;
            float dx = there.X - here.X, dz = there.Z - here.Z;
            if (dx * dx + dz * dz > Neighbourhood * Neighbourhood)
            {
                continue;
            }

            // Away from the other fighter across the screen; the other's number moves the other way.
            float side = Vector3.Dot(here - there, right) >= 0f ? 1f : -1f;
            shift = side * SideStep;
            if (other.Shift == 0f)
            {
                other.Shift = -side * SideStep;
            }
        }

        number.Lift = lift + stacked;
        number.Shift = shift;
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
