using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.UI;
using Rushline.Game.Abilities;
using Rushline.Game.Bootstrap;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;

namespace Rushline.Balance.Players;

/// <summary>
/// A person at the mouse, as a <see cref="PlayerModel"/> describes them, playing through the same
/// pointer path as the window: they wait a reaction time once the fighter may move, move the hand to
/// the fighter, press, draw the stroke at a hand's speed (the enemies plan meanwhile), release, and
/// in the draft read the cards and tap the one they like. Time is the player's own (unscaled): a
/// hit stop slows the game, not the hand. Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class HumanPlayer
{
    private const float BodyAimHeight = 0.9f;
    private const float RingRadius = 0.7f;
    private const double CardWidth = 300;

    // How far from a bomb a stroke that steers round it passes: the bomb's and the fighter's radii and room to spare.
    private const float BombPass = 1.8f;

    // Closer than this, the two bodies already touch: running on into the enemy is no new hit.
    private const float TouchingDistance = 1.3f;

    private readonly PlayerModel _model;
    private readonly GameWorld _world;
    private readonly ModelRandom _random;
    private readonly double _frameSeconds;
    private readonly float _canvasPerPixel;
    private readonly List<Vector2> _path = new(4);
    private readonly List<Bomb> _bombs = [];
    private readonly List<(Fighter Enemy, float Distance)> _candidates = [];

    private Phase _phase = Phase.Watching;
    private double _clock;
    private double _phaseEnd;
    private double _phaseStart;
    private Vector2 _handFrom;
    private Vector2 _handTo;
    private bool _freshLevel = true;
    private bool _afterDraft;
    private Vector3 _lastStrokeFrom = new(float.NaN);
    private int _stalledStrokes;
    private Fighter? _aimedAt;
    private int _aimedHp;
    private float _aimedDistance;
    private Level? _bombsOf;
    private GroundMap? _groundMap;

    /// <param name="frameSeconds">How long each frame lasts for the person; 0: the scene's real frame time (a window's own pace).</param>
    public HumanPlayer(PlayerModel model, GameWorld world, int seed, double frameSeconds = 1.0 / 60.0)
    {
        if (model.IsReference)
        {
            throw new ArgumentException("The reference model is the built-in autoplayer.", nameof(model));
        }

        _model = model;
        _world = world;
        _random = new ModelRandom(seed);
        _frameSeconds = frameSeconds;
        _canvasPerPixel = world.Ui.Scaler.ReferenceResolution.Y / Math.Max(1, world.Scene.Screen.Height);
        world.GameManager.LevelStarted += _ =>
        {
            _freshLevel = true;
            _bombsOf = null;
            _groundMap = null;
            _lastStrokeFrom = new Vector3(float.NaN);
            _stalledStrokes = 0;
            _aimedAt = null;
        };
    }

    private enum Phase
    {
        Watching,
        Thinking,
        Reaching,
        Drawing,
        ReadingCards,
        ReachingCard,
        TappedCard,
    }

    /// <summary>Strokes drawn so far.</summary>
    public int Strokes { get; private set; }

    public void BeforeFrame()
    {
        _clock += _frameSeconds > 0 ? _frameSeconds : _world.Scene.Time.UnscaledDeltaTime;
        var pointer = _world.Scene.Pointer;
        var draft = _world.Ui.DraftView;
        bool drafting = draft.SceneObject.ActiveInHierarchy && !draft.Selected;
        switch (_phase)
        {
            case Phase.ReadingCards:
                Hover(pointer, pointer.PointerPosition);
                if (_clock >= _phaseEnd)
                {
                    ReachForCard(pointer, draft);
                }

                return;
            case Phase.ReachingCard:
                if (!drafting)
                {
                    _phase = Phase.Watching;
                    return;
                }

                if (_clock < _phaseEnd)
                {
                    Hover(pointer, HandAt(MinimumJerk(Progress())));
                    return;
                }

                pointer.SetPointer(_handTo, true);
                _phase = Phase.TappedCard;
                return;
            case Phase.TappedCard:
                pointer.SetPointer(_handTo, false);
                _afterDraft = true;
                _phase = Phase.Watching;
                return;
        }

        if (drafting && _phase != Phase.Drawing)
        {
            _phase = Phase.ReadingCards;
            _phaseEnd = _clock + _model.CardReadSeconds * _random.Uniform(0.7, 1.3);
            Hover(pointer, pointer.PointerPosition);
            return;
        }

        var level = _world.GameManager.CurrentLevel;
        var player = level?.Player;
        bool free = level is { InPlay: true } && player is { CurrentState: Fighter.State.Idle };
        switch (_phase)
        {
            case Phase.Watching:
                Hover(pointer, pointer.PointerPosition);
                if (free)
                {
                    double wait = _random.ExGaussian(_model.ReactionMu, _model.ReactionSigma, _model.ReactionTau);
                    wait += _freshLevel ? _model.LevelStartExtra : 0;
                    wait += _afterDraft ? _model.DraftExtra : 0;
                    _freshLevel = false;
                    _afterDraft = false;
                    _phase = Phase.Thinking;
                    _phaseEnd = _clock + wait;
                }

                return;
            case Phase.Thinking:
                Hover(pointer, pointer.PointerPosition);
                if (!free)
                {
                    // Knocked about while deciding: look again once it settles.
                    _phase = Phase.Watching;
                }
                else if (_clock >= _phaseEnd)
                {
                    StartReach(pointer, level!, player!);
                }

                return;
            case Phase.Reaching:
                if (!free)
                {
                    _phase = Phase.Watching;
                    Hover(pointer, pointer.PointerPosition);
                    return;
                }

                if (_clock < _phaseEnd)
                {
                    Hover(pointer, HandAt(MinimumJerk(Progress())));
                    return;
                }

                pointer.SetPointer(_handTo, true);
                StartStroke(level!, player!);
                return;
            case Phase.Drawing:
                double t = Progress();
                if (t < 1)
                {
                    pointer.SetPointer(AlongPath(MinimumJerk(t)), true);
                    return;
                }

                pointer.SetPointer(_path[^1], false);
                Strokes++;
                _phase = Phase.Watching;
                return;
        }
    }

    private void Hover(PointerEventSystem pointer, Vector2 at) => pointer.SetPointer(at, false);

    private double Progress() => _phaseEnd > _phaseStart ? Math.Clamp((_clock - _phaseStart) / (_phaseEnd - _phaseStart), 0, 1) : 1;

    // Minimum-jerk profile of an aimed hand movement: slow start, fastest midway, slow finish.
    private static double MinimumJerk(double t) => t * t * t * (10 - t * (15 - 6 * t));

    private Vector2 HandAt(double s) => Vector2.Lerp(_handFrom, _handTo, (float)s);

    private void StartReach(PointerEventSystem pointer, Level level, Fighter player)
    {
        if (!TryAimPress(level, player, out var press))
        {
            // Nothing of the fighter or its ring shows: wait for the view to clear.
            _phase = Phase.Thinking;
            _phaseEnd = _clock + 0.3;
            return;
        }

        _handFrom = pointer.HasPointer ? pointer.PointerPosition : press + new Vector2(0, -200 / _canvasPerPixel);
        _handTo = press;
        double amplitude = Vector2.Distance(_handFrom, _handTo) * _canvasPerPixel;
        double width = 2 * RingRadius * PixelsPerUnit(player.Transform.Position) * _canvasPerPixel;
        Begin(Phase.Reaching, _model.PointSeconds(ModelRandom.FittsBits(amplitude, width)) * _random.Uniform(0.85, 1.15));
    }

    private void StartStroke(Level level, Fighter player)
    {
        var camera = _world.Camera;
        var from = Flat(player.Transform.Position);
        // Got nowhere: the fighter stayed put, or the stroke aimed at an enemy left it unhurt and the
        // fighter less than a step nearer (a gap on the line, a shot nudging it along a rim).
        bool noHeadway = _aimedAt is { Dead: false } aimed && aimed.Hp == _aimedHp
            && Vector3.Distance(from, Flat(aimed.Transform.Position)) > _aimedDistance - Level.StepLength;
        bool stalled = !float.IsNaN(_lastStrokeFrom.X) && (Vector3.Distance(from, _lastStrokeFrom) < 0.05f || noHeadway);
        _stalledStrokes = stalled ? _stalledStrokes + 1 : 0;
        _lastStrokeFrom = from;

        var target = PickTarget(level, player, _stalledStrokes, out bool cornered);
        Vector3 aim = target != null ? Flat(target.Transform.Position) : RandomStagePoint(level);
        if (_stalledStrokes >= 2)
        {
            // The same line twice got nowhere (a gap, the edge): a person tries somewhere else.
            aim = RandomStagePoint(level);
        }

        // Standing at an edge, a careful player first steps back to open ground, the way with most of it.
        bool retreat = _model.EdgeMargin >= 0 && _stalledStrokes == 0 && NearEdge(level, from, (float)_model.EdgeMargin);
        if (retreat)
        {
            aim = from + OpenestWay(level, from) * 3f;
        }
        else if (target != null && Vector3.Distance(from, Flat(target.Transform.Position)) < TouchingDistance)
        {
            // Pressed up against the enemy a run into it does nothing: back off first, then strike.
            var away = Direction(Flat(target.Transform.Position), from);
            aim = level.IsOnGround(from + away * 2.5f) ? from + away * 2.5f : from + OpenestWay(level, from) * 2.5f;
            retreat = true;
        }
        else if (cornered && OpenSpot(level, from) is { } open)
        {
            // Every enemy has the edge close behind it: a charge would slide over. Move to open
            // ground instead; the enemies come after the fighter, away from their edges.
            aim = open;
            retreat = true;
        }

        bool charges = target != null && !retreat && _stalledStrokes < 2;
        _aimedAt = charges ? target : null;
        _aimedHp = charges ? target!.Hp : 0;
        _aimedDistance = charges ? Vector3.Distance(from, Flat(target!.Transform.Position)) : 0f;

        float distance = Math.Max(0.5f, Vector3.Distance(from, aim));
        var direction = Rotate(Direction(from, aim), (float)(_model.AimErrorDegrees * _random.Normal()));
        float overshoot = retreat ? 0f : (float)(_model.OvershootMean + _model.OvershootSigma * _random.Normal());
        float length = distance + Math.Max(-0.5f * distance, overshoot);
        if (_model.EdgeMargin >= 0)
        {
            // Room to stop after the hit: with the edge close behind an enemy, end the stroke on it
            // (the fighter arrives slowing) rather than running on.
            float margin = (float)_model.EdgeMargin;
            bool edgeBehind = !retreat && !level.IsOnGround(from + direction * (distance + margin));
            if (edgeBehind)
            {
                length = Math.Min(length, distance + 0.2f);
            }

            while (!edgeBehind && length > distance * 0.5f && !level.IsOnGround(from + direction * (length + margin)))
            {
                length -= 0.25f;
            }
        }

        _path.Clear();
        _path.Add(_handTo);
        var end = from + direction * length;
        if (_model.AvoidsBombs && BombDetour(level, from, direction, Math.Min(length, distance)) is var (before, after))
        {
            _path.Add(ToScreen(camera, before));
            _path.Add(ToScreen(camera, after));
        }
        else if (_model.EdgeMargin >= 0 && !OverGround(level, from, end))
        {
            // A hole or a gap lies across the line: draw round it, as the ground shows the way.
            _groundMap ??= new GroundMap(level);
            var route = _groundMap.Route(from, end);
            for (int i = 0; i < route.Count - 1; i++)
            {
                _path.Add(ToScreen(camera, route[i]));
            }
        }

        _path.Add(ToScreen(camera, end));
        double canvasLength = 0;
        for (int i = 1; i < _path.Count; i++)
        {
            canvasLength += Vector2.Distance(_path[i - 1], _path[i]) * _canvasPerPixel;
        }

        double seconds = _model.DragSeconds(ModelRandom.FittsBits(canvasLength, _model.StrokeEndWidth)) * _random.Uniform(0.85, 1.15);
        Begin(Phase.Drawing, Math.Max(seconds, 2 * _frameSeconds));
    }

    private void Begin(Phase phase, double seconds)
    {
        _phase = phase;
        _phaseStart = _clock;
        _phaseEnd = _clock + seconds;
    }

    private Vector2 AlongPath(double s)
    {
        float total = 0;
        for (int i = 1; i < _path.Count; i++)
        {
            total += Vector2.Distance(_path[i - 1], _path[i]);
        }

        float at = (float)s * total;
        for (int i = 1; i < _path.Count; i++)
        {
            float segment = Vector2.Distance(_path[i - 1], _path[i]);
            if (at <= segment || i == _path.Count - 1)
            {
                return segment > 0 ? Vector2.Lerp(_path[i - 1], _path[i], Math.Clamp(at / segment, 0f, 1f)) : _path[i];
            }

            at -= segment;
        }

        return _path[^1];
    }

    private static readonly Vector3[] Ways =
    [
        new(0f, 0f, 1f), new(0.7071068f, 0f, 0.7071068f), new(1f, 0f, 0f), new(0.7071068f, 0f, -0.7071068f),
        new(0f, 0f, -1f), new(-0.7071068f, 0f, -0.7071068f), new(-1f, 0f, 0f), new(-0.7071068f, 0f, 0.7071068f),
    ];

    // Ground all along a straight line, looked at every half unit.
    private static bool OverGround(Level level, Vector3 a, Vector3 b)
    {
        int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
        for (int i = 1; i <= n; i++)
        {
            if (!level.IsOnGround(Vector3.Lerp(a, b, (float)i / n)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool NearEdge(Level level, Vector3 at, float margin)
    {
        foreach (var way in Ways)
        {
            if (!level.IsOnGround(at + way * margin))
            {
                return true;
            }
        }

        return false;
    }

    // The way with the longest run of ground, probed a unit at a time up to five.
    private static Vector3 OpenestWay(Level level, Vector3 at)
    {
        var best = Ways[0];
        int bestRun = -1;
        foreach (var way in Ways)
        {
            int run = 0;
            while (run < 5 && level.IsOnGround(at + way * (run + 1)))
            {
                run++;
            }

            if (run > bestRun)
            {
                (best, bestRun) = (way, run);
            }
        }

        return best;
    }

    // The nearest enemy in play, as a person sees it at a glance; after a stroke that got nowhere, the
    // next nearest. A model that keeps a run-out passes over a runner with the edge close behind it
    // and takes the nearest with ground behind (or a shooter); when none has, it reports the nearest as cornered.
    private Fighter? PickTarget(Level level, Fighter player, int stalled, out bool cornered)
    {
        _candidates.Clear();
        var here = player.Transform.Position;
        foreach (var enemy in level.Enemies)
        {
            if (enemy.Dead || !enemy.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float d = Vector3.Distance(enemy.Transform.Position, here) * (float)_random.Uniform(0.9, 1.1);
            _candidates.Add((enemy, d));
        }

        _candidates.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        cornered = false;
        if (_candidates.Count == 0)
        {
            return null;
        }

        if (stalled == 1 && _candidates.Count > 1)
        {
            return _candidates[1].Enemy;
        }

        if (_model.RunOut <= 0 || stalled > 0)
        {
            return _candidates[0].Enemy;
        }

        var from = Flat(here);
        foreach (var (enemy, _) in _candidates)
        {
            // A shooter fires instead of running, so it never meets the fighter head-on.
            if (enemy.Shooter || HasRunOut(level, from, Flat(enemy.Transform.Position), (float)_model.RunOut))
            {
                return enemy;
            }
        }

        cornered = true;
        return _candidates[0].Enemy;
    }

    // Ground on the line past the enemy for as far as a fighter slides after a head-on crash.
    private static bool HasRunOut(Level level, Vector3 from, Vector3 enemy, float runOut)
    {
        var d = Direction(from, enemy);
        for (float t = 0.5f; t <= runOut; t += 0.5f)
        {
            if (!level.IsOnGround(enemy + d * t))
            {
                return false;
            }
        }

        return true;
    }

    // The open spot a few units away, reached in a straight line over ground, with the most ground around it.
    private static Vector3? OpenSpot(Level level, Vector3 from)
    {
        Vector3? best = null;
        float bestRoom = Clearance(level, from) + 0.5f;
        foreach (float reach in (ReadOnlySpan<float>)[2.5f, 4f])
        {
            foreach (var way in Ways)
            {
                var spot = from + way * reach;
                if (!level.IsOnGround(spot) || !OverGround(level, from, spot))
                {
                    continue;
                }

                float room = Clearance(level, spot);
                if (room > bestRoom)
                {
                    (best, bestRoom) = (spot, room);
                }
            }
        }

        return best;
    }

    // How far the nearest edge is, looked for along the eight ways, half a unit at a time up to six.
    private static float Clearance(Level level, Vector3 at)
    {
        float nearest = 6f;
        foreach (var way in Ways)
        {
            for (float t = 0.5f; t < nearest; t += 0.5f)
            {
                if (!level.IsOnGround(at + way * t))
                {
                    nearest = t;
                    break;
                }
            }
        }

        return nearest;
    }

    // A point beside the first bomb that lies on the stroke's line before the target, on the side with ground.
    private (Vector3 Before, Vector3 After)? BombDetour(Level level, Vector3 from, Vector3 direction, float reach)
    {
        if (_bombsOf != level)
        {
            _bombs.Clear();
            _bombs.AddRange(level.SceneObject.GetComponentsInChildren<Bomb>());
            _bombsOf = level;
        }

        var side = new Vector3(-direction.Z, 0f, direction.X);
        foreach (var bomb in _bombs)
        {
            if (bomb.IsDestroyed || !bomb.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var offset = Flat(bomb.Transform.Position) - from;
            float along = Vector3.Dot(offset, direction);
            float across = Vector3.Dot(offset, side);
            if (along < 0.5f || along > reach || MathF.Abs(across) > 1.3f)
            {
                continue;
            }

            // The smoothed route runs through the middle of two bends set either side of the bomb
            // along the line, so it passes the bomb at their distance from it.
            var at = from + direction * along;
            foreach (float sign in (ReadOnlySpan<float>)[across > 0 ? -1f : 1f, across > 0 ? 1f : -1f])
            {
                var before = at - direction * BombPass + side * (BombPass * sign);
                var after = at + direction * BombPass + side * (BombPass * sign);
                if (level.IsOnGround(before) && level.IsOnGround(after))
                {
                    return (before, after);
                }
            }

            return null;
        }

        return null;
    }

    private bool TryAimPress(Level level, Fighter player, out Vector2 press)
    {
        var camera = _world.Camera;
        var p = player.Transform.Position;
        float scale = player.Transform.LocalScale.Y;

        // The body first, then round the marker ring under it; buried under enemies that ran up to
        // it, where the fighter stands behind them (the press goes through to it).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = -2; i < 16; i++)
            {
                if (pass == 1 && i >= 0)
                {
                    break;
                }

                var point = i switch
                {
                    -2 => p + new Vector3(0f, BodyAimHeight * scale, 0f),
                    -1 => p + new Vector3(0f, BodyAimHeight * 0.5f * scale, 0f),
                    _ => new Vector3(p.X, 0.05f, p.Z) + Rotate(new Vector3(0f, 0f, -(i < 8 ? RingRadius : RingRadius * 0.6f) * scale), 45f * i),
                };
                var aimed = ToScreen(camera, point);
                if (Presses(level, player, aimed, pass == 1))
                {
                    // Aimed movements scatter in proportion to the target's size (Fitts' effective width):
                    // a person slows down for a small target rather than missing it more often.
                    float spread = (float)_model.PressScatter * 2f * RingRadius * scale * PixelsPerUnit(p);
                    press = aimed + new Vector2(spread * (float)_random.Normal(), spread * (float)_random.Normal());
                    return true;
                }
            }
        }

        press = default;
        return false;
    }

    // Whether a press there takes the fighter, as the game decides it: the fighter or its marker
    // first under the pointer, or (through) only enemies in front of them.
    private bool Presses(Level level, Fighter player, Vector2 screen, bool throughEnemies)
    {
        // A press on the HUD (the retry button, the level strip, the lives) never reaches the arena.
        var size = _world.Scene.Screen;
        if (OverHud(screen) || screen.X < 0f || screen.Y < 0f || screen.X > size.Width || screen.Y > size.Height)
        {
            return false;
        }

        var hit = _world.Scene.Pointer.ObjectAt(screen);
        return throughEnemies
            ? level.PressReachesPlayer(hit, screen)
            : hit != null && (hit.GetComponent<PlayerMarker>() != null || hit.GetComponent<Fighter>() == player);
    }

    private bool OverHud(Vector2 screen)
    {
        var ui = _world.Ui;
        Canvas.ForceUpdateCanvases(_world.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var rect in (ReadOnlySpan<RectTransform?>)[ui.RetryButton.GetComponent<RectTransform>(), ui.ProgressBar.GetComponent<RectTransform>(), ui.LifeDisplay.GetComponent<RectTransform>()])
        {
            if (rect == null)
            {
                continue;
            }

            rect.GetWorldCorners(corners);
            if (screen.X >= corners[0].X && screen.X <= corners[2].X && screen.Y >= corners[0].Y && screen.Y <= corners[2].Y)
            {
                return true;
            }
        }

        return false;
    }

    private void ReachForCard(PointerEventSystem pointer, BonusAbilitySelectView draft)
    {
        var card = PickCard(draft);
        if (card == null)
        {
            _phase = Phase.Watching;
            return;
        }

        Canvas.ForceUpdateCanvases(_world.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        card.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        _handFrom = pointer.PointerPosition;
        _handTo = new Vector2(centre.X, centre.Y);
        double amplitude = Vector2.Distance(_handFrom, _handTo) * _canvasPerPixel;
        Begin(Phase.ReachingCard, _model.PointSeconds(ModelRandom.FittsBits(amplitude, CardWidth)) * _random.Uniform(0.85, 1.15));
    }

    // Heal when hurt; otherwise the best liked card, loosened by whim (a Gumbel draw per card: softmax sampling).
    private BonusAbilitySelectItemView? PickCard(BonusAbilitySelectView draft)
    {
        var player = _world.GameManager.CurrentLevel?.Player;
        bool hurt = player != null && _model.HealBelow > 0 && player.Hp < _model.HealBelow * player.MaxHp;
        BonusAbilitySelectItemView? best = null;
        double bestScore = double.NegativeInfinity;
        foreach (var card in draft.ItemViews)
        {
            if (!card.SceneObject.ActiveInHierarchy || card.AbilityData is not { } data)
            {
                continue;
            }

            if (hurt && data.Id == "heal")
            {
                return card;
            }

            double like = _model.CardLikes.TryGetValue(data.Id, out var l) ? l : 1;
            double gumbel = -ModelRandom.Ln(-ModelRandom.Ln(Math.Max(1e-12, _random.Uniform())));
            double score = ModelRandom.Ln(Math.Max(1e-6, like)) + _model.CardWhim * gumbel;
            if (score > bestScore)
            {
                (best, bestScore) = (card, score);
            }
        }

        return best;
    }

    private Vector3 RandomStagePoint(Level level)
    {
        var b = level.StageBounds;
        return new Vector3(
            b.Center.X + (float)_random.Uniform(-b.Extents.X, b.Extents.X) * 0.8f,
            0f,
            b.Center.Z + (float)_random.Uniform(-b.Extents.Z, b.Extents.Z) * 0.8f);
    }

    private float PixelsPerUnit(Vector3 at)
    {
        var camera = _world.Camera;
        return Vector2.Distance(ToScreen(camera, at), ToScreen(camera, at + Vector3.UnitX));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : new Vector3(0f, 0f, 1f);
    }

    // A turn about world up, through the engine's rotation (its trigonometry is the simulation's own).
    private static Vector3 Rotate(Vector3 v, float degrees) => Vector3.Transform(v, Mathf.Euler(0f, degrees, 0f));

    private static Vector2 ToScreen(Engine.Rendering.Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
