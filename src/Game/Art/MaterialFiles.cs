using System.Text.Json;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;

namespace Rushline.Game.Art;

/// <summary>
/// Materials as data files (".material.json"): {"color": "#RRGGBB", "unlit": false,
/// "transparent": false, "texture": "Circle"}. Texture names are the generated game textures.
/// </summary>
public static class MaterialFiles
{
    public const string Extension = ".material.json";

    public static void Register() => AssetLoader.RegisterType<Material>([Extension], Parse);

    public static Material Parse(AssetSource source)
    {
        using var doc = JsonDocument.Parse(source.Text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object with \"color\"");
        }

        var material = new Material(Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(source.FileName)));
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "color":
                    if (property.Value.ValueKind != JsonValueKind.String || !Color.TryParseHex(property.Value.GetString()!, out var color))
                    {
                        throw new FormatException($"color: expected \"#RRGGBB\" or \"#RRGGBBAA\", got {property.Value.GetRawText()}");
                    }

                    material.Color = color;
                    break;
                case "unlit":
                    material.Unlit = ReadBool(property);
                    break;
                case "transparent":
                    material.Transparent = ReadBool(property);
                    break;
                case "texture":
                    material.MainTexture = property.Value.GetString() switch
                    {
                        "Circle" => GameTextures.Circle,
                        "White" => GameTextures.White,
                        "Gauge" => GameTextures.Gauge,
                        var other => throw new FormatException($"texture: expected Circle, White or Gauge, got \"{other}\""),
                    };
                    break;
                default:
                    throw new FormatException($"{property.Name}: unknown field; expected color, unlit, transparent or texture");
            }
        }

        return material;
    }

    private static bool ReadBool(JsonProperty property) => property.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{property.Name}: expected true or false, got {property.Value.GetRawText()}"),
    };
}
