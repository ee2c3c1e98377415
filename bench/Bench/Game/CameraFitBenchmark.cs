using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Studio.CameraRig;

namespace Rushline.Bench.Game;

/// <summary>
/// The per-frame camera fit over 20 points, as the camera manager feeds it: six around the player,
/// ten enemies and the four stage corners. Expected: no allocation.
/// </summary>
[MemoryDiagnoser]
public class CameraFitBenchmark
{
    private Scene _scene = null!;
    private CameraController _controller = null!;
    private readonly List<Vector3> _points = [];
    private Vector3 _forward;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(1);
        var rig = new SceneObject(_scene, "CameraRig");
        rig.Transform.Position = new Vector3(0f, 15f, -12f);
        rig.Transform.Rotation = Mathf.LookRotation(new Vector3(0f, -1f, 0.72f), Vector3.UnitY);
        var camera = new SceneObject(_scene, "Camera", rig.Transform).AddComponent<Camera>();
        camera.FieldOfView = 42f;
        _controller = new CameraController(camera, rig.Transform, true) { Stiffness = 4f };
        _forward = rig.Transform.Forward;

        var p = new Vector3(0.5f, 0.9f, -3.5f);
        _points.Add(p + new Vector3(5f, 0f, 0f));
        _points.Add(p - new Vector3(5f, 0f, 0f));
        _points.Add(p + new Vector3(0f, 0f, 5f));
        _points.Add(p - new Vector3(0f, 0f, 5f));
        _points.Add(new Vector3(p.X, 2.5f, p.Z));
        _points.Add(new Vector3(p.X, -1f, p.Z));
        var random = new GameRandom(2);
        for (int i = 0; i < 10; i++)
        {
            _points.Add(new Vector3(random.Range(-5f, 5f), 0.9f, random.Range(-6f, 7f)));
        }

        _points.Add(new Vector3(-5.5f, 0f, -7f));
        _points.Add(new Vector3(-5.5f, 0f, 8f));
        _points.Add(new Vector3(5.5f, 0f, 8f));
        _points.Add(new Vector3(5.5f, 0f, -7f));
    }

    [Benchmark]
    public Vector3 FitByMove()
    {
        _controller.FitByMove(_forward, 0f, 0f, 0f, 0f, _points);
        return _controller.PositionGoal;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
