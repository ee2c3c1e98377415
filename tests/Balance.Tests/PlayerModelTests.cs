using Rushline.Balance.Players;
using Rushline.Engine;
using Rushline.Game;
using Rushline.Game.Bootstrap;
using Rushline.Game.Fighters;

namespace Rushline.Balance.Tests;

public class PlayerModelTests
{
    [Theory]
    [InlineData(1e-300)]
    [InlineData(4.9e-320)]
    [InlineData(0.1)]
    [InlineData(0.7071)]
    [InlineData(1.0)]
    [InlineData(1.4142135)]
    [InlineData(2.5)]
    [InlineData(1e6)]
    [InlineData(1.7e308)]
    public void The_models_logarithm_matches_the_runtimes_to_double_precision(double x)
    {
        Assert.Equal(Math.Log(x), ModelRandom.Ln(x), Math.Max(1e-15, Math.Abs(Math.Log(x)) * 4e-16));
    }

    [Fact]
    public void Reaction_times_follow_the_ex_gaussian_they_are_drawn_from()
    {
        var random = new ModelRandom(5);
        var draws = Enumerable.Range(0, 20000).Select(_ => random.ExGaussian(0.55, 0.10, 0.25)).ToList();
        Assert.Equal(0.80, draws.Average(), 2); // mean μ + τ
        double variance = draws.Select(d => (d - 0.8) * (d - 0.8)).Average();
        Assert.Equal(0.10 * 0.10 + 0.25 * 0.25, variance, 2);
        Assert.True(draws.Min() >= 0);
    }

    /// <summary>Drives the game with a model until the player's fighter first leaves Idle; returns that game time and the strokes.</summary>
    private static (double FirstMove, int Strokes, bool Won) PlayLevelOne(PlayerModel model, int seed)
    {
        GameContent.Register();
        var dir = TempFolder.NewPath("model");
        var previous = PlayData.Storage;
        PlayData.Storage = new Engine.Storage.PersistentStorage(dir);
        try
        {
            using var scene = new Scene(seed);
            scene.Screen.Width = 540;
            scene.Screen.Height = 960;
            var world = GameWorld.Build(scene);
            var human = new HumanPlayer(model, world, seed);
            scene.FrameStart += human.BeforeFrame;
            var host = new HeadlessHost(scene, 1f / 60f);
            bool? won = null;
            world.GameManager.LevelEnded += w => won ??= w;
            double firstMove = -1;
            for (int frame = 0; frame < 60 * 60 && won == null; frame++)
            {
                host.RunFrame();
                var player = world.GameManager.CurrentLevel?.Player;
                if (firstMove < 0 && player is { CurrentState: Fighter.State.Moving })
                {
                    firstMove = scene.Time.TimeAsDouble;
                }
            }

            return (firstMove, human.Strokes, won == true);
        }
        finally
        {
            PlayData.Storage = previous;
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void A_person_waits_out_the_entrance_a_reaction_time_a_reach_and_a_stroke_before_the_fighter_moves()
    {
        // Level 1 opens to input 0.9 s after it starts (one enemy). The fighter moves on release.
        const double open = 0.9;
        var model = PlayerModels.Casual;
        double least = open + model.LevelStartExtra + model.PointIntercept * 0.85 + model.DragIntercept * 0.85;
        var firstMoves = new List<double>();
        int wins = 0;
        for (int seed = 1; seed <= 6; seed++)
        {
            var (firstMove, strokes, won) = PlayLevelOne(model, seed);
            Assert.True(firstMove > least, $"seed {seed}: moved at {firstMove:0.00} s, before a person could ({least:0.00} s)");
            Assert.True(strokes >= 1);
            firstMoves.Add(firstMove);
            wins += won ? 1 : 0;
        }

        // The reaction time is drawn per game, not fixed.
        Assert.True(firstMoves.Max() - firstMoves.Min() > 0.1, string.Join(", ", firstMoves));
        Assert.True(wins >= 4, $"casual won level 1 in {wins} of 6 games");

        // The reference presses at once: it moves well before any person.
        var reference = new GamePlay(TempFolder.NewPath("ref")).PlayLevel(PlayerModels.Reference, 1, 0);
        Assert.Equal(OutcomeKind.Won, reference.Kind);
        Assert.True(reference.Seconds < firstMoves.Min() + 1.0);
    }

    [Fact]
    public void A_person_whose_strokes_get_no_nearer_across_a_gap_tries_another_way()
    {
        // Level 9's two far rooms without the door between them: after the runner in the left room,
        // the shooter lies straight across the gap, reached only back round through the near room,
        // and its shots nudge the fighter along the rim, so it never stands quite still.
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Engine.Resources.AssetLoader.DefaultRootPath, "Levels", "Level09.json")))!.AsObject();
        var children = level["children"]!.AsArray();
        children.Remove(children.Single(c => c!["template"] == null && c["position"]!.ToJsonString() == "[0,0,6]"));
        const string path = "Levels/NoDoor";
        Engine.Resources.TemplateLibrary.RegisterText(path, level.ToJsonString());
        try
        {
            // A novice draws straight at the enemy; once that gets nowhere, elsewhere. Standing at the
            // rim trying the same line until the time runs out is what no person does.
            var result = LevelTrials.Run(new LevelTrialRequest { Model = PlayerModels.Novice, Attempts = 12, Threads = 4, LevelPath = path });
            Assert.True(result.Stuck <= 2, $"{result.Stuck} of 12 attempts stood at the rim until the time ran out ({result.Wins} won, {result.Fell} fell)");
        }
        finally
        {
            Engine.Resources.TemplateLibrary.Unregister(path);
        }
    }

    [Fact]
    public void Rating_a_level_reports_progress_and_stops_when_cancelled()
    {
        var reports = new List<int>();
        var progress = new SyncProgress(reports.Add);
        var result = LevelTrials.Run(new LevelTrialRequest { Model = PlayerModels.Skilled, Attempts = 6, Threads = 3, LevelPath = "Levels/Level01" }, progress);
        Assert.Equal(6, result.Attempts);
        Assert.Equal(Enumerable.Range(1, 6), reports.Order());
        Assert.Equal(result.Attempts, result.Wins + result.KnockedOut + result.Fell + result.Stuck);
        Assert.All(result.Outcomes, o => Assert.Equal(0, o.Level));

        // Same request, same outcomes: the seed decides every attempt.
        var again = LevelTrials.Run(new LevelTrialRequest { Model = PlayerModels.Skilled, Attempts = 6, Threads = 2, LevelPath = "Levels/Level01" });
        Assert.Equal(result.Outcomes, again.Outcomes);

        using var cancel = new CancellationTokenSource();
        var task = LevelTrials.RunAsync(new LevelTrialRequest { Model = PlayerModels.Novice, Attempts = 400, Threads = 2 }, new SyncProgress(n =>
        {
            if (n >= 2)
            {
                cancel.Cancel();
            }
        }), cancel.Token);
        Assert.ThrowsAny<OperationCanceledException>(() => task.GetAwaiter().GetResult());
    }

    private sealed class SyncProgress(Action<int> report) : IProgress<int>
    {
        private readonly object _lock = new();

        public void Report(int value)
        {
            lock (_lock)
            {
                report(value);
            }
        }
    }
}
