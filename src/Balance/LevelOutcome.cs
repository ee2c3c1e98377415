namespace Rushline.Balance;

/// <summary>How one attempt at a level ended.</summary>
public enum OutcomeKind
{
    Won,
    Lost,

    /// <summary>No outcome within <see cref="GamePlay.StuckSeconds"/> of game time.</summary>
    Stuck,
}

/// <summary>
/// One attempt at one level: the table row (0-based), how it ended, its length in game seconds,
/// and whether the run's last life went here.
/// </summary>
public readonly record struct LevelOutcome(int Level, OutcomeKind Kind, double Seconds, bool RunEnded);
