using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Replays;
using Rushline.Desktop.Replays;
using Rushline.Engine.Logging;
using Rushline.Game;
using Rushline.Game.Bootstrap;

namespace Rushline.Desktop;

/// <summary>
/// The game in a scene, with the options that shape a run: the autoplay, the level limit with its
/// outcome lines, and the developer keys.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <summary>Game seconds without an outcome after which an unattended level counts as stuck and starts again.</summary>
    public const double StuckSeconds = 120;

    private readonly Scene _scene;
    private readonly TextWriter _stdout;
    private readonly int _levelLimit;
    private readonly bool _printOutcomes;
    private readonly ILogSink? _fileLog;
    private double _levelStartTime;
    private double _lastEventTime;
    private bool _inLevel;
    private bool _levelShown;

    /// <param name="fileLog">The log file, which keeps the outcome lines that go to standard output.</param>
    /// <param name="focused">Whether the window has the focus, when losing it pauses: recorded with the keys.</param>
    /// <param name="host">What the game's screens ask of the program (quit, the editor, replays); null offers nothing.</param>
    public GameSession(Scene scene, Options options, TextWriter stdout, IKeyboard? keyboard, int seed, ILogSink? fileLog = null,
        Game.Settings.SettingsController? settings = null, Func<bool>? focused = null, Game.Screens.IGameHost? host = null)
    {
        _scene = scene;
        _stdout = stdout;
        _fileLog = fileLog;
        _levelLimit = options.Levels;
        _printOutcomes = options.Headless || options.Levels > 0 || options.Autoplay;
        World = GameWorld.Build(scene, playerSettings: settings, host: host, frontEnd: WantsFrontEnd(options));

        if (options.Autoplay)
        {
            // A person's model keeps a person's clock: the frame's real length, whatever the window's pace.
            var model = Rushline.Balance.Players.PlayerModels.Find(options.Player ?? "reference") ?? Rushline.Balance.Players.PlayerModels.Reference;
            scene.FrameStart += model.IsReference
                ? new AutoPlayer(World, seed).BeforeFrame
                : new Rushline.Balance.Players.HumanPlayer(model, World, seed, frameSeconds: 0).BeforeFrame;
        }

#if DEBUG
        bool dev = true;
#else
        bool dev = options.Dev;
#endif
        // Keys reach the game through one sampled state per frame, so the replay sees what play saw.
        // Sampled first in the input phase, before the replay records it and the window keys read it.
        Keyboard = new RecordedKeyboard(keyboard, focused);
        scene.InputPhase += Keyboard.Sample;
        if (dev && keyboard != null)
        {
            World.GameManager.DebugKeys = new KeyboardDebugKeys(Keyboard);
        }

        if (options.RecordReplayPath != null || (!options.Headless && !options.NoReplay && options.SoakHours == 0))
        {
            Replay = new ReplayWriter(scene, World, Keyboard, seed, options.RecordReplayPath);
        }

        World.GameManager.LevelStarted += _ =>
        {
            _levelStartTime = _lastEventTime = _scene.Time.TimeAsDouble;
            _inLevel = true;
        };

        // Nobody at the window: a level the game refuses ends the run (exit 1; the log line on
        // standard error says why), and one that never ends is reported and started again, so
        // `--levels N` always comes to its end.
        if (options.Headless || options.Autoplay)
        {
            World.GameManager.LevelUnplayable += () => Failure ??= World.GameManager.UnplayableReason;
            scene.FrameStart += WatchForStuckLevel;
        }

        // Start-up marks for the bench: after the host's draw, so the frame has been shown.
        scene.DrawPhase += LogStartupMarks;
        World.GameManager.LevelEnded += OnLevelEnded;
    }

    public GameWorld World { get; }

    /// <summary>
    /// A person's run in the window opens on the title screen and stops on a summary at the end;
    /// every scripted run (headless, autoplay or a soak, a level limit, a start level, record mode
    /// and filming) plays straight on, as it always did.
    /// </summary>
    public static bool WantsFrontEnd(Options options) =>
        !options.Headless && !options.Autoplay && options.Levels == 0 && options.StartLevel == 0 && options.SoakHours == 0
        && options.RecordVideoPath == null && !GameSettings.RecordMode;

    public RecordedKeyboard Keyboard { get; }

    /// <summary>This run's replay, when it is recorded.</summary>
    public ReplayWriter? Replay { get; }

    /// <summary>Writes the replay a last time.</summary>
    public void Dispose() => Replay?.Dispose();

    public int Outcomes { get; private set; }

    /// <summary>Why the run ended early (a level that can't be played, with nobody to choose), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the level limit has been reached or the run failed.</summary>
    public bool Finished => Failure != null || (_levelLimit > 0 && Outcomes >= _levelLimit);

    private void LogStartupMarks()
    {
        var level = World.GameManager.CurrentLevel;
        if (level == null)
        {
            return;
        }

        if (!_levelShown)
        {
            _levelShown = true;
            Log.Info("First level frame shown");
        }

        if (level.InPlay)
        {
            Log.Info("First level in play");
            _scene.DrawPhase -= LogStartupMarks;
        }
    }

    private void OnLevelEnded(bool won) => Outcome(won ? "won" : "lost");

    /// <summary>
    /// No outcome and no level start for <see cref="StuckSeconds"/>: reported as stuck, and a level
    /// in play starts again (no life taken).
    /// </summary>
    private void WatchForStuckLevel()
    {
        if (Finished || _scene.Time.TimeAsDouble - _lastEventTime < StuckSeconds)
        {
            return;
        }

        bool inLevel = _inLevel;
        if (inLevel && World.GameManager.CurrentLevel is { } level)
        {
            Log.Warning($"Level {World.GameManager.PlayData.levelIndex + 1} has no outcome after {StuckSeconds:0} s of game time: {level.DescribeFightersLeft()}");
        }

        Outcome("stuck");
        if (inLevel && !Finished)
        {
            World.GameManager.OnRetryButton();
        }
    }

    private void Outcome(string what)
    {
        Outcomes++;
        _inLevel = false;
        double now = _scene.Time.TimeAsDouble;
        _lastEventTime = now;
        int number = World.GameManager.PlayData.levelIndex + 1;
        double seconds = now - _levelStartTime;
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"level {number} {what} {seconds:0.00}");
        if (!_printOutcomes)
        {
            Log.Info(line);
            return;
        }

        // On standard output it is the run's result; logging it too would echo it on standard
        // error, so the terminal would show it twice. The log file still keeps it.
        _stdout.WriteLine(line);
        _stdout.Flush();
        try
        {
            _fileLog?.Write(new LogEntry(LogLevel.Info, line));
        }
        catch (Exception)
        {
            // As in Log.Write: a failing log file never stops the run.
        }
    }
}
