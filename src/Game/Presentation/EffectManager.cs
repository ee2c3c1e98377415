using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Fighters;

namespace Rushline.Game.Presentation;

/// <summary>Plays hit, shot, shockwave and explosion effects, damage numbers and the confetti.</summary>
public sealed class EffectManager : Component
{
    /// <summary>Every request, in order; the effect pools come with the presentation work.</summary>
    public int RequestCount { get; private set; }

    public void OnLevelStart()
    {
    }

    public void PlayConfettiEffect() => RequestCount++;

    public void PlayHitEffect(Vector3 position) => RequestCount++;

    public void PlayBulletHitEffect(Vector3 position) => RequestCount++;

    public void PlayMuzzleFlash(Vector3 position, Quaternion rotation) => RequestCount++;

    public void PlayDamageText(Fighter target, int damage, Color color, DamageText.Position position, bool heal) => RequestCount++;

    public void PlayShockwaveEffect(Vector3 position, float radius) => RequestCount++;

    public void PlayExplosionEffect(Vector3 position) => RequestCount++;
}
