namespace Rushline.Engine.Resources;

/// <summary>
/// Templates built by code (procedural models, generated content), found by name before any file:
/// <c>Load&lt;Template&gt;(name)</c>, {"$template": name} fields and {"template": name} nodes all look here first.
/// Process-wide; registering a name again replaces the earlier builder.
/// </summary>
public static class TemplateLibrary
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>Registers a builder that fills the root object it is given; returns the template.</summary>
    public static Template Register(string name, Action<SceneObject> build)
    {
        var template = Template.FromCode(AssetLoader.NormalizePath(name) ?? name, build);
        lock (_lock)
        {
            _templates[template.Path] = template;
        }

        return template;
    }

    /// <summary>
    /// Registers an existing template (one parsed from text by a tool) under <paramref name="name"/>,
    /// so loads of that path return it; returns the template.
    /// </summary>
    public static Template Register(string name, Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        lock (_lock)
        {
            _templates[AssetLoader.NormalizePath(name) ?? name] = template;
        }

        return template;
    }

    public static bool Unregister(string name)
    {
        lock (_lock)
        {
            return _templates.Remove(AssetLoader.NormalizePath(name) ?? name);
        }
    }

    public static bool TryGet(string name, out Template template)
    {
        lock (_lock)
        {
            return _templates.TryGetValue(AssetLoader.NormalizePath(name) ?? name, out template!);
        }
    }
}
