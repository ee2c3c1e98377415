using System.Collections;
using System.Numerics;
using Rushline.Engine;

namespace Rushline.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = [];

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnEnabled() => Calls.Add("enable");

        protected override void OnStart() => Calls.Add("start");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnPhysicsStep() => Calls.Add("step");

        protected override void OnDisabled() => Calls.Add("disable");

        protected override void OnDestroyed() => Calls.Add("destroy");
    }

    [Fact]
    public void LifecycleRunsInOrder()
    {
        using var scene = new Scene();
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        scene.RunFrame(1f / 60f);
        obj.Destroy();
        scene.RunFrame(1f / 60f);
        Assert.Equal(["create", "enable", "start", "step", "update", "step", "update", "disable", "destroy"], p.Calls);
    }

    [Fact]
    public void LookRotationPointsForward()
    {
        var q = Mathf.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
        var u = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Distance(u, Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void RoutineWaitsScaledSeconds()
    {
        using var scene = new Scene();
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        bool done = false;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            done = true;
        }

        p.StartRoutine(Body());
        var host = new HeadlessHost(scene, 1f / 64f);
        host.RunFrames(31);
        Assert.False(done);
        host.RunFrame();
        Assert.True(done);
    }
}
