using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rushline.Game;
using Rushline.Game.Paths;
using Rushline.Studio.Curves;

namespace Rushline.Bench.Game;

/// <summary>
/// One ribbon rebuild of the solid route line from an 801-point smoothed route (100 raw points).
/// The index array is the one allocation a rebuild may make: 6 × 800 + 6 × 8 ints, about 19 KB.
/// </summary>
[MemoryDiagnoser]
public class RibbonBenchmark
{
    private GameBenchScene _bench = null!;
    private PathRenderer _line = null!;
    private Vector3[] _smoothed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = GameBenchScene.Build();
        _bench.Scene.RunFrame(1f / 60f);
        var template = GameSettings.SolidLinePrefab ?? throw new InvalidOperationException("No solid line template.");
        _line = template.Instantiate(null).GetComponent<PathRenderer>() ?? throw new InvalidOperationException("The line template has no PathRenderer.");
        var points = new List<Vector3>();
        RouteShapes.Wander(points, 100, 3);
        _smoothed = CurveUtil.GenerateBSpline(points, 8, 2, false);
        _line.SetPositions(_smoothed);
    }

    [Benchmark]
    public void Rebuild() => _line.SetPositions(_smoothed);

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}
