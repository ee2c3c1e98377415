using Rushline.Balance.Players;
using Rushline.Engine;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Game.Bootstrap;
using Rushline.Game.Content;
using Rushline.Game.Fighters;
using Rushline.Studio.Ads;

namespace Rushline.Balance;

/// <summary>
/// Plays one game headless with a player model, in a scene of its own on the calling thread, and
/// records every level outcome. Everything is seeded, so a game with the same seed and save plays
/// out the same on any thread and in any process.
/// </summary>
public sealed class GamePlay
{
    /// <summary>A level with no outcome after this much game time is stuck (or overlong).</summary>
    public const double StuckSeconds = 120.0;

    private const float FrameDuration = 1f / 60f;

    private readonly string _dataDir;
    private readonly LevelGate? _levelGate;

    /// <param name="dataDir">An empty folder for this game's save and ad files.</param>
    /// <param name="levelGate">
    /// The content check shared by the games of one run (they play the same content, so each level
    /// is checked once for all of them); null checks the levels in each game.
    /// </param>
    public GamePlay(string dataDir, LevelGate? levelGate = null)
    {
        _dataDir = dataDir;
        _levelGate = levelGate;
    }

    /// <summary>Looks at every loss closely (<see cref="Losses"/>); off for reports, which only count them.</summary>
    public bool ExplainLosses { get; set; }

    /// <summary>With <see cref="ExplainLosses"/>: each lost attempt of the last game, in order.</summary>
    public List<LossDetail> Losses { get; } = [];

    /// <summary>A run from level 1 of a fresh save, drafts and all, until its last life is gone, the table is cleared or a level sticks.</summary>
    public List<LevelOutcome> PlayRun(int seed, int maxOutcomes) => PlayRun(PlayerModels.Reference, seed, maxOutcomes);

    /// <param name="lastRow">The run also ends when it wins this table row (0-based); -1: the table's last.</param>
    public List<LevelOutcome> PlayRun(PlayerModel model, int seed, int maxOutcomes, int lastRow = -1) =>
        Play(model, seed, table: null, save: null, hpShare: 1, oneLevel: false, maxOutcomes, lastRow);

    /// <summary>One attempt at table row <paramref name="level"/> from a fresh start: full HP and <see cref="TypicalAbilities"/> for its depth.</summary>
    public LevelOutcome PlayLevel(int seed, int level) => PlayLevel(PlayerModels.Reference, seed, level);

    public LevelOutcome PlayLevel(PlayerModel model, int seed, int level) =>
        PlayLevel(model, seed, null, new LevelStart { LevelIndex = level, Abilities = TypicalAbilities.For(level) });

    /// <summary>One attempt at a level of <paramref name="table"/> (the shipped table when null) from <paramref name="start"/>.</summary>
    public LevelOutcome PlayLevel(PlayerModel model, int seed, LevelTable? table, LevelStart start)
    {
        var save = new PlayData
        {
            levelIndex = start.LevelIndex,
            life = start.Lives,
            hp = 1,
            skin = start.Skin,
            bonusAbilityIds = [.. start.Abilities],
        };
        var outcomes = Play(model, seed, table, save, start.HpShare, oneLevel: true, maxOutcomes: 1, lastRow: -1);
        int row = table is { Count: > 0 } ? table.GetActualLevelIndex(start.LevelIndex) : start.LevelIndex;
        return outcomes.Count > 0 ? outcomes[0] : new LevelOutcome(row, OutcomeKind.Stuck, StuckSeconds, false);
    }

    private List<LevelOutcome> Play(PlayerModel model, int seed, LevelTable? table, PlayData? save, float hpShare, bool oneLevel, int maxOutcomes, int lastRow)
    {
        var outcomes = new List<LevelOutcome>();
        Losses.Clear();
        var watch = ExplainLosses ? new LossWatch() : null;
        Directory.CreateDirectory(_dataDir);
        var storage = new PersistentStorage(_dataDir);
        var previousStorage = PlayData.Storage;
        var previousAds = OndralAdWrapper.Storage;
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
            var gate = _levelGate != null && _levelGate.AssetsRoot == scene.Assets.RootPath ? _levelGate : null;
            var world = GameWorld.Build(scene, table, levelGate: gate);
            var host = new HeadlessHost(scene, FrameDuration);
            scene.FrameStart += model.CreatePlayer(world, seed);
            var game = world.GameManager;
            int levels = Math.Max(1, game.LevelTable?.Count ?? 1);
            int endRow = lastRow >= 0 ? Math.Min(lastRow, levels - 1) : levels - 1;

            double levelStart = 0;
            double waitingSince = 0;
            bool running = false;
            bool over = false;
            int lastIndex = -1;
            int tries = 0;
            var bombs = new List<Bomb>();
            game.LevelStarted += level =>
            {
                levelStart = scene.Time.TimeAsDouble;
                running = true;
                int index = game.PlayData.levelIndex;
                tries = index == lastIndex ? tries + 1 : 1;
                lastIndex = index;
                bombs.Clear();
                level?.SceneObject.GetComponentsInChildren(bombs);
                watch?.Begin(level);
                if (oneLevel && level?.Player is { } fighter)
                {
                    // The save holds 1 HP (a positive value keeps the record from counting as fresh).
                    fighter.RestoreHp(Math.Max(0, Mathf.CeilToInt(fighter.MaxHp * hpShare) - 1));
                }
            };
            game.LevelEnded += won =>
            {
                var data = game.PlayData;
                var player = game.CurrentLevel?.Player;
                var cause = won ? LossCause.None : player is { CurrentState: Fighter.State.Falling or Fighter.State.Disabled } ? LossCause.Fell : LossCause.KnockedOut;
                bool runEnded = !won && data.life <= 0;
                int exploded = 0;
                foreach (var bomb in bombs)
                {
                    exploded += bomb.IsDestroyed || !bomb.SceneObject.ActiveSelf ? 1 : 0;
                }

                if (!won && watch != null)
                {
                    Losses.Add(watch.Explain(cause == LossCause.KnockedOut, (float)scene.Time.TimeAsDouble));
                }

                int row = Row(data.levelIndex, levels);
                outcomes.Add(new LevelOutcome(row, won ? OutcomeKind.Won : OutcomeKind.Lost, scene.Time.TimeAsDouble - levelStart, runEnded, tries, exploded, cause, data.levelIndex / levels));
                running = false;
                waitingSince = scene.Time.TimeAsDouble;
                over |= oneLevel || runEnded || (won && row == endRow) || outcomes.Count >= maxOutcomes;
            };

            // The first level starts before the first frame.
            while (!over)
            {
                host.RunFrame();
                watch?.AfterFrame();
                double now = scene.Time.TimeAsDouble;
                if (running && now - levelStart > StuckSeconds)
                {
                    if (watch != null)
                    {
                        Losses.Add(watch.ExplainStuck());
                    }

                    outcomes.Add(new LevelOutcome(Row(game.PlayData.levelIndex, levels), OutcomeKind.Stuck, now - levelStart, true, tries, 0, LossCause.None, game.PlayData.levelIndex / levels));
                    over = true;
                }
                else if (!running && !over && now - waitingSince > StuckSeconds)
                {
                    // The flow between levels never started the next one.
                    outcomes.Add(new LevelOutcome(Row(game.PlayData.levelIndex, levels), OutcomeKind.Stuck, now - waitingSince, true, tries, 0, LossCause.None, game.PlayData.levelIndex / levels));
                    over = true;
                }
            }
        }
        finally
        {
            scene.Dispose();
            PlayData.Storage = previousStorage;
            OndralAdWrapper.Storage = previousAds;
        }

        return outcomes;
    }

    private static int Row(int levelIndex, int levels) => ((levelIndex % levels) + levels) % levels;
}
