using System.Numerics;
using Rushline.Engine;

namespace Rushline.Bench.Game;

/// <summary>Route-like point lists for the benchmarks: half-unit steps that turn a little each time.</summary>
public static class RouteShapes
{
    public static void Wander(List<Vector3> points, int count, int seed, Vector3 start = default)
    {
        var random = new GameRandom(seed);
        points.Clear();
        var p = start;
        float heading = 0f;
        for (int i = 0; i < count; i++)
        {
            points.Add(p);
            heading += random.Range(-0.4f, 0.4f);
            p += 0.5f * new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        }
    }
}
