namespace Rushline.Balance.Players;

/// <summary>
/// How one kind of player plays: when they press, how fast their hand draws, where their strokes
/// land and what they draft. Every figure is a parameter so a designer can argue with it;
/// docs/player-models.md says where each comes from. <see cref="PlayerModels.Reference"/> is the built-in
/// autoplayer, which has none of these limits.
/// </summary>
public sealed record PlayerModel
{
    public required string Name { get; init; }

    /// <summary>One line for reports: what kind of player this stands for.</summary>
    public string Description { get; init; } = "";

    /// <summary>True for the built-in autoplayer; the figures below are then not used.</summary>
    public bool IsReference { get; init; }

    // Reaction before each press: an ex-Gaussian (a normal part plus an exponential tail), seconds.
    public double ReactionMu { get; init; }

    public double ReactionSigma { get; init; }

    public double ReactionTau { get; init; }

    /// <summary>Added before the first press of a level (taking in a new arena), seconds.</summary>
    public double LevelStartExtra { get; init; }

    /// <summary>Added before the first press after a draft (eyes back from the cards), seconds.</summary>
    public double DraftExtra { get; init; }

    // Fitts' law, MT = a + log2(A / W + 1) / throughput, for moving to the press and for the stroke.
    public double PointIntercept { get; init; }

    public double PointThroughput { get; init; }

    public double DragIntercept { get; init; }

    public double DragThroughput { get; init; }

    /// <summary>How much room a stroke's end has (W of the drag), canvas units.</summary>
    public double StrokeEndWidth { get; init; } = 250;

    /// <summary>Spread of the press point around the aimed point (one standard deviation), as a share of the marker ring's width on screen.</summary>
    public double PressScatter { get; init; }

    /// <summary>Spread of a stroke's direction around the aimed line (one standard deviation), degrees.</summary>
    public double AimErrorDegrees { get; init; }

    /// <summary>How far past the target the stroke ends on average, world units (negative stops short).</summary>
    public double OvershootMean { get; init; }

    public double OvershootSigma { get; init; }

    /// <summary>Keeps a stroke's end this far inside the ground; negative: the edge is not looked at.</summary>
    public double EdgeMargin { get; init; } = -1;

    /// <summary>Ground a charge needs behind the enemy (world units): a fighter that meets an enemy running at it slides on; 0: not looked at.</summary>
    public double RunOut { get; init; }

    /// <summary>Draws around a bomb that lies on the line to the target.</summary>
    public bool AvoidsBombs { get; init; }

    /// <summary>Seconds spent reading the three cards before reaching for one.</summary>
    public double CardReadSeconds { get; init; }

    /// <summary>Takes Heal when HP is below this share of the maximum (0: never on purpose).</summary>
    public double HealBelow { get; init; }

    /// <summary>How much each card is liked; a card not listed counts 1. All 1: a random pick.</summary>
    public IReadOnlyDictionary<string, double> CardLikes { get; init; } = new Dictionary<string, double>();

    /// <summary>How loosely the likes are followed: 0 always takes the best liked, large is close to random.</summary>
    public double CardWhim { get; init; } = 1;

    /// <summary>A stroke that takes <paramref name="bits"/> of Fitts difficulty, seconds.</summary>
    public double DragSeconds(double bits) => DragIntercept + bits / DragThroughput;

    public double PointSeconds(double bits) => PointIntercept + bits / PointThroughput;

    public override string ToString() => Name;
}
