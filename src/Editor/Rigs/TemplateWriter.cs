using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Rushline.Editor.Levels;
using Rushline.Engine;
using Rushline.Engine.Resources;

namespace Rushline.Editor.Rigs;

/// <summary>
/// Writes a scene object tree back as a template file: every object with its placement and every
/// component with the serialized fields that differ from a new component's. References inside the
/// tree become {"$ref"} paths, templates {"$template"} and assets {"$asset"} (by the paths they were
/// loaded from). Used by the rig tools, which load a template, change it and save it again.
/// </summary>
public sealed class TemplateWriter
{
    private readonly Dictionary<object, string> _assetPaths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, Component?> _defaults = [];
    private readonly HashSet<Component> _derived = new(ReferenceEqualityComparer.Instance);
    private SceneObject _root = null!;

    /// <summary>Tells the writer where an asset that is not a data asset (an animator controller) was loaded from.</summary>
    public void KnowAsset(object asset, string path) => _assetPaths[asset] = path;

    /// <summary>Reads every {"$asset": path} of a template text and loads it, so the same objects are written back by path.</summary>
    public void KnowAssetsOf(JsonNode? node, AssetLoader loader)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 1 && o["$asset"] is JsonValue v && v.TryGetValue(out string? path) && loader.Load(path) is { } asset)
                {
                    KnowAsset(asset, path);
                }

                foreach (var (_, child) in o)
                {
                    KnowAssetsOf(child, loader);
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    KnowAssetsOf(child, loader);
                }

                break;
        }
    }

    /// <summary>
    /// Marks the components that other components made when the template was instantiated (a shape's
    /// mesh renderer): they are not part of the file and are not written back. Walks the file's nodes
    /// and the instance together.
    /// </summary>
    public void KnowDerivedComponents(JsonNode? node, SceneObject obj)
    {
        if (node is not JsonObject o)
        {
            return;
        }

        var declared = new HashSet<string>(StringComparer.Ordinal);
        if (o["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c is JsonObject co && co["type"] is JsonValue v && v.TryGetValue(out string? type))
                {
                    declared.Add(type);
                }
            }
        }

        foreach (var c in obj.Components)
        {
            var t = c.GetType();
            if (!declared.Contains(t.Name) && !declared.Contains(t.FullName ?? t.Name))
            {
                _derived.Add(c);
            }
        }

        if (o["children"] is JsonArray children)
        {
            for (int i = 0; i < children.Count && i < obj.Transform.ChildCount; i++)
            {
                KnowDerivedComponents(children[i], obj.Transform.GetChild(i).SceneObject);
            }
        }
    }

    public string Write(SceneObject root)
    {
        _root = root;
        return Node(root).ToJsonString(LevelFile.WriteOptions) + "\n";
    }

    private JsonObject Node(SceneObject obj)
    {
        var t = obj.Transform;
        var node = new JsonObject { ["name"] = obj.Name };
        if (!obj.ActiveSelf)
        {
            node["active"] = false;
        }

        if (obj.Layer != 0)
        {
            node["layer"] = obj.Layer;
        }

        if (obj.Tag != null)
        {
            node["tag"] = obj.Tag;
        }

        if (t.LocalPosition != Vector3.Zero)
        {
            node["position"] = Vec(t.LocalPosition);
        }

        if (t.LocalRotation != Quaternion.Identity)
        {
            var q = t.LocalRotation;
            node["rotation"] = new JsonArray(Num(q.X), Num(q.Y), Num(q.Z), Num(q.W));
        }

        if (t.LocalScale != Vector3.One)
        {
            node["scale"] = Vec(t.LocalScale);
        }

        var components = new JsonArray();
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || _derived.Contains(c))
            {
                continue;
            }

            var entry = new JsonObject { ["type"] = TypeName(c.GetType()) };
            if (!c.Enabled)
            {
                entry["enabled"] = false;
            }

            var fields = Fields(c);
            if (fields.Count > 0)
            {
                entry["fields"] = fields;
            }

            components.Add(entry);
        }

        if (components.Count > 0)
        {
            node["components"] = components;
        }

        if (t.ChildCount > 0)
        {
            var children = new JsonArray();
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (!child.IsDestroyed)
                {
                    children.Add(Node(child));
                }
            }

            node["children"] = children;
        }

        return node;
    }

    private JsonObject Fields(Component c)
    {
        var fields = new JsonObject();
        var fresh = Default(c.GetType());
        foreach (var member in ComponentRegistry.GetSerializedMembers(c.GetType()))
        {
            JsonNode? value;
            try
            {
                value = Value(member.GetValue(c), 0);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or System.Reflection.TargetInvocationException)
            {
                continue;
            }

            if (fresh != null)
            {
                try
                {
                    var baseline = Value(member.GetValue(fresh), 0);
                    if ((value == null && baseline == null) || (value != null && baseline != null && LevelFile.Equivalent(value, baseline)))
                    {
                        continue;
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or NullReferenceException or System.Reflection.TargetInvocationException)
                {
                }
            }

            fields[member.Name] = value;
        }

        return fields;
    }

    private Component? Default(Type type)
    {
        if (!_defaults.TryGetValue(type, out var fresh))
        {
            try
            {
                fresh = Activator.CreateInstance(type) as Component;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                fresh = null;
            }

            _defaults[type] = fresh;
        }

        return fresh;
    }

    private JsonNode? Value(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case bool b:
                return JsonValue.Create(b);
            case string s:
                return JsonValue.Create(s);
            case Enum e:
                return JsonValue.Create(e.ToString());
            case int or long or short or byte or uint:
                return JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case float f:
                return float.IsFinite(f) ? Num(f) : null;
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : null;
            case Vector2 v:
                return new JsonArray(Num(v.X), Num(v.Y));
            case Vector3 v:
                return Vec(v);
            case Vector4 v:
                return new JsonArray(Num(v.X), Num(v.Y), Num(v.Z), Num(v.W));
            case Quaternion q:
                return new JsonArray(Num(q.X), Num(q.Y), Num(q.Z), Num(q.W));
            case Color c:
                return new JsonArray(Num(c.R), Num(c.G), Num(c.B), Num(c.A));
            case SceneObject o:
                return Ref(o);
            case Transform t:
                return Ref(t.SceneObject);
            case Component c:
                return c.IsDestroyed ? null : Ref(c.SceneObject);
            case Template t:
                return new JsonObject { ["$template"] = t.Path };
        }

        if (_assetPaths.TryGetValue(value, out var path))
        {
            return new JsonObject { ["$asset"] = path };
        }

        if (value is DataAsset { AssetPath.Length: > 0 } data)
        {
            return new JsonObject { ["$asset"] = data.AssetPath };
        }

        if (depth > 4)
        {
            return null;
        }

        if (value is IEnumerable list)
        {
            var array = new JsonArray();
            foreach (var item in list)
            {
                array.Add(Value(item, depth + 1));
            }

            return array;
        }

        var type = value.GetType();
        var members = ComponentRegistry.GetSerializedMembers(type);
        if (members.Count == 0 || typeof(DataAsset).IsAssignableFrom(type))
        {
            return null;
        }

        var obj = new JsonObject();
        foreach (var m in members)
        {
            var v = Value(m.GetValue(value), depth + 1);
            if (v != null)
            {
                obj[m.Name] = v;
            }
        }

        return obj;
    }

    private JsonNode? Ref(SceneObject target)
    {
        var parts = new List<string>();
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == _root)
            {
                parts.Reverse();
                return new JsonObject { ["$ref"] = string.Join("/", parts) };
            }

            parts.Add(t.SceneObject.Name);
        }

        // Outside the tree: a template can't hold it.
        return null;
    }

    private static string TypeName(Type type) =>
        ComponentRegistry.FindType(type.Name) == type ? type.Name : type.FullName ?? type.Name;

    private static JsonArray Vec(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));

    private static JsonNode Num(float f) =>
        f == MathF.Floor(f) && MathF.Abs(f) < 1e9f ? JsonValue.Create((long)f) : JsonValue.Create(f);
}
