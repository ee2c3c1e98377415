using System.Numerics;

namespace Rushline.Game.Fighters;

/// <summary>One fighter's side of a hit, as that fighter experiences it.</summary>
public sealed class CrashInfo
{
    public Fighter fighter = null!;
    public bool attacking;
    public Vector3 force;
    public int damage;
    public Vector3 contactPoint;
    public bool resetVelocity;
}
