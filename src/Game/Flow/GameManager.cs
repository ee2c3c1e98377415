using System.Collections;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Logging;
using Rushline.Engine.Tweens;
using Rushline.Engine.UI;
using Rushline.Game.Abilities;
using Rushline.Game.Cameras;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;
using Rushline.Game.Presentation;
using Rushline.Studio.Sound;
using Rushline.Studio.Ads;

namespace Rushline.Game;

/// <summary>
/// Owns the run: the save record, the player's stats, the ability registry and the blast pool;
/// starts levels and reacts to their outcome.
/// </summary>
public sealed partial class GameManager : Component, UserInput.IReceiver
{
    [Serialized]
    private OndralAdWrapper? _ondralAdWrapper;

    [Serialized]
    private AnimationPlayer? _levelCompleteAnimation;

    [Serialized]
    private Transform? _levelContainer;

    [Serialized]
    private AnimationPlayer? _levelFailedAnimation;

    [Serialized]
    private TutorialHand? _hand;

    [Serialized]
    private Image? _retryButton;

    [Serialized]
    private UserInput? _userInput;

    [Serialized]
    private CameraManager? _cameraManager;

    [Serialized]
    private EffectManager? _effectManager;

    [Serialized]
    private BonusAbilitySelectView? _bonusAbilitySelectView;

    [Serialized]
    private Engine.Resources.Template? _blastPrefab;

    [Serialized]
    private LevelProgressBar? _levelProgressBar;

    [Serialized]
    private ResourceDisplay? _lifeDisplay;

    [Serialized]
    private Image? _blackScreen;

    [Serialized]
    private LevelTable? _levelTable;

    private Level? _currentLevel;
    private Tween? _restoreTween;
    private bool _showingComplete;
    private PlayData _playData = new();
    private PlayerFighterData? _playerFighterData;
    private readonly BonusAbilityManager _bonusAbilityManager = new();
    private Tween? _hitstopTween;
    private GameObjectPool<Blast>? _blastPool;
    private Sequence? _fullClear;
    private bool _fullClearHeld;
    private int _stripLoop = -1;

    public EffectManager? EffectManager => _effectManager;

    public PlayData PlayData => _playData;

    public PlayerFighterData PlayerFighterData => _playerFighterData ?? throw new InvalidOperationException("GameManager.Initialize has not run.");

    public Level? CurrentLevel => _currentLevel;

    public BonusAbilityManager BonusAbilityManager => _bonusAbilityManager;

    public LevelTable? LevelTable => _levelTable;

    public bool ShowingComplete => _showingComplete;

    /// <summary>The loop being played: 0 on the table's first pass, 1 in loop 2 and so on.</summary>
    public int Loop => _levelTable is { Count: > 0 } table ? table.GetLoopCount(Math.Max(0, _playData.levelIndex)) : 0;

    /// <summary>True from a full clear until the run starts over or goes on: <see cref="GoOnToNextLoop"/> may be called.</summary>
    public bool FullClearChoiceOpen => _fullClear is { IsActive: true } || _fullClearHeld;

    /// <summary>Raised when the last level of the table is won, with the loop that going on would start (1 = loop 2).</summary>
    public event Action<int>? FullClear;

    /// <summary>Raised when the full clear's choice is over, either way.</summary>
    public event Action? FullClearClosed;

    /// <summary>Raised after every level start (tests and the autoplay watch it).</summary>
    public event Action<Level?>? LevelStarted;

    /// <summary>Raised once per level outcome: true for a win.</summary>
    public event Action<bool>? LevelEnded;

    /// <summary>
    /// Raised when a run ends, while the record still holds it: the last life lost (after the level's
    /// outcome), or a full clear that does not go on into the next loop.
    /// </summary>
    public event Action<RunEnd>? RunEnding;

    /// <summary>
    /// When set, the end of a run waits here once the screen is black, before the fresh run starts:
    /// it gets how the run ended and the action that carries on (the run summary calls it when the
    /// player chooses). Unset, the run starts over after the usual pause.
    /// </summary>
    public Action<RunEnd, Action>? RunEndHold { get; set; }

    /// <summary>Developer keys are read when set (debug builds and --dev).</summary>
    public IDebugKeys? DebugKeys { get; set; }

    /// <summary>While it answers true the developer keys are left alone (a menu has the arrow keys).</summary>
    public Func<bool>? DebugKeysBlocked { get; set; }

    public void Configure(GameManagerReferences r)
    {
        _ondralAdWrapper = r.AdWrapper;
        _levelCompleteAnimation = r.LevelCompleteAnimation;
        _levelContainer = r.LevelContainer;
        _levelFailedAnimation = r.LevelFailedAnimation;
        _hand = r.Hand;
        _retryButton = r.RetryButton;
        _userInput = r.UserInput;
        _cameraManager = r.CameraManager;
        _effectManager = r.EffectManager;
        _bonusAbilitySelectView = r.BonusAbilitySelectView;
        _blastPrefab = r.BlastPrefab;
        _levelProgressBar = r.LevelProgressBar;
        _lifeDisplay = r.LifeDisplay;
        _blackScreen = r.BlackScreen;
        _levelTable = r.LevelTable;
        _levelGate = r.LevelGate;

        // The level the save is on is checked on a worker while the scene is finished, so the
        // first level start does not wait for its check.
        if (_levelGate != null && _levelTable is { Count: > 0 } table)
        {
            int saved = PlayData.PeekLevelIndex();
            _levelGate.Prefetch(table.PathOf(saved >= 0 && saved < table.Count ? saved : 0));
        }
    }

    public void Initialize()
    {
        LoadPlayData();
        AppendAbilities();
        if (GameSettings.RecordMode && _retryButton != null)
        {
            _retryButton.Color = new Color(1f, 1f, 1f, 0f);
        }

        _userInput?.Initialize(this);
        _cameraManager?.Initialize();
        if (_blastPrefab != null)
        {
            _blastPool = new GameObjectPool<Blast>(_blastPrefab, _levelContainer ?? Transform);
        }

        int count = _levelTable?.Count ?? 0;
        _levelProgressBar?.Initialize(1, -1);
        _levelProgressBar?.SetMaxNumber(count);
        ShowLoopOnStrip();
        _levelProgressBar?.UpdateProgress(_playData.levelIndex + 1);
        _lifeDisplay?.Initialize(0);
        _lifeDisplay?.UpdateNumber(_playData.life);
    }

    public void StartGame()
    {
        if (_currentLevel != null)
        {
            _currentLevel.Retire();
            _currentLevel.SceneObject.Destroy();
            _currentLevel = null;
        }

        Level? level = null;
        var container = _levelContainer ?? Transform;
        bool fromTable = _levelTable != null && _levelTable.Count != 0;
        IReadOnlyList<Content.ContentProblem> problems = [];
        if (fromTable)
        {
            problems = CheckLevel(_playData.levelIndex);
            if (problems.Count == 0)
            {
                var template = _levelTable!.LoadPrefab(_playData.levelIndex);
                level = template?.Instantiate(container).GetComponent<Level>();
            }

            // The level after it is checked meanwhile, so its start waits for nothing.
            int next = _playData.levelIndex + 1;
            _levelGate?.Prefetch(_levelTable!.PathOf(next < _levelTable.Count ? next : 0));
        }
        else
        {
            Log.Info("シーンに配置されているレベルを使います");
            level = container.SceneObject.GetComponentInChildren<Level>();
            if (level == null && _levelGate != null)
            {
                problems = _levelGate.CheckTable();
            }
        }

        _currentLevel = level;
        UnplayableReason = null;
        _playData.Save();
        if (level != null)
        {
            level.Strength = RunLoops.Strength(Loop);
            level.Initialize(this);
            _cameraManager?.StartLevel(level);
        }
        else if (fromTable || problems.Count > 0)
        {
            Refuse(problems, fromTable);
        }

        _effectManager?.OnLevelStart();
        Time.TimeScale = 1f;
        _levelCompleteAnimation?.SceneObject.SetActive(false);
        _levelFailedAnimation?.SceneObject.SetActive(false);

        int n = _playData.levelIndex + 1;
        ShowLoopOnStrip();
        if (_levelProgressBar != null)
        {
            if (_levelProgressBar.CurrentNumber < n)
            {
                _levelProgressBar.Play(n, 0.5f);
            }
            else if (_levelProgressBar.CurrentNumber > n)
            {
                _levelProgressBar.UpdateProgress(n);
            }
        }

        if (_lifeDisplay != null && _lifeDisplay.Number != _playData.life)
        {
            _lifeDisplay.DisplayAddingNumber(_playData.life - _lifeDisplay.Number, new Color(1f, 1f, 1f, 0.6f));
            _lifeDisplay.UpdateNumberWithScaleAnimation(_playData.life);
        }

        if (UnplayableReason != null)
        {
            LevelUnplayable?.Invoke();
            return;
        }

        LevelStarted?.Invoke(level);
    }

    public void OnRetryButton() => Restore();

    public void OnLevelComplete()
    {
        // The table's last row, in any loop.
        int count = _levelTable?.Count ?? 0;
        bool last = count > 0 && (_playData.levelIndex + 1) % count == 0;
        _ondralAdWrapper?.OnLevelEnd(last);
        LevelEnded?.Invoke(true);
        StartRoutine(ShowLevelComplete(last, last ? CompleteRun : AdvanceToDraft));
    }

    private void AdvanceToDraft()
    {
        AdvanceLevelIndex();
        TakeBonusAbility();
    }

    private void CompleteRun()
    {
        if (_blackScreen == null)
        {
            Tween.DelayedCall(0.5f, EndClearedRun).BindTo(SceneObject);
            return;
        }

        _blackScreen.SceneObject.SetActive(true);
        var screen = _blackScreen;
        screen.Color = screen.Color.WithAlpha(0f);
        var seq = Tween.Sequence();
        seq.Append(FadeBlack(screen, 1f, 5f));
        seq.AppendInterval(0.5f);
        if (RunEndHold is { } hold)
        {
            // The black screen waits for the summary, where going on stays open until the player chooses.
            seq.AppendCallback(() =>
            {
                _fullClearHeld = true;
                hold(RunEnd.FullClear, () =>
                {
                    if (!_fullClearHeld)
                    {
                        return;
                    }

                    _fullClearHeld = false;
                    FullClearClosed?.Invoke();
                    FadeIn(screen, EndClearedRun);
                });
            });
        }
        else
        {
            seq.AppendCallback(() =>
            {
                _fullClear = null;
                FullClearClosed?.Invoke();
                EndClearedRun();
            });
            seq.Append(FadeBlack(screen, 0f, 0.5f));
            seq.AppendCallback(() => screen.SceneObject.SetActive(false));
        }

        // While the screen fades the player may go on into the next loop instead; left alone, the run starts over.
        _fullClear = seq;
        FullClear?.Invoke(Loop + 1);
    }

    // A full clear that does not go on ends the run.
    private void EndClearedRun()
    {
        RunEnding?.Invoke(RunEnd.FullClear);
        StartOver();
    }

    /// <summary>
    /// During a full clear's fade: go on into the next loop instead of starting over. The level index
    /// moves past the table's end (the save's way of naming the loop) and the draft opens as after
    /// any won level. False when no full clear is waiting.
    /// </summary>
    public bool GoOnToNextLoop()
    {
        if (!FullClearChoiceOpen)
        {
            return false;
        }

        _fullClear?.Kill();
        _fullClear = null;
        _fullClearHeld = false;
        _levelCompleteAnimation?.SceneObject.SetActive(false);
        if (_blackScreen != null)
        {
            var screen = _blackScreen;
            var fade = Tween.Sequence();
            fade.Append(FadeBlack(screen, 0f, 0.3f));
            fade.AppendCallback(() => screen.SceneObject.SetActive(false));
        }

        FullClearClosed?.Invoke();
        AdvanceToDraft();
        return true;
    }

    /// <summary>During a full clear's fade: start over now rather than when the fade ends. False when no full clear is waiting.</summary>
    public bool StartOverNow()
    {
        if (!FullClearChoiceOpen)
        {
            return false;
        }

        _fullClear?.Kill();
        _fullClear = null;
        _fullClearHeld = false;
        FullClearClosed?.Invoke();
        EndClearedRun();
        if (_blackScreen != null)
        {
            var screen = _blackScreen;
            screen.SceneObject.SetActive(true);
            var fade = Tween.Sequence();
            fade.Append(FadeBlack(screen, 0f, 0.5f));
            fade.AppendCallback(() => screen.SceneObject.SetActive(false));
        }

        return true;
    }

    // In a later loop the strip counts on past the table, each node showing its level's own number.
    private void ShowLoopOnStrip()
    {
        int count = _levelTable?.Count ?? 0;
        int loop = Loop;
        if (_levelProgressBar == null || count == 0 || loop == _stripLoop)
        {
            return;
        }

        _stripLoop = loop;
        _levelProgressBar.SetMaxNumber(count * (loop + 1));
        for (int row = 0; row < count; row++)
        {
            for (int l = 1; l <= loop; l++)
            {
                _levelProgressBar.SetCustomText(l * count + row + 1, (row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    // After a held run end: the fresh run starts behind the black screen, which then lifts.
    private void FadeIn(Image screen, Action restart)
    {
        restart();
        var seq = Tween.Sequence();
        seq.Append(FadeBlack(screen, 0f, 0.5f));
        seq.AppendCallback(() => screen.SceneObject.SetActive(false));
    }

    /// <summary>
    /// Throws the run away and starts a fresh one at the first level, as the end of a run does
    /// (the title screen's New run).
    /// </summary>
    public void StartNewRun() => StartOver();

    private void StartOver()
    {
        PlayData.Delete();
        LoadPlayData();
        _lifeDisplay?.UpdateNumber(_playData.life);
        Restore();
    }

    public void OnLevelFail()
    {
        LevelEnded?.Invoke(false);
        if (_playData.life >= 1)
        {
            _playData.life -= 1;
            _playData.hp = PlayerFighterData.MaxHp;
            _restoreTween = Tween.DelayedCall(GameSettings.LevelFailedDuration, Restore).BindTo(SceneObject);
            return;
        }

        RunEnding?.Invoke(RunEnd.GameOver);
        PlayData.Delete();
        LoadPlayData();
        if (_blackScreen == null)
        {
            _restoreTween = Tween.DelayedCall(1.5f, () =>
            {
                _lifeDisplay?.UpdateNumber(_playData.life);
                Restore();
            }).BindTo(SceneObject);
            return;
        }

        var screen = _blackScreen;
        screen.SceneObject.SetActive(true);
        screen.Color = screen.Color.WithAlpha(0f);
        var seq = Tween.Sequence();
        seq.AppendInterval(1.5f);
        seq.AppendCallback(() =>
        {
            if (_levelFailedAnimation != null)
            {
                _levelFailedAnimation.SceneObject.SetActive(true);
                _levelFailedAnimation.Play();
            }
        });
        seq.Append(FadeBlack(screen, 1f, 1.5f));
        seq.AppendInterval(0.5f);
        void Restart()
        {
            _lifeDisplay?.UpdateNumber(_playData.life);
            Restore();
        }

        if (RunEndHold is { } hold)
        {
            seq.AppendCallback(() => hold(RunEnd.GameOver, () => FadeIn(screen, Restart)));
            return;
        }

        seq.AppendCallback(Restart);
        seq.Append(FadeBlack(screen, 0f, 0.5f));
        seq.AppendCallback(() => screen.SceneObject.SetActive(false));
    }

    // A nested fade takes its start value when the sequence reaches it, so only the first alpha is set up front.
    private static Tween FadeBlack(Image screen, float to, float duration)
    {
        return Tween.To(() => screen.Color.A, a => screen.Color = screen.Color.WithAlpha(a), to, duration).SetEase(Ease.Linear);
    }

    public void ShakeCamera(bool weak) => _cameraManager?.Shake(weak);

    public void PlayHitstop(bool strong)
    {
        _hitstopTween?.Kill();
        Time.TimeScale = strong ? 0.15f : 0.25f;

        // One delayed call, replayed for every hit.
        _hitstopTween = _hitstopTween.Restarted() ?? Tween.DelayedCall(0.065f, EndHitstop).BindTo(SceneObject);
    }

    private void EndHitstop() => Time.TimeScale = 1f;

    public Blast GetBlast()
    {
        _blastPool ??= _blastPrefab != null ? new GameObjectPool<Blast>(_blastPrefab, _levelContainer ?? Transform) : throw new InvalidOperationException("No blast template.");
        return _blastPool.Get();
    }

    public void MoveHand(System.Numerics.Vector3 screenPoint)
    {
        if (_hand != null)
        {
            _hand.Transform.Position = screenPoint;
        }
    }

    public void OnPointerDown(System.Numerics.Vector3 screenPoint)
    {
        if (GameSettings.RecordMode && _hand != null)
        {
            MoveHand(screenPoint);
            _hand.SceneObject.SetActive(true);
        }
    }

    public void OnPointerUp(System.Numerics.Vector3 screenPoint)
    {
        if (GameSettings.RecordMode && _hand != null)
        {
            _hand.SceneObject.SetActive(false);
        }
    }

    public void OnDrag(System.Numerics.Vector3 screenPoint)
    {
        if (GameSettings.RecordMode)
        {
            MoveHand(screenPoint);
        }
    }

    /// <summary>Changes the body type and rebuilds the stats from its base values plus the recorded abilities.</summary>
    public void ChangeSkin(string skinName)
    {
        _playData.skin = skinName;
        _playerFighterData = new PlayerFighterData(skinName);
        AppendAbilities();
    }

    public void OnBonusAbilitySelected(BonusAbilityData data)
    {
        var ability = _bonusAbilityManager.GetBonusAbility(data.Id);
        if (ability != null)
        {
            ability.Activate(this);
            if (ability.Store)
            {
                _playData.bonusAbilityIds.Add(ability.Id);
            }
        }

        if (_currentLevel?.Player is { } player)
        {
            _playData.hp = player.Hp;
        }

        StartGame();
        Scene.Assets.UnloadUnused();
    }

    private void LoadPlayData()
    {
        _playData = PlayData.Load(1);
        _playerFighterData = new PlayerFighterData(_playData.skin);
        if (_playData.hp <= 0)
        {
            _playData.life = GameSettings.InitialLife;
            _playData.hp = _playerFighterData.MaxHp;
        }
    }

    private void Restore()
    {
        if (_restoreTween != null && _restoreTween.IsActive)
        {
            _restoreTween.Kill();
        }

        _restoreTween = null;
        if (!_showingComplete)
        {
            StartGame();
        }
    }

    private IEnumerator ShowLevelComplete(bool showText, Action? onComplete)
    {
        _showingComplete = true;
        yield return Wait.Seconds(GameSettings.LevelCompleteDelay);
        SoundManager.Instance?.PlaySe("level_complete", 0f, false, true, 1f, 0f, false);
        _effectManager?.PlayConfettiEffect();
        if (showText && _levelCompleteAnimation != null)
        {
            _levelCompleteAnimation.SceneObject.SetActive(true);
            _levelCompleteAnimation.Play();
        }

        yield return Wait.Seconds(GameSettings.LevelCompleteDuration);
        onComplete?.Invoke();
        _showingComplete = false;
    }

    /// <summary>The developer aid "ShowLevelComplete": the routine with no banner and no action.</summary>
    public void ShowLevelComplete() => StartRoutine(ShowLevelComplete(false, null));

    // Only abilities that are stored are replayed, and each only while it could still be drafted:
    // a body change (which replays the list itself) or an impossible stack in an edited save never
    // comes back. A list the draft built replays exactly as it was drafted.
    private void AppendAbilities()
    {
        foreach (var id in _playData.bonusAbilityIds)
        {
            var ability = id == null ? null : _bonusAbilityManager.GetBonusAbility(id);
            if (ability is { Store: true } && ability.CanTake(this))
            {
                ability.Activate(this);
                Log.Info("Take " + id);
            }
        }
    }

    // A record never holds a level index it cannot show or advance; at the top the level replays.
    private void AdvanceLevelIndex()
    {
        if (_playData.levelIndex < PlayData.MaxLevelIndex)
        {
            _playData.levelIndex += 1;
        }
    }

    private void TakeBonusAbility()
    {
        var choices = _bonusAbilityManager.Lot(3, this);
        _bonusAbilitySelectView?.Open(this, choices);
    }

    protected override void OnUpdate()
    {
        if (DebugKeys != null && DebugKeysBlocked?.Invoke() != true)
        {
            ProcessDebugKey(DebugKeys);
        }
    }
}
