namespace Rushline.Engine.Resources;

/// <summary>A kind of asset file: the types it yields, its file extensions and its parser.</summary>
internal sealed class AssetKind(Type[] types, string[] extensions, Func<AssetSource, Type?, object?> parse)
{
    public Type[] Types { get; } = types;

    public string[] Extensions { get; } = extensions;

    public Func<AssetSource, Type?, object?> Parse { get; } = parse;

    /// <summary>True if a request for <paramref name="requested"/> (null: anything) may be served by this kind.</summary>
    public bool Accepts(Type? requested)
    {
        if (requested == null)
        {
            return true;
        }

        foreach (var t in Types)
        {
            if (requested.IsAssignableFrom(t) || t.IsAssignableFrom(requested))
            {
                return true;
            }
        }

        return false;
    }
}
