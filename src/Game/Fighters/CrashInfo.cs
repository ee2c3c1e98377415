using System.Numerics;

namespace Rushline.Game.Fighters;

/// <summary>One fighter's side of a hit, as that fighter experiences it. A value, so a hit allocates no record.</summary>
public struct CrashInfo
{
    public Fighter fighter;
    public bool attacking;
    public Vector3 force;
    public int damage;
    public Vector3 contactPoint;
    public bool resetVelocity;
}
