using BenchmarkDotNet.Attributes;
using Jitter2;
using Rushline.Engine;

namespace Rushline.Bench.Physics;

/// <summary>
/// One fixed step of 20 spheres resting on a ground: the engine's frame (component sync,
/// gravity, the library step, transform write-back, contact and trigger bookkeeping) against
/// the bare physics-library step of the same bodies. Goal: engine at most 1.5 × the raw step,
/// and no allocation per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private Scene _scene = null!;
    private World _raw = null!;

    [Params(20)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = PhysicsBenchScenes.BuildEngine(Bodies);
        _raw = PhysicsBenchScenes.BuildRaw(Bodies);

        // Let the pile land and settle so both measure the resting steady state.
        for (int i = 0; i < 300; i++)
        {
            _scene.RunFrame(PhysicsBenchScenes.Dt);
            _raw.Step(PhysicsBenchScenes.Dt, false);
        }
    }

    [Benchmark(Baseline = true)]
    public void RawStep() => _raw.Step(PhysicsBenchScenes.Dt, false);

    [Benchmark]
    public void EngineStep() => _scene.RunFrame(PhysicsBenchScenes.Dt);

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _raw.Dispose();
    }
}
