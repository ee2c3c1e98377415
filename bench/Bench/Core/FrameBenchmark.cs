using BenchmarkDotNet.Attributes;
using Rushline.Engine;

namespace Rushline.Bench.Core;

/// <summary>
/// One steady-state frame of a 500-object scene: physics-step callbacks, frame updates, routines,
/// after-frame updates and transform reads. Expected: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Scene _scene = null!;

    [Params(500)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = CoreScene.Build(Objects);

        // Past the first frames: starts, list growth and JIT are done.
        for (int i = 0; i < 300; i++)
        {
            _scene.RunFrame(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _scene.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
