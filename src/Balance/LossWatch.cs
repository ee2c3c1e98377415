using System.Numerics;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;

namespace Rushline.Balance;

/// <summary>How a lost attempt was lost, finer than <see cref="LossCause"/>: what a designer changes differs for each.</summary>
public enum LossHow
{
    None,

    /// <summary>HP ran out.</summary>
    KnockedOut,

    /// <summary>Fell with nothing pushing it for a while: the fighter's own route (or its slide) took it over the edge.</summary>
    RanOff,

    /// <summary>Fell after a crash in which both sides ran at each other (neither is slowed, both keep their speed).</summary>
    HeadOn,

    /// <summary>Fell after running into an enemy that was not running at it (the player slides on, slowed).</summary>
    RanInto,

    /// <summary>Fell after an enemy ran into the player while it stood or ran away.</summary>
    RunDown,

    /// <summary>Fell after a bullet.</summary>
    Shot,

    /// <summary>Fell after a bomb (its touch or its blast).</summary>
    Bomb,

    /// <summary>Fell after a shockwave.</summary>
    Blast,

    /// <summary>No outcome in time: <see cref="LossDetail.By"/> lists who was still in the fight.</summary>
    Stuck,
}

/// <summary>
/// One lost attempt looked at closely: how, by what kind of enemy, at which of the player's strokes,
/// where the player stood when it was hit (and where it fell), how fast it was going after the hit,
/// and how much ground lay behind it in that direction.
/// </summary>
public readonly record struct LossDetail(LossHow How, string By, int Stroke, Vector2 HitAt, Vector2 FellAt, float SpeedAfterHit, float RoomBehind, float HarmAge);

/// <summary>
/// Watches the player of a level frame by frame (its strokes, the moment of its last harm) so that a
/// loss can be explained. It reads the game and never changes it.
/// </summary>
public sealed class LossWatch
{
    private Level? _level;
    private Fighter.State _lastState;
    private int _strokes;
    private float _harmTime = float.NaN;
    private int _harmStroke;
    private Vector3 _harmAt;
    private float _harmSpeed;
    private float _harmRoom;
    private int _framesSinceHarm;

    public void Begin(Level? level)
    {
        _level = level;
        _lastState = Fighter.State.Idle;
        _strokes = 0;
        _harmTime = float.NaN;
        _framesSinceHarm = 0;
    }

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        if (_level?.Player is not { } player)
        {
            return;
        }

        var state = player.CurrentState;
        if (state == Fighter.State.Moving && _lastState != Fighter.State.Moving)
        {
            _strokes++;
        }

        _lastState = state;
        var harm = player.LastHarm;
        if (harm.Kind != HarmKind.None && harm.Time != _harmTime)
        {
            _harmTime = harm.Time;
            _harmStroke = _strokes;
            _harmAt = player.Transform.Position;
            _framesSinceHarm = 0;
        }

        // The push shows in the body's speed a frame after the hit.
        if (!float.IsNaN(_harmTime) && _framesSinceHarm++ == 1)
        {
            var v = player.Body.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            _harmSpeed = flat.Length();
            _harmRoom = _harmSpeed > 0.1f ? Room(_level, _harmAt, Vector3.Normalize(flat)) : float.NaN;
        }
    }

    /// <summary>The detail of the loss that just ended the level.</summary>
    public LossDetail Explain(bool knockedOut, float now)
    {
        var player = _level?.Player;
        if (player == null)
        {
            return default;
        }

        var harm = player.LastHarm;
        bool recent = harm.Kind != HarmKind.None && now - harm.Time <= Game.Presentation.LossReport.PushedWithin;
        var how = knockedOut ? LossHow.KnockedOut
            : !recent ? LossHow.RanOff
            : harm.Kind switch
            {
                HarmKind.Shot => LossHow.Shot,
                HarmKind.Bomb => LossHow.Bomb,
                HarmKind.Blast => LossHow.Blast,
                _ when harm.Attacking && harm.ByAttacking => LossHow.HeadOn,
                _ when harm.Attacking => LossHow.RanInto,
                _ => LossHow.RunDown,
            };
        string by = harm.By is { } f ? f.SceneObject.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9') : "";
        var fell = player.Transform.Position;
        bool harmed = recent || knockedOut;
        return new LossDetail(
            how,
            harmed ? by : "",
            harmed && !float.IsNaN(_harmTime) ? _harmStroke : _strokes,
            harmed ? new Vector2(_harmAt.X, _harmAt.Z) : new Vector2(fell.X, fell.Z),
            new Vector2(fell.X, fell.Z),
            harmed ? _harmSpeed : 0f,
            harmed ? _harmRoom : float.NaN,
            harm.Kind != HarmKind.None ? now - harm.Time : float.NaN);
    }

    /// <summary>Who was still in the fight when the attempt ran out of time: kind, state and place of each.</summary>
    public LossDetail ExplainStuck()
    {
        var sb = new System.Text.StringBuilder();
        if (_level != null)
        {
            foreach (var f in (IEnumerable<Fighter>)[.. _level.Player is { } p ? [p] : Array.Empty<Fighter>(), .. _level.Enemies])
            {
                if (!f.Dead)
                {
                    var at = f.Transform.Position;
                    sb.Append(System.FormattableString.Invariant($"{f.SceneObject.Name} {f.CurrentState} ({at.X:0.0} {at.Y:0.0} {at.Z:0.0}); "));
                }
            }
        }

        var player = _level?.Player?.Transform.Position ?? Vector3.Zero;
        return new LossDetail(LossHow.Stuck, sb.ToString(), _strokes, new Vector2(player.X, player.Z), new Vector2(player.X, player.Z), 0f, float.NaN, float.NaN);
    }

    // Ground ahead of a point along a direction, probed a quarter unit at a time up to 20 units.
    private static float Room(Level level, Vector3 at, Vector3 direction)
    {
        var flat = new Vector3(at.X, 0f, at.Z);
        for (float d = 0.25f; d <= 20f; d += 0.25f)
        {
            if (!level.IsOnGround(flat + direction * d))
            {
                return d - 0.25f;
            }
        }

        return 20f;
    }
}
