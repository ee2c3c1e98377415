using System.Collections;
using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Fighters;
using Rushline.Studio.Curves;

namespace Rushline.Game.Levels;

public partial class Level
{
    public const float RunPreviewSpeed = 10f;
    public const float ShotPreviewSpeed = 30f;

    /// <summary>Visits the enemies in turn and starts a preview for each idle one without a route.</summary>
    private IEnumerator UpdateEnemyLines()
    {
        int i = 0;
        while (true)
        {
            if (!_inPlay)
            {
                i = 0;
            }
            else if (_enemies.Count > 0 && _player != null && _player.CurrentState == Fighter.State.Idle && !_drawing[i])
            {
                var enemy = _enemies[i];
                if (enemy.CurrentState != Fighter.State.Idle)
                {
                    i = (i + 1) % _enemies.Count;
                }
                else if (_pointsList[i] == null)
                {
                    StartRoutine(enemy.Shooter ? DrawBulletLine(i) : DrawEnemyLine(i));
                    yield return Wait.Seconds(0.1f);
                    i = (i + 1) % _enemies.Count;
                }
                else
                {
                    i = (i + 1) % _enemies.Count;
                }
            }

            yield return null;
        }
    }

    /// <summary>Plans a curved run toward the player and grows its line along the ground.</summary>
    private IEnumerator DrawEnemyLine(int index)
    {
        int drawStartFrame = Time.FrameCount;
        _drawing[index] = true;
        var enemy = _enemies[index];
        var random = Scene.Random;
        var playerPos = _player!.Transform.Position;
        var p0 = new Vector3(playerPos.X, 0f, playerPos.Z);
        var enemyPos = enemy.Transform.Position;
        var e0 = new Vector3(enemyPos.X, 0f, enemyPos.Z);
        // Only read before the first wait, so one list serves every plan.
        var s = _planPoints;
        s.Clear();
        s.Add(e0);

        // Crowding escape: step away from the nearest other enemy closer than 2 units.
        Fighter? nearest = null;
        float nearestDistance = float.MaxValue;
        foreach (var other in _enemies)
        {
            if (other == enemy)
            {
                continue;
            }

            float distance = Vector3.Distance(other.Transform.Position, e0);
            if (distance < 2f && distance < nearestDistance)
            {
                nearest = other;
                nearestDistance = distance;
            }
        }

        if (nearest != null)
        {
            var v = Mathf.Normalize(e0 - nearest.Transform.Position);
            v = TurnY(v, random.Range(-60, 60));
            float step = random.Range(1f, 2f);
            var q = e0 + v * step;
            if (IsOnGround(q))
            {
                s.Add(q);
            }
        }

        // Back-off when the route so far ends near the player.
        var last = s[^1];
        if (Vector3.Distance(last, p0) < 2f)
        {
            var v = Mathf.Normalize(last - p0);
            v = TurnY(v, random.Range(-90, 90));
            float step = random.Range(1f, 2f);
            var q = last + v * step;
            if (IsOnGround(q))
            {
                s.Add(q);
            }
        }

        // A scattered middle waypoint.
        last = s[^1];
        var middle = (p0 + last) / 2f;
        float r = Vector3.Distance(last, p0) / 2f;
        for (int n = 3; n >= 1; n--)
        {
            var dir = TurnY(Vector3.UnitZ, random.Range(0f, 360f));
            float radius = random.Range(0f, r * n / 3f);
            var q = middle + dir * radius;
            if (IsOnGround(q))
            {
                s.Add(q);
                break;
            }
        }

        // End point at or just past the player.
        last = s[^1];
        {
            var v = Mathf.Normalize(p0 - last);
            v = TurnY(v, random.Range(-45f, 45f));
            float distance = random.Range(0f, 2f);
            var q = p0 + v * distance;
            s.Add(IsOnGround(q) ? q : p0);
        }

        var route = CurveUtil.GenerateBSpline(s, 8, 2, false);
        var plan = _plans[index];
        plan.Hopped = false;
        enemy.ReadyToDrawLine(s[1], plan.HopDone);
        while (!plan.Hopped)
        {
            yield return null;
        }

        if (!_inPlay || enemy.CurrentState != Fighter.State.Idle)
        {
            _drawing[index] = false;
            yield break;
        }

        var line = _lines[index];
        line.SetEnabled(true);
        SetLineForwardmost(line);
        var drawn = plan.Drawn;
        drawn.Clear();
        drawn.Add(route[0]);
        float drawnLength = 0f;
        for (int k = 1; k < route.Length; k++)
        {
            drawn.Add(route[k]);
            drawnLength += Vector3.Distance(route[k], route[k - 1]);
            if (drawnLength >= RunPreviewSpeed * Time.DeltaTime)
            {
                drawnLength = 0f;
                line.SetPositions(drawn);
                yield return null;
                if (!_inPlay || enemy.CurrentState != Fighter.State.Idle)
                {
                    _drawing[index] = false;
                    yield break;
                }
            }
        }

        enemy.ReadyToMove(route[1]);
        StoreOrStart(index, drawStartFrame, route);
        _drawing[index] = false;
    }

    /// <summary>Previews a straight shot through the player's position.</summary>
    private IEnumerator DrawBulletLine(int index)
    {
        int drawStartFrame = Time.FrameCount;
        _drawing[index] = true;
        var enemy = _enemies[index];
        var playerPos = _player!.Transform.Position;
        var p0 = new Vector3(playerPos.X, 0f, playerPos.Z);
        var plan = _plans[index];
        plan.Hopped = false;
        enemy.ReadyToDrawLine(p0, plan.HopDone);
        while (!plan.Hopped)
        {
            yield return null;
        }

        if (!_inPlay || enemy.CurrentState != Fighter.State.Idle)
        {
            _drawing[index] = false;
            yield break;
        }

        var muzzle = enemy.MuzzlePosition;
        var start = new Vector3(muzzle.X, 0f, muzzle.Z);
        var u = Mathf.Normalize(p0 - start);
        var end = p0;
        for (int n = 3; n >= 0; n--)
        {
            var q = p0 + u * n;
            if (IsOnGround(q))
            {
                end = q;
                break;
            }
        }

        var route = new[] { start, end };
        var line = _lines[index];
        line.SetEnabled(true);
        SetLineForwardmost(line);
        var drawn = plan.Shot;
        drawn[0] = start;
        drawn[1] = start;
        float target = Vector3.Distance(end, start);
        float drawnLength = 0f;
        while (drawnLength < target)
        {
            drawnLength = MathF.Min(drawnLength + ShotPreviewSpeed * Time.DeltaTime, target);
            drawn[1] = start + (end - start) * Mathf.Clamp01(drawnLength / target);
            line.SetPositions(drawn);
            yield return null;
            if (!_inPlay || enemy.CurrentState != Fighter.State.Idle)
            {
                _drawing[index] = false;
                yield break;
            }
        }

        enemy.ReadyToMove(end);
        StoreOrStart(index, drawStartFrame, route);
        _drawing[index] = false;
    }

    private void StoreOrStart(int index, int drawStartFrame, Vector3[] route)
    {
        if (drawStartFrame > _playerStartFrame)
        {
            _pointsList[index] = route;
        }
        else
        {
            _enemies[index].SetRoute(route);
        }
    }

    /// <summary>
    /// What an enemy's route previews reuse from one plan to the next (one plan per enemy at a
    /// time): the hop's end signal and the growing line's points. The planned route itself is new
    /// each time, as the enemy keeps it.
    /// </summary>
    private sealed class RoutePlan
    {
        public readonly List<Vector3> Drawn = [];
        public readonly Vector3[] Shot = new Vector3[2];
        public readonly Action HopDone;
        public bool Hopped;

        public RoutePlan() => HopDone = () => Hopped = true;
    }

    private static Vector3 TurnY(Vector3 v, float degrees) => Vector3.Transform(v, Mathf.AngleAxis(degrees, Vector3.UnitY));
}
