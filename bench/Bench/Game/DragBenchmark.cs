using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Game;
using Rushline.Game.Levels;
using Rushline.Game.Paths;
using Rushline.Studio.Curves;

namespace Rushline.Bench.Game;

/// <summary>
/// The worst drag event: a laid route of 100 raw points ends near the rim of a hole that runs at
/// 60° across the drag, and the finger jumps 1000 units ahead in one event. The route takes its
/// full 100 steps, most of them 72° detours (nine ground probes) along the rim, thins the straight
/// runs with continuity probes, then is smoothed and its ribbon rebuilt, as the drag handler does.
/// The real game scene is built once; each call first puts the laid route back (a 100-point copy).
/// </summary>
[MemoryDiagnoser]
public class DragBenchmark
{
    public const float RimAngle = 60f;
    public static readonly Vector3 CourseOrigin = new(300f, 0f, 0f);

    private GameBenchScene _bench = null!;
    private Level _level = null!;
    private List<Vector3> _playerPoints = null!;
    private PathRenderer _playerLine = null!;
    private Vector3[] _laid = null!;
    private Vector3 _target;

    [GlobalSetup]
    public void Setup()
    {
        _bench = GameBenchScene.Build();
        if (!_bench.RunUntilInPlay())
        {
            throw new InvalidOperationException("The first level never came into play.");
        }

        _level = _bench.World.GameManager.CurrentLevel!;
        _playerPoints = Field<List<Vector3>>(_level, "_playerPoints");
        _playerLine = Field<PathRenderer>(_level, "_playerLine");
        _laid = BuildCourse(_bench.Scene, out _target);

        // One frame so the new ground is in the physics world's tree.
        _bench.Scene.RunFrame(1f / 60f);
        Reset();
        float before = PathLength(_playerPoints, _laid.Length - 1);
        DragEvent();
        float grown = PathLength(_playerPoints, _laid.Length - 1) - before;
        Console.WriteLine($"// drag event: route {_laid.Length} -> {_playerPoints.Count} raw points, grew {grown:F2} units along its path (100 steps = 50)");
        if (_playerPoints.Count <= _laid.Length)
        {
            throw new InvalidOperationException("The drag added no point: the course is broken.");
        }
    }

    [Benchmark]
    public int DragEvent()
    {
        Reset();
        if (_level.ExtendRoute(_target))
        {
            _playerLine.SetPositions(CurveUtil.GenerateBSpline(_playerPoints, 8, 2, false));
        }

        return _playerPoints.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    private void Reset()
    {
        _playerPoints.Clear();
        _playerPoints.AddRange(_laid);
    }

    /// <summary>
    /// Lays a wide slab of ground whose edge (the rim of a hole beyond it) runs at <see cref="RimAngle"/>
    /// to +z, and returns a wandering 100-point route over the slab that ends 0.2 units inside the rim.
    /// </summary>
    internal static Vector3[] BuildCourse(Scene scene, out Vector3 target)
    {
        float a = RimAngle * Mathf.Deg2Rad;
        var inward = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        var slab = new SceneObject(scene, "BenchSlab") { Layer = Layers.Ground };
        slab.Transform.Rotation = Mathf.Euler(0f, RimAngle, 0f);
        slab.Transform.Position = CourseOrigin + inward * 200f;
        var box = slab.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        var end = CourseOrigin + inward * 0.2f;
        var points = new List<Vector3>();
        RouteShapes.Wander(points, 100, 5);
        var laid = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            // Walked backwards from the end, heading away from the rim.
            var p = points[i];
            laid[points.Count - 1 - i] = end - new Vector3(p.X, 0f, p.Z);
        }

        target = end + new Vector3(0f, 0f, 1000f);
        return laid;
    }

    internal static T Field<T>(object target, string name) =>
        (T)(target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(target)
            ?? throw new MissingFieldException(target.GetType().Name, name));

    private static float PathLength(List<Vector3> points, int from)
    {
        float length = 0f;
        for (int i = from + 1; i < points.Count; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }

        return length;
    }
}
