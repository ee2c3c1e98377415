using Rushline.Engine;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Game.Bootstrap;
using Rushline.Studio.Ads;

namespace Rushline.Balance;

/// <summary>
/// Plays one game headless with the built-in autoplayer, in a scene of its own on the calling
/// thread, and records every level outcome. Everything is seeded, so a game with the same seed
/// and save plays out the same on any thread and in any process.
/// </summary>
public sealed class GamePlay
{
    /// <summary>A level with no outcome after this much game time is stuck (or overlong).</summary>
    public const double StuckSeconds = 60.0;

    private const float FrameDuration = 1f / 60f;

    private readonly string _dataDir;

    /// <param name="dataDir">An empty folder for this game's save and ad files.</param>
    public GamePlay(string dataDir)
    {
        _dataDir = dataDir;
    }

    /// <summary>A run from level 1 of a fresh save, drafts and all, until its last life is gone, the table is cleared or a level sticks.</summary>
    public List<LevelOutcome> PlayRun(int seed, int maxOutcomes)
    {
        return Play(seed, save: null, oneLevel: false, maxOutcomes);
    }

    /// <summary>One attempt at table row <paramref name="level"/> from a fresh start: full HP and <see cref="TypicalAbilities"/> for its depth.</summary>
    public LevelOutcome PlayLevel(int seed, int level)
    {
        var save = new PlayData { levelIndex = level, life = 0, hp = 1, bonusAbilityIds = TypicalAbilities.For(level) };
        var outcomes = Play(seed, save, oneLevel: true, maxOutcomes: 1);
        return outcomes.Count > 0 ? outcomes[0] : new LevelOutcome(level, OutcomeKind.Stuck, StuckSeconds, false);
    }

    private List<LevelOutcome> Play(int seed, PlayData? save, bool oneLevel, int maxOutcomes)
    {
        var outcomes = new List<LevelOutcome>();
        Directory.CreateDirectory(_dataDir);
        var storage = new PersistentStorage(_dataDir);
        var previousStorage = PlayData.Storage;
        PlayData.Storage = storage;
        OndralAdWrapper.Storage = storage;
        GameSettings.Override(null);
        PlayData.Delete();
        save?.Save();

        var scene = new Scene(seed);
        try
        {
            scene.Screen.Width = 540;
            scene.Screen.Height = 960;
            var world = GameWorld.Build(scene);
            var host = new HeadlessHost(scene, FrameDuration);
            var player = new AutoPlayer(world, seed);
            scene.FrameStart += player.BeforeFrame;
            var game = world.GameManager;
            int levels = Math.Max(1, game.LevelTable?.Count ?? 1);

            double levelStart = 0;
            double waitingSince = 0;
            bool running = false;
            bool over = false;
            game.LevelStarted += level =>
            {
                levelStart = scene.Time.TimeAsDouble;
                running = true;
                if (oneLevel && level?.Player is { } fighter)
                {
                    fighter.RestoreHp(1f);
                }
            };
            game.LevelEnded += won =>
            {
                var data = game.PlayData;
                int row = Row(data.levelIndex, levels);
                bool runEnded = !won && data.life <= 0;
                outcomes.Add(new LevelOutcome(row, won ? OutcomeKind.Won : OutcomeKind.Lost, scene.Time.TimeAsDouble - levelStart, runEnded));
                running = false;
                waitingSince = scene.Time.TimeAsDouble;
                over |= oneLevel || runEnded || (won && row == levels - 1) || outcomes.Count >= maxOutcomes;
            };

            // The first level starts before the first frame.
            while (!over)
            {
                host.RunFrame();
                double now = scene.Time.TimeAsDouble;
                if (running && now - levelStart > StuckSeconds)
                {
                    outcomes.Add(new LevelOutcome(Row(game.PlayData.levelIndex, levels), OutcomeKind.Stuck, now - levelStart, true));
                    over = true;
                }
                else if (!running && !over && now - waitingSince > StuckSeconds)
                {
                    // The flow between levels never started the next one.
                    outcomes.Add(new LevelOutcome(Row(game.PlayData.levelIndex, levels), OutcomeKind.Stuck, now - waitingSince, true));
                    over = true;
                }
            }
        }
        finally
        {
            scene.Dispose();
            PlayData.Storage = previousStorage;
        }

        return outcomes;
    }

    private static int Row(int levelIndex, int levels) => ((levelIndex % levels) + levels) % levels;
}
