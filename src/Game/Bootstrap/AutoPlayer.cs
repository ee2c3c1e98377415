using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;

namespace Rushline.Game.Bootstrap;

/// <summary>
/// A built-in player that plays through the real pointer path: it waits until a route may be drawn,
/// presses on the player's fighter (or any part of its marker a person could see), drags in steps
/// toward an enemy (and a little past it), releases, and in the draft taps a card. Call
/// <see cref="BeforeFrame"/> before every frame: it sets the pointer every frame, so a window's real
/// mouse never presses, releases or moves in its place.
/// </summary>
public sealed class AutoPlayer
{
    private const int DragFrames = 10;
    private const float Overshoot = 1.5f;

    private readonly GameWorld _world;
    private readonly GameRandom _random;
    private Phase _phase = Phase.Waiting;
    private int _frame;
    private Vector3 _from;
    private Vector3 _to;
    private int _cooldown;
    private Vector2 _position;
    private bool _pressed;
    private Fighter? _aimed;
    private int _aimedHp;
    private float _aimedDistance;

    public AutoPlayer(GameWorld world, int seed = 7)
    {
        _world = world;
        _random = new GameRandom(seed);
    }

    private enum Phase
    {
        Waiting,
        Dragging,
        Releasing,
        Card,
    }

    /// <summary>Number of strokes drawn so far.</summary>
    public int Strokes { get; private set; }

    public void BeforeFrame()
    {
        Step();
        _world.Scene.Pointer.SetPointer(_position, _pressed);
    }

    /// <summary>Moves the hand: where the pointer is this frame and whether it is held.</summary>
    private void Step()
    {
        var camera = _world.Camera;
        switch (_phase)
        {
            case Phase.Waiting:
                _pressed = false;
                if (_cooldown > 0)
                {
                    _cooldown--;
                    return;
                }

                if (TryPickCard(out var card))
                {
                    Press(card);
                    _phase = Phase.Card;
                    return;
                }

                // The marker circle shows when a route may be drawn; after a stroke that laid no step it
                // stays hidden while the level is still armed, so an idle fighter in play is enough.
                var level = _world.GameManager.CurrentLevel;
                if (level == null || !level.InPlay || level.Player is not { } player || player.CurrentState != Fighter.State.Idle)
                {
                    return;
                }

                var target = PickTarget(level, player);
                if (target == null)
                {
                    return;
                }

                // A stroke that left the fighter where it was, or brought it no nearer the enemy it
                // aimed at without hitting it, could not get past the ground's edge (a gap in the
                // straight line, the way round over a bridge): try somewhere else on the stage
                // instead of the same line again.
                var here = player.Transform.Position;
                bool stuck = Strokes > 0 && (Vector3.Distance(here, _from) < 0.05f || MadeNoHeadway(target, here));
                _from = here;
                _aimed = stuck ? null : target;
                _aimedHp = target.Hp;
                _aimedDistance = PlanarDistance(here, target.Transform.Position);
                var aim = stuck ? RandomStagePoint(level) : target.Transform.Position;
                var direction = Mathf.Normalize(new Vector3(aim.X - _from.X, 0f, aim.Z - _from.Z));
                _to = aim + direction * Overshoot;
                // Press where the fighter or its marker can be seen: an enemy standing in front may hide part of it.
                if (!TryFindPressPoint(level, player, out var press))
                {
                    _cooldown = 20;
                    return;
                }

                Press(press);
                _frame = 0;
                _phase = Phase.Dragging;
                return;
            case Phase.Dragging:
                _frame++;
                float t = (float)_frame / DragFrames;
                _position = ToScreen(camera, Mathf.LerpUnclamped(_from, _to, t));
                if (_frame >= DragFrames)
                {
                    _phase = Phase.Releasing;
                }

                return;
            case Phase.Releasing:
                _position = ToScreen(camera, _to);
                _pressed = false;
                Strokes++;
                _cooldown = 10;
                _phase = Phase.Waiting;
                return;
            case Phase.Card:
                // Let go where it pressed, on the card.
                _pressed = false;
                _cooldown = 30;
                _phase = Phase.Waiting;
                return;
        }
    }

    /// <summary>True when the last stroke aimed at <paramref name="target"/>, left it unhurt and brought the fighter less than a step nearer.</summary>
    private bool MadeNoHeadway(Fighter target, Vector3 here) =>
        _aimed == target && target.Hp == _aimedHp && PlanarDistance(here, target.Transform.Position) > _aimedDistance - Level.StepLength;

    private static float PlanarDistance(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    private void Press(Vector2 screen)
    {
        _position = screen;
        _pressed = true;
    }

    private Vector3 RandomStagePoint(Level level)
    {
        var b = level.StageBounds;
        return new Vector3(
            b.Center.X + _random.Range(-b.Extents.X, b.Extents.X) * 0.8f,
            0f,
            b.Center.Z + _random.Range(-b.Extents.Z, b.Extents.Z) * 0.8f);
    }

    private Fighter? PickTarget(Level level, Fighter player)
    {
        Fighter? best = null;
        float bestDistance = float.MaxValue;
        foreach (var enemy in level.Enemies)
        {
            if (enemy.Dead || !enemy.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float d = Vector3.Distance(enemy.Transform.Position, player.Transform.Position) + _random.Range(0f, 0.5f);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }

        return best;
    }

    /// <summary>
    /// A screen point where a press lands on the player's fighter or its marker, as a person would
    /// find one: the body first, then all round the marker's ring and inside it, since an enemy
    /// standing in front may hide much of both. The press is tried as the pointer would land (UI first).
    /// </summary>
    private bool TryFindPressPoint(Level level, Fighter player, out Vector2 screen)
    {
        var camera = _world.Camera;
        var p = player.Transform.Position;
        float scale = player.Transform.LocalScale.Y;
        for (int i = 0; i < BodyProbes.Length; i++)
        {
            screen = ToScreen(camera, p + BodyProbes[i] * scale);
            if (PressLandsOn(screen, player))
            {
                return true;
            }
        }

        if (level.PlayerMarker is { } marker)
        {
            var t = marker.Transform;
            for (int r = 0; r < RingRadii.Length; r++)
            {
                for (int a = 0; a < RingDirections; a++)
                {
                    float angle = a * (MathF.Tau / RingDirections);
                    var local = new Vector3(Mathf.Cos(angle) * RingRadii[r], 0.05f, Mathf.Sin(angle) * RingRadii[r]);
                    screen = ToScreen(camera, t.TransformPoint(local));
                    if (PressLandsOn(screen, player))
                    {
                        return true;
                    }
                }
            }
        }

        // Buried under enemies that ran up to it: the press goes through them to the fighter.
        for (int i = 0; i < BodyProbes.Length; i++)
        {
            screen = ToScreen(camera, p + BodyProbes[i] * scale);
            if (OnScreen(screen) && level.PressReachesPlayer(_world.Scene.Pointer.ObjectAt(screen), screen))
            {
                return true;
            }
        }

        screen = default;
        return false;
    }

    private bool OnScreen(Vector2 screen)
    {
        var size = _world.Scene.Screen;
        return screen.X >= 0f && screen.Y >= 0f && screen.X <= size.Width && screen.Y <= size.Height;
    }

    private bool PressLandsOn(Vector2 screen, Fighter player)
    {
        if (!OnScreen(screen))
        {
            return false;
        }

        var hit = _world.Scene.Pointer.ObjectAt(screen);
        return hit != null && (hit.GetComponent<PlayerMarker>() != null || hit.GetComponent<Fighter>() == player);
    }

    // On the fighter, in its own height units: chest, head, legs, shoulders.
    private static readonly Vector3[] BodyProbes =
    [
        new(0f, 0.9f, 0f), new(0f, 1.4f, 0f), new(0f, 0.4f, 0f), new(0.25f, 1.1f, 0f), new(-0.25f, 1.1f, 0f),
    ];

    // The marker's ring (drawn at 0.7 to 0.8) and the disc inside it, in the marker's own units.
    private static readonly float[] RingRadii = [0.75f, 0.55f, 0.35f];
    private const int RingDirections = 24;

    private bool TryPickCard(out Vector2 screen)
    {
        screen = default;
        var view = _world.Ui.DraftView;
        if (!view.SceneObject.ActiveInHierarchy || view.Selected)
        {
            return false;
        }

        var cards = view.ItemViews;
        int active = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            if (cards[i].SceneObject.ActiveInHierarchy)
            {
                active++;
            }
        }

        if (active == 0)
        {
            return false;
        }

        int pick = _random.Range(0, active);
        RectTransform? rect = null;
        for (int i = 0; i < cards.Count && rect == null; i++)
        {
            if (cards[i].SceneObject.ActiveInHierarchy && pick-- == 0)
            {
                rect = cards[i].SceneObject.GetComponent<RectTransform>();
            }
        }

        if (rect == null)
        {
            return false;
        }

        Canvas.ForceUpdateCanvases(_world.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        screen = new Vector2(centre.X, centre.Y);
        return true;
    }

    private static Vector2 ToScreen(Engine.Rendering.Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
