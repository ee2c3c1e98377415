using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Skins;

/// <summary>
/// Builds a low-poly humanoid from primitive parts under its object when created: hips, torso,
/// head, arms and legs as bones named for the animation clips, each with a coloured mesh child.
/// </summary>
public sealed class HumanoidModel : Component
{
    [Serialized]
    private Color _bodyColor = new(0.2f, 0.45f, 0.95f);

    [Serialized]
    private Color _limbColor = new(0.15f, 0.3f, 0.7f);

    [Serialized]
    private Color _headColor = new(1f, 0.85f, 0.7f);

    [Serialized]
    private Color _accentColor = new(1f, 1f, 1f);

    [Serialized]
    private bool _helmet;

    private readonly List<MeshRenderer> _renderers = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    protected override void OnCreate()
    {
        if (Transform.Find("Hips") != null)
        {
            return;
        }

        var body = Material(_bodyColor, "Body");
        var limb = Material(_limbColor, "Limb");
        var head = Material(_headColor, "Head");
        var accent = Material(_accentColor, "Accent");

        var hips = Bone("Hips", Transform, new Vector3(0f, 0.9f, 0f));
        Part(hips, PrimitiveMeshes.Box, new Vector3(0f, -0.02f, 0f), new Vector3(0.46f, 0.22f, 0.28f), limb);
        var torso = Bone("Torso", hips, new Vector3(0f, 0.06f, 0f));
        Part(torso, PrimitiveMeshes.Box, new Vector3(0f, 0.3f, 0f), new Vector3(0.52f, 0.56f, 0.3f), body);
        Part(torso, PrimitiveMeshes.Box, new Vector3(0f, 0.36f, 0.155f), new Vector3(0.2f, 0.2f, 0.02f), accent);
        var headBone = Bone("Head", torso, new Vector3(0f, 0.62f, 0f));
        Part(headBone, PrimitiveMeshes.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.4f, 0.4f, 0.4f), head);
        Part(headBone, PrimitiveMeshes.Box, new Vector3(0f, 0.24f, 0.19f), new Vector3(0.26f, 0.06f, 0.04f), limb);
        if (_helmet)
        {
            Part(headBone, PrimitiveMeshes.Sphere, new Vector3(0f, 0.29f, -0.02f), new Vector3(0.44f, 0.3f, 0.44f), body);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            var arm = Bone("Arm" + s, torso, new Vector3(0.34f * side, 0.54f, 0f));
            Part(arm, PrimitiveMeshes.Capsule, new Vector3(0f, -0.27f, 0f), new Vector3(0.15f, 0.25f, 0.15f), body);
            Part(arm, PrimitiveMeshes.Sphere, new Vector3(0f, -0.56f, 0f), new Vector3(0.17f, 0.17f, 0.17f), head);
            var leg = Bone("Leg" + s, hips, new Vector3(0.13f * side, -0.08f, 0f));
            Part(leg, PrimitiveMeshes.Capsule, new Vector3(0f, -0.36f, 0f), new Vector3(0.19f, 0.36f, 0.19f), limb);
            Part(leg, PrimitiveMeshes.Box, new Vector3(0f, -0.77f, 0.05f), new Vector3(0.18f, 0.1f, 0.28f), accent);
        }
    }

    private static Material Material(Color color, string name) => new(name) { Color = color };

    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(parent.SceneObject.Scene, name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    private void Part(Transform bone, Mesh mesh, Vector3 localPosition, Vector3 scale, Material material)
    {
        var obj = new SceneObject(bone.SceneObject.Scene, "Mesh", bone);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        _renderers.Add(renderer);
    }
}
