using System.Numerics;
using Rushline.Editor.Levels;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;
using Rushline.Game.Art;
using Rushline.Game.Skins;

namespace Rushline.Editor.View;

/// <summary>
/// The level's objects drawn as the game draws them: each item's node is instantiated as a template
/// (real slabs, enemy models, bombs, the marker) with its behaviour switched off. A visual is kept
/// while only its place and turn change, so dragging does not rebuild models.
/// </summary>
internal sealed class ItemVisuals(Transform root, AssetLoader assets)
{
    private readonly Dictionary<LevelItem, (SceneObject Visual, string Key)> _visuals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    private readonly List<LevelItem> _gone = [];

    public int Count => _visuals.Count;

    public SceneObject? VisualOf(LevelItem item) => _visuals.TryGetValue(item, out var v) ? v.Visual : null;

    public void Sync(IReadOnlyList<LevelItem> items)
    {
        var present = new HashSet<LevelItem>(items, ReferenceEqualityComparer.Instance);
        _gone.Clear();
        foreach (var item in _visuals.Keys)
        {
            if (!present.Contains(item))
            {
                _gone.Add(item);
            }
        }

        foreach (var item in _gone)
        {
            root.SceneObject.Scene.Destroy(_visuals[item].Visual);
            _visuals.Remove(item);
        }

        foreach (var item in items)
        {
            var key = ShapeKey(item);
            if (!_visuals.TryGetValue(item, out var entry) || entry.Key != key)
            {
                if (entry.Visual != null)
                {
                    root.SceneObject.Scene.Destroy(entry.Visual);
                }

                entry = (Build(item, key), key);
                _visuals[item] = entry;
            }

            entry.Visual.Transform.LocalPosition = item.Position;
            entry.Visual.Transform.LocalRotation = Mathf.Euler(0f, item.Yaw, 0f);
        }
    }

    private static string ShapeKey(LevelItem item)
    {
        var shape = item.Clone();
        shape.Position = Vector3.Zero;
        shape.Yaw = 0f;
        shape.Name = "Item";
        return LevelFile.WriteItem(shape).ToJsonString();
    }

    private SceneObject Build(LevelItem item, string key)
    {
        if (!_templates.TryGetValue(key, out var template))
        {
            template = Template.FromJson(key, "Editor/Item", assets);
            _templates[key] = template;
        }

        if (template == null)
        {
            var missing = new SceneObject(root.SceneObject.Scene, "Missing", root);
            Draw.Box("Box", missing.Transform, new Vector3(0f, 0.5f, 0f), Vector3.One, new Color(1f, 0.2f, 0.6f));
            return missing;
        }

        var visual = template.Instantiate(root);
        Quiet(visual);
        if (visual.GetComponentInChildren<Renderer>(includeInactive: true) == null)
        {
            // Nothing to see (a template that is missing, or a bare object): a marker box stands in.
            Draw.Box("Placeholder", visual.Transform, new Vector3(0f, 0.4f, 0f), new Vector3(0.8f), new Color(1f, 0.2f, 0.6f));
        }

        return visual;
    }

    /// <summary>Stops what a placed object would do in play: bodies don't move, colliders don't collide, behaviours don't run.</summary>
    private static void Quiet(SceneObject visual)
    {
        foreach (var c in visual.GetComponentsInChildren<Component>(includeInactive: true))
        {
            switch (c)
            {
                case Rigidbody body:
                    body.IsKinematic = true;
                    body.UseGravity = false;
                    break;
                case Collider collider:
                    collider.Enabled = false;
                    break;
                case Shape or HumanoidModel or Renderer or MeshFilter or Engine.Animation.Animator or TextMesh:
                    break;
                default:
                    if (c.GetType().Assembly == typeof(Shape).Assembly)
                    {
                        c.Enabled = false;
                    }

                    break;
            }
        }
    }
}
