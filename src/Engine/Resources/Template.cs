using System.Numerics;
using System.Text.Json;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Resources;

/// <summary>
/// A description of an object tree (objects, components and their serialized settings) that can
/// be instantiated any number of times. Loaded from a JSON file (see README.md in this folder) or
/// built by code registered in <see cref="TemplateLibrary"/>. Each instance is an independent copy.
/// </summary>
public sealed class Template
{
    private const int MaximumNesting = 32;

    private readonly Action<SceneObject>? _builder;
    private TemplateNode? _root;

    private Template(string path, string file, Action<SceneObject>? builder)
    {
        Path = path;
        File = file;
        _builder = builder;
        Name = LastSegment(path);
    }

    /// <summary>The name of the root object.</summary>
    public string Name { get; private set; }

    /// <summary>The resource path (or the registered name of a code template).</summary>
    public string Path { get; }

    /// <summary>True for a template built by code.</summary>
    public bool IsCode => _builder != null;

    /// <summary>The root's stored local position (zero for code templates).</summary>
    public Vector3 RootPosition => _root?.Position ?? Vector3.Zero;

    /// <summary>The root's stored local rotation (identity for code templates).</summary>
    public Quaternion RootRotation => _root?.Rotation ?? Quaternion.Identity;

    /// <summary>The root's stored local scale (one for code templates).</summary>
    public Vector3 RootScale => _root?.Scale ?? Vector3.One;

    // The file name shown in error messages.
    internal string File { get; }

    /// <summary>A template whose <paramref name="build"/> fills the root object it is given.</summary>
    public static Template FromCode(string name, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new Template(name, name, build);
    }

    /// <summary>
    /// Parses template JSON text (tests, tools). References to other templates and assets go through
    /// <paramref name="loader"/>, by default the current scene's. Problems are logged under <paramref name="name"/>; null if the text is not JSON.
    /// </summary>
    public static Template? FromJson(string json, string name = "template", AssetLoader? loader = null)
    {
        loader ??= Scene.CurrentOrNull?.Assets;
        var template = CreateForFile(name, name + ".json");
        return template.ParseInto(json, loader) ? template : null;
    }

    internal static Template CreateForFile(string path, string file) => new(path, file, null);

    internal bool ParseInto(string json, AssetLoader? loader)
    {
        var ctx = new LoadContext(File, loader, allowReferences: true);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, AssetLoader.JsonOptions);
        }
        catch (JsonException e)
        {
            ctx.Error("", $"expected JSON text: {e.Message}");
            return false;
        }

        using (document)
        {
            var rootElement = document.RootElement;
            if (rootElement.ValueKind == JsonValueKind.Object && rootElement.TryGetProperty("fields", out _) && rootElement.TryGetProperty("type", out _))
            {
                ctx.Error("", "expected a template node, found a data asset ({\"type\", \"fields\"})");
                return false;
            }

            var root = TemplateParser.ParseNode(rootElement, ctx, "", Name);
            if (root == null)
            {
                return false;
            }

            _root = root;
            Name = root.Name ?? root.Include?.Name ?? Name;
            return true;
        }
    }

    /// <summary>
    /// Creates a copy under <paramref name="parent"/> (a root object of the current scene when null),
    /// placed at the root's stored local position, rotation and scale.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null) => InstantiateCore(parent, null);

    /// <summary>Creates a copy under <paramref name="parent"/> at a world position and rotation; the stored local scale is kept.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => InstantiateCore(parent, (position, rotation));

    /// <summary>Instantiates and returns the root's component <typeparamref name="T"/>, or null if the root has none.</summary>
    public T? Instantiate<T>(Transform? parent = null) where T : class => Instantiate(parent).GetComponent<T>();

    /// <summary>
    /// The first <typeparamref name="T"/> of the root (else of the whole tree, depth first) as a
    /// detached component that belongs to no object, with its settings from the template and its
    /// references to objects and components left null. Nothing is added to any scene and no
    /// lifecycle callback runs. Null when the template has no such component.
    /// </summary>
    public T? Peek<T>() where T : Component => (T?)Peek(typeof(T));

    public Component? Peek(Type componentType)
    {
        var previous = Scene.CurrentOrNull;
        var scratch = new Scene();
        try
        {
            if (previous != null)
            {
                scratch.ShareAssetsOf(previous);
            }

            // The scope is never closed: nothing built here is ever created or enabled.
            scratch.BeginConstruction();
            var root = Build(scratch, null, 0);
            var found = FindDepthFirst(root, componentType);
            return found == null ? null : DetachedCopy(found);
        }
        catch (Exception e)
        {
            Log.Error($"{File}: could not read its {componentType.Name}: {e.Message}");
            return null;
        }
        finally
        {
            scratch.Dispose();
            previous?.MakeCurrent();
        }
    }

    private SceneObject InstantiateCore(Transform? parent, (Vector3 Position, Quaternion Rotation)? world)
    {
        var scene = parent?.SceneObject.Scene ?? Scene.Current;
        using (scene.BeginConstruction())
        {
            var root = Build(scene, parent, 0);
            if (world is { } w)
            {
                root.Transform.SetPositionAndRotation(w.Position, w.Rotation);
            }

            return root;
        }
    }

    /// <summary>Builds the tree inside an open construction scope, then sets every field (references resolve against this root).</summary>
    internal SceneObject Build(Scene scene, Transform? parent, int depth)
    {
        if (depth > MaximumNesting)
        {
            Log.Error($"{File}: templates nested more than {MaximumNesting} deep; does it include itself?");
            return new SceneObject(scene, Name, parent);
        }

        if (_builder != null)
        {
            var obj = new SceneObject(scene, Name, parent);
            try
            {
                _builder(obj);
            }
            catch (Exception e)
            {
                Log.Error($"Template \"{Path}\": its builder failed");
                Log.Exception(e);
            }

            return obj;
        }

        if (_root == null)
        {
            return new SceneObject(scene, Name, parent);
        }

        var pending = new List<(Component Component, ComponentSpec Spec)>();
        var root = BuildNode(scene, _root, parent, pending, depth);
        var resolver = new ReferenceResolver(root);
        foreach (var (component, spec) in pending)
        {
            FieldAssignment.ApplyAll(component, spec.Fields, resolver, File);
        }

        return root;
    }

    private SceneObject BuildNode(Scene scene, TemplateNode node, Transform? parent, List<(Component, ComponentSpec)> pending, int depth)
    {
        SceneObject obj;
        if (node.Include != null)
        {
            obj = node.Include.Build(scene, parent, depth + 1);
            if (node.Name != null)
            {
                obj.Name = node.Name;
            }

            foreach (var spec in node.Components)
            {
                // Fields given for a component the nested template already has override its values; other components are added.
                var existing = FindComponent(obj, spec.Type);
                if (existing == null)
                {
                    existing = AddComponent(obj, spec);
                }
                else if (spec.Enabled is bool enabled)
                {
                    existing.Enabled = enabled;
                }

                if (existing != null)
                {
                    pending.Add((existing, spec));
                }
            }
        }
        else
        {
            obj = new SceneObject(scene, node.Name ?? Name, parent);
            foreach (var spec in node.Components)
            {
                var component = AddComponent(obj, spec);
                if (component != null)
                {
                    pending.Add((component, spec));
                }
            }
        }

        var t = obj.Transform;
        if (node.Position is { } p)
        {
            t.LocalPosition = p;
        }

        if (node.Rotation is { } r)
        {
            t.LocalRotation = r;
        }

        if (node.Scale is { } s)
        {
            t.LocalScale = s;
        }

        if (node.Layer is { } layer)
        {
            obj.Layer = layer;
        }

        if (node.Tag != null)
        {
            obj.Tag = node.Tag;
        }

        foreach (var child in node.Children)
        {
            BuildNode(scene, child, t, pending, depth);
        }

        if (node.Active is { } active)
        {
            obj.SetActive(active);
        }

        return obj;
    }

    private Component? AddComponent(SceneObject obj, ComponentSpec spec)
    {
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(spec.Type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            Log.Error($"{File}: could not create a {spec.Type.Name}: {(e.InnerException ?? e).Message}");
            return null;
        }

        obj.AddComponent(component);
        if (spec.Enabled is bool enabled)
        {
            component.Enabled = enabled;
        }

        return component;
    }

    private static Component? FindComponent(SceneObject obj, Type type)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }

        return null;
    }

    private static Component? FindDepthFirst(SceneObject obj, Type type)
    {
        var found = FindComponent(obj, type);
        if (found != null)
        {
            return found;
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            found = FindDepthFirst(t.GetChild(i).SceneObject, type);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static Component DetachedCopy(Component source)
    {
        var type = source.GetType();
        var copy = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var member in ComponentRegistry.GetSerializedMembers(type))
        {
            if (PointsIntoScene(member.Type))
            {
                continue;
            }

            member.SetValue(copy, member.GetValue(source));
        }

        copy.Enabled = source.Enabled;
        return copy;
    }

    private static bool PointsIntoScene(Type type)
    {
        if (type.IsArray)
        {
            return PointsIntoScene(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return PointsIntoScene(type.GetGenericArguments()[0]);
        }

        return type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public override string ToString() => Path;
}
