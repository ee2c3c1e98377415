using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rushline.Studio.Curves;

namespace Rushline.Bench.Game;

/// <summary>
/// Smoothing a 100-point route as a drag event does (8 samples per point, quadratic, open), next to
/// the plainest direct sampler of the same 801 points. Target: CurveUtil within 2 × the raw loop.
/// </summary>
[MemoryDiagnoser]
public class SplineBenchmark
{
    private readonly List<Vector3> _points = [];

    [GlobalSetup]
    public void Setup() => RouteShapes.Wander(_points, 100, 3);

    [Benchmark]
    public Vector3[] CurveUtilSpline() => CurveUtil.GenerateBSpline(_points, 8, 2, false);

    [Benchmark(Baseline = true)]
    public Vector3[] RawSpline() => RawQuadraticBSpline(_points, 8);

    /// <summary>
    /// Open uniform quadratic B-spline with the end points repeated, segment by segment: control
    /// point m and its neighbours blended with the quadratic basis at u = s / div, then the last point.
    /// Equal to the smoothed route up to float rounding.
    /// </summary>
    public static Vector3[] RawQuadraticBSpline(List<Vector3> points, int div)
    {
        int n = points.Count;
        var result = new Vector3[n * div + 1];
        for (int m = 0; m < n; m++)
        {
            var a = points[Math.Max(m - 1, 0)];
            var b = points[m];
            var c = points[Math.Min(m + 1, n - 1)];
            for (int s = 0; s < div; s++)
            {
                float u = s / (float)div;
                float v = 1f - u;
                result[m * div + s] = 0.5f * v * v * a + (0.75f - (u - 0.5f) * (u - 0.5f)) * b + 0.5f * u * u * c;
            }
        }

        result[n * div] = points[n - 1];
        return result;
    }
}
