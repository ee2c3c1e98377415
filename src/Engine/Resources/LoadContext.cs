using System.Text.Json;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Resources;

/// <summary>The file being read and where its problems are reported.</summary>
internal sealed class LoadContext(string file, AssetLoader? loader, bool allowReferences)
{
    /// <summary>The file name as the messages show it, relative to the asset root.</summary>
    public string File { get; } = file;

    public AssetLoader? Loader { get; } = loader;

    /// <summary>Templates may refer to their own objects; data assets may not.</summary>
    public bool AllowReferences { get; } = allowReferences;

    public int ErrorCount { get; private set; }

    public void Error(string location, string message)
    {
        ErrorCount++;
        Log.Error(location.Length == 0 ? $"{File}: {message}" : $"{File}: {location}: {message}");
    }

    /// <summary>A short description of a JSON value for "got ..." in messages.</summary>
    public static string Describe(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                return $"string \"{(s.Length > 40 ? s[..40] + "..." : s)}\"";
            case JsonValueKind.Number:
                return "number " + e.GetRawText();
            case JsonValueKind.True:
                return "true";
            case JsonValueKind.False:
                return "false";
            case JsonValueKind.Null:
                return "null";
            case JsonValueKind.Array:
                return $"an array of {e.GetArrayLength()}";
            case JsonValueKind.Object:
                return "an object";
            default:
                return e.ValueKind.ToString();
        }
    }
}
