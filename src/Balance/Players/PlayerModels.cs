using Rushline.Game.Bootstrap;

namespace Rushline.Balance.Players;

/// <summary>The named player models. docs/player-models.md gives the reasons for every figure.</summary>
public static class PlayerModels
{
    public static readonly PlayerModel Reference = new()
    {
        Name = "reference",
        Description = "the built-in autoplayer: presses the moment it may, draws in a sixth of a second, never misses",
        IsReference = true,
    };

    public static readonly PlayerModel Novice = new()
    {
        Name = "novice",
        Description = "a first-time player: slow to decide, slow and loose with the mouse, stops on the enemy, drafts at random",
        ReactionMu = 0.80,
        ReactionSigma = 0.15,
        ReactionTau = 0.45,
        LevelStartExtra = 1.2,
        DraftExtra = 0.8,
        PointIntercept = 0.15,
        PointThroughput = 3.0,
        DragIntercept = 0.20,
        DragThroughput = 2.4,
        PressScatter = 0.32,
        AimErrorDegrees = 12,
        OvershootMean = 0.2,
        OvershootSigma = 0.6,
        EdgeMargin = -1,
        CardReadSeconds = 2.5,
        HealBelow = 0,
        CardWhim = 1000,
    };

    public static readonly PlayerModel Casual = new()
    {
        Name = "casual",
        Description = "a player who knows the game: a deliberate second per stroke, runs through the enemy, keeps off the edge, drafts sensibly",
        ReactionMu = 0.55,
        ReactionSigma = 0.10,
        ReactionTau = 0.25,
        LevelStartExtra = 0.7,
        DraftExtra = 0.5,
        PointIntercept = 0.12,
        PointThroughput = 3.8,
        DragIntercept = 0.15,
        DragThroughput = 3.0,
        PressScatter = 0.24,
        AimErrorDegrees = 7,
        OvershootMean = 1.0,
        OvershootSigma = 0.5,
        EdgeMargin = 1.5,
        RunOut = 3.5,
        CardReadSeconds = 1.8,
        HealBelow = 0.45,
        CardLikes = new Dictionary<string, double>
        {
            ["hp_boost"] = 3,
            ["attack_boost"] = 3,
            ["extra_life"] = 2.5,
            ["heal"] = 1.5,
            ["speed_boost"] = 1.5,
            ["shockwave"] = 2,
            ["handgun"] = 2,
            ["impact_boost"] = 1.5,
            ["giant"] = 0.5,
            ["minimize"] = 0.8,
        },
        CardWhim = 1.5,
    };

    public static readonly PlayerModel Skilled = new()
    {
        Name = "skilled",
        Description = "a practised player: quick, accurate strokes that run well past the enemy, steers round bombs, builds a plan in the drafts",
        ReactionMu = 0.38,
        ReactionSigma = 0.06,
        ReactionTau = 0.12,
        LevelStartExtra = 0.35,
        DraftExtra = 0.25,
        PointIntercept = 0.10,
        PointThroughput = 4.6,
        DragIntercept = 0.10,
        DragThroughput = 3.8,
        PressScatter = 0.20,
        AimErrorDegrees = 3.5,
        OvershootMean = 1.8,
        OvershootSigma = 0.4,
        EdgeMargin = 2.0,
        RunOut = 4.5,
        AvoidsBombs = true,
        CardReadSeconds = 1.0,
        HealBelow = 0.6,
        CardLikes = new Dictionary<string, double>
        {
            ["attack_boost"] = 4,
            ["hp_boost"] = 3.5,
            ["extra_life"] = 3.5,
            ["shockwave"] = 3.5,
            ["hp_steal"] = 3,
            ["shockwave_damage"] = 2.5,
            ["shockwave_range"] = 2.5,
            ["impact_boost"] = 2.5,
            ["speed_boost"] = 2,
            ["handgun"] = 2,
            ["handgun_damage"] = 1.5,
            ["handgun_bullet"] = 1.5,
            ["giant"] = 0.3,
            ["minimize"] = 1.2,
        },
        CardWhim = 0.6,
    };

    /// <summary>In report order.</summary>
    public static readonly IReadOnlyList<PlayerModel> All = [Novice, Casual, Skilled, Reference];

    public static string Names => string.Join(", ", All.Select(m => m.Name));

    public static PlayerModel? Find(string name) =>
        All.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The model's player for a game: call the result before every frame.</summary>
    public static Action CreatePlayer(this PlayerModel model, GameWorld world, int seed) =>
        model.IsReference ? new AutoPlayer(world, seed).BeforeFrame : new HumanPlayer(model, world, seed).BeforeFrame;
}
