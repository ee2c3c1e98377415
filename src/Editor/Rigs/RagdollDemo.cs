using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;
using Rushline.Engine.UI;
using Rushline.Ragdoll;

namespace Rushline.Editor.Rigs;

/// <summary>
/// `demo ragdoll`: the shipped mannequin, made an active ragdoll as the rig tool makes it, following
/// its animation on a floor; clicking it makes it limp and it recovers after a second.
/// </summary>
public static class RagdollDemo
{
    public const string RigPath = "Rigs/Mannequin";

    /// <summary>Spring of the joints' drives while the ragdoll follows its animation.</summary>
    public const float Spring = 900f;

    /// <summary>Builds the demo into <paramref name="scene"/> from the rig in <paramref name="assetsRoot"/>; returns the puppet.</summary>
    public static RagdollPuppet Build(Scene scene, string assetsRoot)
    {
        RigFile.RegisterTypes();
        scene.MakeCurrent();
        scene.Assets = new AssetLoader(assetsRoot);
        var json = ActiveRigJson(Path.Combine(assetsRoot, RigPath + ".json"));
        scene.MakeCurrent();

        var settings = scene.RenderSettings;
        settings.AmbientColor = new Color(0.55f, 0.58f, 0.68f);
        settings.FogEnabled = false;
        var sun = new SceneObject(scene, "Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 0.95f;

        var rig = new SceneObject(scene, "CameraRig");
        rig.Transform.Position = new Vector3(1.3f, 1.7f, 5f);
        rig.Transform.LookAt(new Vector3(0f, 0.85f, 0f), Vector3.UnitY);
        var camera = new SceneObject(scene, "Camera", rig.Transform).AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Color(0.72f, 0.86f, 0.98f);
        scene.MainCamera = camera;

        var floor = new SceneObject(scene, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(6f, 0.1f, 6f);
        floor.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box;
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor") { Color = new Color(0.62f, 0.88f, 0.55f) };
        floor.AddComponent<BoxCollider>();

        var template = Template.FromJson(json, RigPath, scene.Assets)
            ?? throw new FormatException($"{RigPath}.json: the rig could not be read");
        var mannequin = template.Instantiate();
        var ragdoll = mannequin.GetComponent<ActiveRagdoll>()
            ?? throw new FormatException($"{RigPath}.json: no ActiveRagdoll on the rig's root");
        ragdoll.SetSpring(Spring);
        ragdoll.SetEnabled(true);
        var puppet = mannequin.AddComponent<RagdollPuppet>();

        var canvas = new SceneObject(scene, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        var label = new SceneObject(scene, "Hint", canvas.Transform);
        label.AddComponent<RectTransform>().Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(-80f, 120f));
        var text = label.AddComponent<Text>();
        text.Content = "Click the mannequin: it goes limp, and gets up again after a second";
        text.FontSize = 44f;
        text.Color = new Color(0.12f, 0.14f, 0.22f);
        text.Bold = true;
        return puppet;
    }

    /// <summary>The rig file as an active ragdoll: as written when it already is one, else after the set-up tool (in memory; the file is not changed).</summary>
    public static string ActiveRigJson(string file)
    {
        var current = Scene.CurrentOrNull;
        bool playing = RagdollUtility.IsPlaying;
        using var scratch = new Scene(1);
        try
        {
            RagdollUtility.IsPlaying = false;
            var rig = RigFile.Open(scratch, file);
            var ragdoll = rig.Root.GetComponent<ActiveRagdoll>()
                ?? throw new FormatException($"{file}: no ActiveRagdoll on the rig's root");
            if (ragdoll.VirtualBody == null && !RigCommands.MakeActive(ragdoll))
            {
                throw new FormatException($"{file}: the set-up refused the rig");
            }

            return rig.ToJson();
        }
        finally
        {
            RagdollUtility.IsPlaying = playing;
            current?.MakeCurrent();
        }
    }
}
