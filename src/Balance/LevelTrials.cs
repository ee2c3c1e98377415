using Rushline.Balance.Players;
using Rushline.Game;

namespace Rushline.Balance;

/// <summary>What to play in <see cref="LevelTrials.RunAsync"/>.</summary>
public sealed record LevelTrialRequest
{
    public required PlayerModel Model { get; init; }

    /// <summary>Attempts to play; each is a fresh game.</summary>
    public int Attempts { get; init; } = 200;

    /// <summary>The level's asset path (a shipped "Levels/Level05", or a template registered for the trial); null plays a row of the shipped table.</summary>
    public string? LevelPath { get; init; }

    /// <summary>What the attempts start from; with <see cref="LevelPath"/> its index picks the loop (a multiple of 1 is the level again).</summary>
    public LevelStart Start { get; init; } = new();

    public int Seed { get; init; } = 1;

    /// <summary>Games at once; 0 means one per core.</summary>
    public int Threads { get; init; }

    /// <summary>Looks at each loss closely (<see cref="LevelTrialResult.Losses"/>).</summary>
    public bool ExplainLosses { get; init; }
}

/// <summary>What the attempts gave: every outcome in attempt order and the figures over them.</summary>
public sealed record LevelTrialResult(PlayerModel Model, IReadOnlyList<LevelOutcome> Outcomes)
{
    /// <summary>With <see cref="LevelTrialRequest.ExplainLosses"/>: each lost attempt's detail, in attempt order.</summary>
    public IReadOnlyList<LossDetail> Losses { get; init; } = [];

    public int Attempts => Outcomes.Count;

    public int Wins => Outcomes.Count(o => o.Kind == OutcomeKind.Won);

    public int KnockedOut => Outcomes.Count(o => o.Cause == LossCause.KnockedOut);

    public int Fell => Outcomes.Count(o => o.Cause == LossCause.Fell);

    public int Stuck => Outcomes.Count(o => o.Kind == OutcomeKind.Stuck);

    public double WinRate => Attempts > 0 ? (double)Wins / Attempts : 0;

    /// <summary>The 95 % Wilson interval of the win rate.</summary>
    public (double Low, double High) Interval => LevelStats.Wilson(Wins, Attempts);

    public double MeanWinSeconds => Outcomes.Where(o => o.Kind == OutcomeKind.Won).Select(o => o.Seconds).DefaultIfEmpty(double.NaN).Average();

    public double BombsPerAttempt => Attempts > 0 ? Outcomes.Average(o => o.Bombs) : 0;
}

/// <summary>
/// Rates one level: N attempts with one player model from one start state, on background threads,
/// the way the balance report plays its level view. The editor's "Rate" calls this.
/// </summary>
public static class LevelTrials
{
    /// <param name="progress">Told the number of attempts finished so far, from worker threads.</param>
    /// <param name="cancel">Stops after the attempts in progress; the task is then cancelled.</param>
    public static Task<LevelTrialResult> RunAsync(LevelTrialRequest request, IProgress<int>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => Run(request, progress, cancel), cancel);

    public static LevelTrialResult Run(LevelTrialRequest request, IProgress<int>? progress = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(request.Attempts, 1);
        Game.Bootstrap.GameContent.Register();
        var outcomes = new LevelOutcome[request.Attempts];
        var losses = new LossDetail?[request.Attempts];
        int view = 1 + request.Start.LevelIndex;
        int threads = request.Threads > 0 ? request.Threads : Environment.ProcessorCount;
        ParallelGames.Run(request.Attempts, threads, null, cancel, (play, i) =>
        {
            // A table per game: the level's row, made on the thread that plays it.
            var table = request.LevelPath == null ? null : LevelTable.FromRows(new LevelTable.LevelMetaData { loadPath = request.LevelPath, guid = "trial" });
            play.ExplainLosses = request.ExplainLosses;
            outcomes[i] = play.PlayLevel(request.Model, BalanceRunner.SeedFor(request.Seed, view, i), table, request.Start);
            losses[i] = play.Losses.Count > 0 ? play.Losses[0] : null;
        }, done => progress?.Report(done));
        return new LevelTrialResult(request.Model, outcomes) { Losses = [.. losses.Where(l => l.HasValue).Select(l => l!.Value)] };
    }
}
