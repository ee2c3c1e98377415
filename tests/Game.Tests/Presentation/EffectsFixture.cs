using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Game.Fighters;
using Rushline.Game.Presentation;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.Presentation;

/// <summary>
/// A bare scene with the game's camera angle and an <see cref="EffectManager"/>, and nothing else
/// that runs per frame, so what the effects do (and allocate) is all there is. Frames are 1/60 s.
/// </summary>
internal sealed class EffectsFixture : IDisposable
{
    public EffectsFixture()
    {
        TestContent.Ensure();
        Scene = new Scene(1);
        Host = new HeadlessHost(Scene);
        var rig = new SceneObject(Scene, "CameraRig");
        rig.Transform.Position = new Vector3(0f, 15f, -12f);
        rig.Transform.Rotation = Mathf.LookRotation(new Vector3(0f, -1f, 0.72f), Vector3.UnitY);
        Camera = new SceneObject(Scene, "Camera", rig.Transform).AddComponent<Camera>();
        Camera.FieldOfView = 42f;
        Effects = new SceneObject(Scene, "Effects").AddComponent<EffectManager>();
    }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public EffectManager Effects { get; }

    /// <summary>A fighter standing on its own (no level), 1.8 units tall: an enemy, or the player's side.</summary>
    public Fighter AddFighter(Vector3 position, bool enemy = true)
    {
        var obj = new SceneObject(Scene, "Target");
        using (Scene.BeginConstruction())
        {
            TestContent.BuildFighter<Fighter>(obj, new FighterSetup { Position = position, Enemy = enemy });
        }

        var fighter = obj.GetComponent<Fighter>()!;
        fighter.Body.IsKinematic = true;

        // No level owns it; initializing lets the skin measure the body (its Height).
        fighter.Initialize(null!);
        return fighter;
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Dispose()
    {
        TestContent.Release();
        Scene.Dispose();
    }
}
