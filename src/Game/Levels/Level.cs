using System.Collections;
using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Art;
using Rushline.Engine.Logging;
using Rushline.Engine.Resources;
using Rushline.Engine.Tweens;
using Rushline.Game.Fighters;
using Rushline.Game.Paths;
using Rushline.Studio.Sound;

namespace Rushline.Game.Levels;

/// <summary>
/// One level's controller: set-up, entrance, outcome. Route drawing, enemy planning and
/// collision pairing live in the other partial files.
/// </summary>
public partial class Level : Component
{
    [Serialized]
    private bool _screenContainsWholeGround;

    private GameManager? _gameManager;
    private PlayerFighter? _player;
    private PathRenderer? _playerLine;
    private readonly List<Fighter> _enemies = [];
    private readonly List<PathRenderer> _lines = [];
    // An enemy's planned route (its plan's own list) kept for the player's next stroke, or null.
    private readonly List<List<Vector3>?> _pointsList = [];

    // Sized at load so the press that starts a stroke makes nothing; a long stroke grows it while
    // it draws, a frame that makes its route line anyway.
    private readonly List<Vector3> _playerPoints = new(128);
    private readonly List<bool> _drawing = [];
    private readonly List<RoutePlan> _plans = [];
    private readonly List<Vector3> _planPoints = new(5);
    private PlayerMarker? _playerMarker;
    private bool _dragging;
    private bool _inPlay;
    private Routine? _startAnimationCoroutine;
    private int _playerStartFrame;

    public bool InPlay => _inPlay;

    public bool Dragging => _dragging;

    public Fighter? Player => _player;

    public IReadOnlyList<Fighter> Enemies => _enemies;

    /// <summary>
    /// Who is still in the fight, each with its state, place, running velocity and HP: what a report
    /// of a level with no outcome needs to say.
    /// </summary>
    public string DescribeFightersLeft()
    {
        var text = new System.Text.StringBuilder();
        foreach (var f in _player is { } p ? _enemies.Prepend(p) : _enemies)
        {
            if (f != null && !f.IsDestroyed && !f.Dead)
            {
                var at = f.Transform.Position;
                var v = f.CurrentMovingVelocity;
                text.Append(text.Length == 0 ? "" : "; ").Append(System.FormattableString.Invariant(
                    $"{f.SceneObject.Name} {f.CurrentState} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) moving ({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00}) HP {f.Hp}"));
            }
        }

        return text.Length == 0 ? "nobody is left in the fight" : text.ToString();
    }

    public Bounds StageBounds { get; private set; }

    public GameManager? GameManager => _gameManager;

    public bool ScreenContainsWholeGround => _screenContainsWholeGround;

    public PlayerMarker? PlayerMarker => _playerMarker;

    /// <summary>Multiplies the enemies' HP and power and the bombs' damage (a later loop); set before <see cref="Initialize"/>.</summary>
    public float Strength { get; set; } = 1f;

    public void Initialize(GameManager gameManager)
    {
        _gameManager = gameManager;

        var grounds = SceneObject.GetComponentsInChildren<Ground>();
        if (grounds.Count > 0)
        {
            var bounds = grounds[0].Bounds;
            for (int i = 1; i < grounds.Count; i++)
            {
                bounds = bounds.Encapsulate(grounds[i].Bounds);
            }

            StageBounds = bounds;
        }

        foreach (var enemy in SceneObject.GetComponentsInChildren<Fighter>())
        {
            InitializeEnemy(enemy);
        }

        foreach (var bomb in SceneObject.GetComponentsInChildren<Bomb>())
        {
            if (Strength != 1f)
            {
                bomb.Strengthen(Strength);
            }

            bomb.Initialize(this);
        }

        _playerMarker = SceneObject.GetComponentInChildren<PlayerMarker>();

        var data = gameManager.PlayerFighterData;
        var playerObject = data.Prefab.Instantiate(Transform);
        _player = playerObject.GetComponent<PlayerFighter>() ?? throw new InvalidOperationException($"{data.Prefab.Name} に PlayerFighter がありません");
        _player.Initialize(this, data);

        var markerPosition = _playerMarker?.Transform.Position ?? Transform.Position;
        var start = new Vector3(markerPosition.X, _player.Skin.PivotHeight, markerPosition.Z);
        _player.Transform.SetPositionAndRotation(start, Mathf.Euler(0f, 180f, 0f));
        _player.Body.Position = start;
        _player.Body.Rotation = _player.Transform.Rotation;

        _playerMarker?.Initialize(_player);
        _playerMarker?.HideCircle();
        _playerLine = CreateLine(_player);
        _strokeRoute.EnsureCapacity(_playerPoints.Capacity * 8 + 1);
        PlayStartAnimation();
        StartRoutine(UpdateEnemyLines());
    }

    /// <summary>Adds an enemy at run time, e.g. the halves of a fighter that splits.</summary>
    public Fighter? AddEnemy(Template fighterTemplate)
    {
        var obj = fighterTemplate.Instantiate(Transform);
        var fighter = obj.GetComponent<Fighter>();
        // The instance is already in the level at this point, so it is destroyed before null is
        // returned.
        if (fighter == null)
        {
            Log.Error($"{fighterTemplate.Name} に Fighter がありません");
            obj.Destroy();
            return null;
        }

        InitializeEnemy(fighter);
        return fighter;
    }

    /// <summary>
    /// Takes a level that is being replaced out of play at once: the replacement may come from a
    /// pointer event, before this frame's physics, and the level object is destroyed only at the
    /// end of the frame. No outcome, no contacts, no bodies in the world from here on.
    /// </summary>
    public void Retire()
    {
        _inPlay = false;
        _dragging = false;
        // A running entrance would set _inPlay again at its end, so it is stopped as well.
        StopRoutine(_startAnimationCoroutine);
        _startAnimationCoroutine = null;
        _collisions.Clear();
        SceneObject.SetActive(false);
    }

    public void OnFighterIdle(Fighter fighter)
    {
        GetLine(fighter)?.SetEnabled(false);

        // The level's enemies are every fighter it registered, whatever their side flag.
        if (fighter != _player)
        {
            return;
        }

        // Winning also needs an idle player, so an enemy killed while the player was still moving
        // is counted here. The check clears _inPlay on a win, which is why the circle is shown
        // only if the flag is still set.
        CheckLevelComplete();
        if (_inPlay)
        {
            _playerMarker?.DisplayCircle();
        }
    }

    public void OnFighterDead(Fighter fighter)
    {
        GetLine(fighter)?.SetEnabled(false);
        if (!_inPlay)
        {
            return;
        }

        // An enemy's death wins at once only if the player is already idle; otherwise the check in
        // OnFighterIdle settles it. The player's death fails the level, and clearing _inPlay keeps
        // later deaths from reporting another outcome.
        if (fighter != _player)
        {
            CheckLevelComplete();
            return;
        }

        _playerMarker?.HideCircle();
        _gameManager?.OnLevelFail();
        _inPlay = false;
    }

    private void InitializeEnemy(Fighter enemy)
    {
        _lines.Add(CreateLine(enemy));
        _enemies.Add(enemy);
        if (Strength != 1f)
        {
            enemy.Strengthen(Strength);
        }

        enemy.Initialize(this);
        _pointsList.Add(null);
        _drawing.Add(false);
        _plans.Add(new RoutePlan(this, _plans.Count));

        // Made with the enemy, not at the first press or contact in play.
        _sortedLines.EnsureCapacity(_lines.Count + 1);
        _lineOrder ??= CompareLineOrder;
    }

    private PathRenderer CreateLine(Fighter fighter)
    {
        var template = fighter.Shooter ? GameSettings.DashedLinePrefab : GameSettings.SolidLinePrefab;
        if (template == null)
        {
            throw new InvalidOperationException("GameSettings に線のテンプレートがありません");
        }

        var obj = template.Instantiate(Transform);
        var line = obj.GetComponent<PathRenderer>() ?? throw new InvalidOperationException($"{template.Name} に PathRenderer がありません");

        // Room for the longest planned run (five waypoints, eight samples each and the last) and for
        // a stroke of as many points as the stroke list holds: lines are drawn in play without allocating.
        line.Reserve(fighter == _player ? _playerPoints.Capacity * 8 + 1 : 5 * 8 + 1);
        line.SetEnabled(false);
        line.material.Color = fighter.LineColor;
        if (!fighter.Enemy)
        {
            // The player's route wears a white rim no enemy line has: told apart at a glance from the nearest hue.
            line.material.MainTexture = GameTextures.RimmedLine(fighter.LineColor);
            line.material.Color = Color.White;
        }

        line.SetWidth(fighter.LineWidth);
        return line;
    }

    /// <summary>
    /// Needs at least one enemy, which GetLine checks first. For a fighter that was not registered
    /// it logs an error and returns 0, so the caller goes on with the first enemy's entry.
    /// </summary>
    private int GetEnemyIndex(Fighter fighter)
    {
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i] == fighter)
            {
                return i;
            }
        }

        Log.Error("存在しないはずのFighter");
        return 0;
    }

    private PathRenderer? GetLine(Fighter fighter)
    {
        // The player is not in _enemies, so it has to be answered before the index search.
        if (fighter == _player)
        {
            return _playerLine;
        }

        if (_lines.Count == 0)
        {
            return null;
        }

        return _lines[GetEnemyIndex(fighter)];
    }

    private void PlayStartAnimation()
    {
        _inPlay = false;
        // Stops an entrance that is still running, so two never show and hide the same enemies at
        // once.
        StopRoutine(_startAnimationCoroutine);
        _startAnimationCoroutine = StartRoutine(StartAnimation());
    }

    private IEnumerator StartAnimation()
    {
        // Enemies added meanwhile (split halves) join as they are, without an entrance.
        int count = _enemies.Count;
        for (int i = 0; i < count; i++)
        {
            _enemies[i].SceneObject.SetActive(false);
        }

        _player!.PlayStartAnimation();
        PlayStay();
        // Enemies appear one after another, 0.2 seconds apart. With three of them play opens after
        // 0.5 + 3 × 0.2 + 0.2 = 1.3 seconds, and pointer strokes are ignored until then.
        yield return Wait.Seconds(0.5f);
        for (int i = 0; i < count; i++)
        {
            var enemy = _enemies[i];
            yield return Wait.Seconds(0.2f);
            enemy.SceneObject.SetActive(true);
            enemy.PlayStartAnimation();
            PlayStay();
        }

        yield return Wait.Seconds(0.2f);
        _inPlay = true;
        _startAnimationCoroutine = null;
        _playerMarker?.DisplayCircle();
    }

    private static void PlayStay() => SoundManager.Instance?.PlaySe("Stay", 0f, false, true, 1f, 0f, false);

    private void CheckLevelComplete()
    {
        if (!_inPlay || _player == null || _player.CurrentState != Fighter.State.Idle)
        {
            return;
        }

        // One living enemy is enough to go on. With no enemies the loop finds nothing, and the
        // level is won as soon as the player goes idle in play.
        foreach (var enemy in _enemies)
        {
            if (!enemy.Dead)
            {
                return;
            }
        }

        _playerMarker?.HideCircle();
        var player = _player;
        Tween.DelayedCall(GameSettings.RecordMode ? 2f : 1f, player.PlayVictoryAnimation).BindTo(player.SceneObject);
        // Play is closed before the manager is told, so anything it calls back finds the level
        // already decided. The victory animation is only scheduled above and comes later.
        _inPlay = false;
        _gameManager?.OnLevelComplete();
    }
}
