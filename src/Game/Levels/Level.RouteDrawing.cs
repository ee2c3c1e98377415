using System.Numerics;
using System.Runtime.InteropServices;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Game.Fighters;
using Rushline.Game.Paths;
using Rushline.Studio.Curves;

namespace Rushline.Game.Levels;

public partial class Level : IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<Engine.Physics.RaycastHit> _pressHits = new(8);

    public const float StepLength = 0.5f;
    public const int MaxStepsPerDrag = 100;
    public const float MinDetourStep = 0.125f;
    /// <summary>
    /// Compared with a cross product, which is the length of the last segment times the new point's
    /// distance from its line, so it is not an angle. After a 0.5 segment a point may lie 0.02 off
    /// the line, after a run of 10 units only 0.001.
    /// </summary>
    public const float CollinearTolerance = 0.01f;
    public const float ContinuitySpacing = 0.5f;
    public const float LineHeightStep = 0.01f;

    private readonly List<PathRenderer> _sortedLines = [];

    // The player's smoothed route, drawn again at every drag step and copied by the fighter that runs it.
    private readonly List<Vector3> _strokeRoute = [];
    private Comparison<PathRenderer>? _lineOrder;
    /// <summary>
    /// Set only while SetLineForwardmost sorts; CompareLineOrder reads it there.
    /// </summary>
    private PathRenderer? _forwardmostLine;
    /// <summary>
    /// Cosines, and below them sines, of 18°, 36°, 54° and 72°: the bends ExtendRoute tries, in
    /// that order.
    /// </summary>
    private static readonly float[] _detourCos = new float[4];
    private static readonly float[] _detourSin = new float[4];

    static Level()
    {
        for (int i = 1; i <= 4; i++)
        {
            float theta = i * MathF.PI / 10f;
            _detourCos[i - 1] = Mathf.Cos(theta);
            _detourSin[i - 1] = Mathf.Sin(theta);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_inPlay || _player == null || _player.CurrentState != Fighter.State.Idle)
        {
            return;
        }

        if (!PressReachesPlayer(eventData.PointerCurrentRaycast.SceneObject, eventData.Position))
        {
            return;
        }

        _gameManager?.OnPointerDown(ScreenPoint(eventData));
        _playerLine!.ClearPositions();
        _playerLine.SetEnabled(true);
        SetLineForwardmost(_playerLine);
        _playerPoints.Clear();
        var p = _player.Transform.Position;
        _playerPoints.Add(new Vector3(p.X, 0f, p.Z));
    }

    /// <summary>
    /// Whether a press at <paramref name="screen"/> that first hit <paramref name="hit"/> takes the
    /// player's fighter: it hit the fighter or its marker, or an enemy standing in front of them. An
    /// enemy that has run up to the fighter can hide it and its marker from every press, and as the
    /// enemies wait for the player's next stroke, nothing would ever move again.
    /// </summary>
    public bool PressReachesPlayer(SceneObject? hit, Vector2 screen)
    {
        if (hit == null || _player == null)
        {
            return false;
        }

        if (hit.GetComponent<PlayerMarker>() != null || hit.GetComponent<Fighter>() == _player)
        {
            return true;
        }

        var camera = Scene.MainCamera;
        if (hit.GetComponent<Fighter>() is not { Enemy: true } || camera == null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screen);
        _pressHits.Clear();
        Scene.Physics.RaycastAll(ray.Origin, ray.Direction, camera.FarClip - camera.NearClip, Scene.Pointer.PhysicsLayerMask, _pressHits);
        foreach (var behind in _pressHits)
        {
            var obj = behind.Collider?.SceneObject;
            if (obj == null)
            {
                continue;
            }

            if (obj.GetComponent<PlayerMarker>() != null || obj.GetComponent<Fighter>() == _player)
            {
                return true;
            }

            // Only enemies may stand between: a press that meets anything else first is not on the fighter.
            if (obj.GetComponent<Fighter>() is not { Enemy: true })
            {
                return false;
            }
        }

        return false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // One point means a press has seeded the start and no step follows it yet. Handing a route
        // over empties the list, so the next drag needs a new accepted press.
        if (_inPlay && _playerPoints.Count == 1)
        {
            _dragging = true;
            _playerMarker?.HideCircle();
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_inPlay || !_dragging)
        {
            return;
        }

        _gameManager?.OnDrag(ScreenPoint(eventData));
        var target = GetGroundIntersection(eventData);
        if (ExtendRoute(target))
        {
            CurveUtil.GenerateBSpline(_playerPoints, 8, 2, false, _strokeRoute);
            _playerLine!.SetPositions(_strokeRoute);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_inPlay || !_dragging)
        {
            return;
        }

        _gameManager?.OnPointerUp(ScreenPoint(eventData));
        OnDrag(eventData);
        _dragging = false;
        _playerStartFrame = Time.FrameCount;
        if (_playerPoints.Count < 2)
        {
            return;
        }

        _player!.ReadyToMove(_playerPoints[1]);
        CurveUtil.GenerateBSpline(_playerPoints, 8, 2, false, _strokeRoute);
        _player.SetRoute(CollectionsMarshal.AsSpan(_strokeRoute));
        _playerPoints.Clear();
        for (int i = 0; i < _enemies.Count; i++)
        {
            var stored = _pointsList[i];
            if (stored != null && _enemies[i].CurrentState == Fighter.State.Idle)
            {
                _enemies[i].SetRoute(CollectionsMarshal.AsSpan(stored));
                _pointsList[i] = null;
            }
        }
    }

    /// <summary>
    /// Lays raw points from the last one toward <paramref name="target"/> in half-unit steps,
    /// bending up to 72° around holes and thinning straight runs. True if any point was added.
    /// </summary>
    internal bool ExtendRoute(Vector3 target)
    {
        var current = _playerPoints[^1];
        bool added = false;
        // One call lays at most 100 steps, or 50 units; a later drag event carries on from the
        // last point.
        int budget = MaxStepsPerDrag;
        while (true)
        {
            var d = new Vector3(target.X - current.X, 0f, target.Z - current.Z);
            float length = d.Length();
            // A rest shorter than one step is left for the next event: a target 1.3 units away
            // over open ground gives steps to 0.5 and 1.0.
            if (length < StepLength)
            {
                break;
            }

            var u = d / length;
            var candidate = current + StepLength * u;
            float step = StepLength;
            if (!IsOnGround(candidate))
            {
                bool found = false;
                // Tries each bend to one side and then the other, smallest first, and takes the
                // first candidate with ground under it, so the route strays from the direct way as
                // little as possible.
                for (int i = 0; i < 4 && !found; i++)
                {
                    float cos = _detourCos[i];
                    float sin = _detourSin[i];
                    for (int sign = 0; sign < 2; sign++)
                    {
                        var r = sign == 0
                            ? new Vector3(u.X * cos - u.Z * sin, 0f, u.Z * cos + u.X * sin)
                            : new Vector3(u.X * cos + u.Z * sin, 0f, u.Z * cos - u.X * sin);
                        // The step goes no farther than the point on the bent direction nearest
                        // the target, so even a detour brings the route closer and the loop cannot
                        // circle. With 0.5 left and a 72° bend it is 0.5 × 0.309, about 0.155.
                        step = MathF.Min(Vector3.Dot(d, r), StepLength);
                        candidate = current + step * r;
                        if (IsOnGround(candidate))
                        {
                            found = true;
                            break;
                        }
                    }
                }

                if (!found || step < MinDetourStep)
                {
                    break;
                }
            }

            if (_playerPoints.Count >= 2)
            {
                var a = _playerPoints[^2];
                var b = _playerPoints[^1];
                float cross = (candidate.Z - a.Z) * (b.X - a.X) - (candidate.X - a.X) * (b.Z - a.Z);
                // Drops the middle of three points nearly in line, but only if the ground also
                // holds between the outer two: 0, 0.5 and 1.0 become 0 and 1.0.
                if (MathF.Abs(cross) < CollinearTolerance && TestContinuity(a, candidate, ContinuitySpacing) >= 1f)
                {
                    _playerPoints.RemoveAt(_playerPoints.Count - 1);
                }
            }

            _playerPoints.Add(candidate);
            added = true;
            // While the route runs straight from its start, thinning keeps the count at two, so
            // this is called again with each farther point.
            if (_playerPoints.Count == 2)
            {
                _player!.ReadyToDrawLine(candidate, null);
            }

            if (--budget == 0)
            {
                break;
            }

            current = candidate;
        }

        return added;
    }

    /// <summary>Where the pointer's ray meets the plane y = 0.</summary>
    public Vector3 GetGroundIntersection(PointerEventData eventData)
    {
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("No main camera.");
        var ray = camera.ScreenPointToRay(eventData.Position);
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }

    /// <summary>Ground lies between 1 unit above and 1 unit below the point.</summary>
    public bool IsOnGround(Vector3 p) =>
        Scene.Physics.Raycast(new Vector3(p.X, p.Y + 1f, p.Z), -Vector3.UnitY, 2f, GameSettings.GroundLayerMask, out _);

    /// <summary>How far along the segment from a to b the ground holds, sampled every <paramref name="unitDistance"/>.</summary>
    public float TestContinuity(Vector3 a, Vector3 b, float unitDistance)
    {
        // Only points between a and b are sampled, so callers check the ends themselves. For 2
        // units at 0.5, n is 4 and the samples lie at 0.25, 0.5 and 0.75; a gap at 0.75 returns
        // 0.5, a gap at the first returns 0.
        int n = (int)MathF.Ceiling(Vector3.Distance(a, b) / unitDistance);
        if (n <= 1)
        {
            return 1f;
        }

        float previous = 0f;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / n;
            if (!IsOnGround(a + t * (b - a)))
            {
                return previous;
            }

            previous = t;
        }

        return 1f;
    }

    public Vector3[] GetSmoothedPoints(IReadOnlyList<Vector3> points) => CurveUtil.GenerateBSpline(points, 8, 2, false);

    /// <summary>Stacks the route lines: the player's on top, the given one just below it.</summary>
    public void SetLineForwardmost(PathRenderer line)
    {
        _sortedLines.Clear();
        _sortedLines.Add(_playerLine!);
        _sortedLines.AddRange(_lines);

        // One cached comparison reading the line from a field: a capturing lambda would allocate at every press.
        _forwardmostLine = line;
        _sortedLines.Sort(_lineOrder ??= CompareLineOrder);
        _forwardmostLine = null;
        // Heights change only after the sort, which reads them. With three enemy lines the
        // player's ends at 0.04 and a given enemy line at 0.03.
        for (int k = 0; k < _sortedLines.Count; k++)
        {
            _sortedLines[k].Transform.LocalPosition = new Vector3(0f, LineHeightStep * (k + 1), 0f);
        }
    }

    private int CompareLineOrder(PathRenderer a, PathRenderer b)
    {
        var player = _playerLine;
        var line = _forwardmostLine;
        if (a == b)
        {
            return 0;
        }

        if (a == player)
        {
            return 1;
        }

        if (b == player)
        {
            return -1;
        }

        if (a == line)
        {
            return 1;
        }

        if (b == line)
        {
            return -1;
        }

        return a.Transform.LocalPosition.Y < b.Transform.LocalPosition.Y ? -1 : 1;
    }

    private static Vector3 ScreenPoint(PointerEventData e) => new(e.Position.X, e.Position.Y, 0f);
}
