using System.Collections;
using System.Numerics;
using Rushline.Engine;

namespace Rushline.Bench.Core;

/// <summary>
/// A scene shaped like a busy level: groups of five objects (a root, two children, a grandchild
/// under each child), every object with a frame update, an after-frame update and a physics-step
/// callback, and two routines per group root, one yielding null and one waiting scaled seconds.
/// </summary>
public static class CoreScene
{
    public static Scene Build(int objects, int seed = 1)
    {
        var scene = new Scene(seed);
        int groups = Math.Max(1, objects / 5);
        for (int g = 0; g < groups; g++)
        {
            var root = new SceneObject(scene, "group" + g);
            root.Transform.LocalPosition = new Vector3(g % 20, 0, g / 20);
            var agent = root.AddComponent<BenchAgent>();
            agent.StartRoutine(BenchAgent.EveryFrame(agent));
            agent.StartRoutine(BenchAgent.Timed(agent, 0.05f + (g % 10) * 0.02f));
            for (int c = 0; c < 2; c++)
            {
                var child = new SceneObject(scene, "child", root.Transform);
                child.Transform.LocalPosition = new Vector3(c * 2 - 1, 0.5f, 0);
                child.AddComponent<BenchAgent>();
                var grand = new SceneObject(scene, "grand", child.Transform);
                grand.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
                grand.AddComponent<BenchAgent>();
            }
        }

        return scene;
    }
}

/// <summary>Touches its transform the way game components do, every step and frame.</summary>
public sealed class BenchAgent : Component
{
    public float Accumulated;
    public int Ticks;

    protected override void OnPhysicsStep() => Accumulated += Time.DeltaTime;

    protected override void OnUpdate()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
        Accumulated += Transform.Position.X * 1e-6f;
    }

    protected override void OnLateUpdate() => Accumulated += Transform.Forward.Z * 1e-6f;

    public static IEnumerator EveryFrame(BenchAgent agent)
    {
        while (true)
        {
            agent.Ticks++;
            yield return null;
        }
    }

    /// <summary>Waits in scaled time, reusing one wait so the loop allocates nothing.</summary>
    // As game code writes it: a wait asked for on every pass.
    public static IEnumerator Timed(BenchAgent agent, float seconds)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            agent.Transform.LocalPosition += new Vector3(0, 0, 1e-3f);
        }
    }
}
