namespace Rushline.Game.Fighters;

/// <summary>What last hurt or pushed a fighter: what the loss banner tells the player.</summary>
public enum HarmKind
{
    None,

    /// <summary>Another fighter ran into it, or it into them.</summary>
    Crash,

    /// <summary>A bullet.</summary>
    Shot,

    /// <summary>A shockwave.</summary>
    Blast,

    /// <summary>A bomb going off.</summary>
    Bomb,
}

/// <summary>
/// The last harm a fighter met: its kind, who did it (if a fighter), whether this fighter was
/// attacking, when (game time), and whether the one who did it was attacking too (a crash head-on).
/// </summary>
public readonly record struct Harm(HarmKind Kind, Fighter? By, bool Attacking, float Time, bool ByAttacking = false);
