using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rushline.Engine.Storage;
using Rushline.Game;

namespace Rushline.Editor.Levels;

/// <summary>
/// Reads and writes level templates in the format the game loads. A node is taken as a slab, a holed
/// slab, the marker, an enemy or a bomb only when writing that item back gives the same node;
/// anything else is kept as read, so opening and saving a level never changes what it means.
/// </summary>
public static class LevelFile
{
    public const string PlayerMarkerTemplate = Game.Bootstrap.GameContent.PlayerMarker;
    public const string BombTemplate = Game.Bootstrap.GameContent.Bomb;
    public const string EnemyFolder = "Enemies/";
    public const string DefaultTopColor = "#9EE08C";
    public const string DefaultSideColor = "#8F6E57";

    private static readonly string[] _holedPieceNames = ["North", "South", "West", "East"];

    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        IndentSize = 1,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonNodeOptions _nodeOptions = new() { PropertyNameCaseInsensitive = false };

    internal static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses level JSON; throws <see cref="FormatException"/> naming the file when it is not a level node.</summary>
    public static LevelDocument Read(string json, string assetPath)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, _nodeOptions, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{assetPath}.json: expected JSON text: {e.Message}", e);
        }

        if (node is not JsonObject root)
        {
            throw new FormatException($"{assetPath}.json: expected a template node object");
        }

        // Only a level is opened as one: saving an enemy or a table as a level would break the content.
        if (FindComponent(root, "Level") == null)
        {
            throw new FormatException($"{assetPath}.json is not a level: its root has no Level component");
        }

        var doc = new LevelDocument { AssetPath = assetPath, Name = LastSegment(assetPath) };
        if (root["name"] is JsonValue nameValue && nameValue.TryGetValue(out string? name))
        {
            doc.Name = name;
        }

        var rest = new JsonObject();
        foreach (var (key, value) in root)
        {
            if (key != "children")
            {
                rest[key] = value?.DeepClone();
            }
        }

        doc.RootRest = rest;
        var levelFields = FindComponentFields(rest, "Level");
        if (levelFields?["_screenContainsWholeGround"] is JsonValue flag && flag.TryGetValue(out bool whole))
        {
            doc.ScreenContainsWholeGround = whole;
        }

        if (root["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is JsonObject obj)
                {
                    doc.Items.Add(ReadItem(obj));
                }
            }
        }

        return doc;
    }

    public static LevelDocument Load(string file, string assetPath) => Read(SafeFile.ReadAllText(file, SafeFile.DefaultMaxBytes), assetPath);

    /// <summary>The level as template JSON, with one-space indents like the other data files.</summary>
    public static string Write(LevelDocument doc)
    {
        var root = new JsonObject();
        bool hasComponents = false;
        foreach (var (key, value) in doc.RootRest)
        {
            root[key] = value?.DeepClone();
            hasComponents |= key == "components";
        }

        root["name"] = doc.Name;
        if (!hasComponents)
        {
            root["components"] = new JsonArray(new JsonObject { ["type"] = "Level" });
        }

        var fields = FindComponentFields(root, "Level", create: true)!;
        fields["_screenContainsWholeGround"] = doc.ScreenContainsWholeGround;

        var children = new JsonArray();
        foreach (var item in SaveOrder(doc.Items))
        {
            children.Add(WriteItem(item));
        }

        root["children"] = children;
        return root.ToJsonString(WriteOptions) + "\n";
    }

    /// <summary>Grounds, then the marker, enemies (their order is the entrance order), bombs and the rest; stable within each.</summary>
    public static List<LevelItem> SaveOrder(IEnumerable<LevelItem> items)
    {
        var list = new List<LevelItem>(items);
        var order = new Dictionary<LevelItem, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < list.Count; i++)
        {
            order[list[i]] = i;
        }

        list.Sort((a, b) =>
        {
            int ka = a.Kind.SaveRank, kb = b.Kind.SaveRank;
            return ka != kb ? ka.CompareTo(kb) : order[a].CompareTo(order[b]);
        });
        NameItems(list);
        return list;
    }

    /// <summary>Gives items in save order the names they are saved under: each kind's name and its number within its group ("Ground0", "Runner1").</summary>
    public static void NameItems(IReadOnlyList<LevelItem> ordered)
    {
        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in ordered)
        {
            if (item.Kind.Shape == ItemShape.Kept)
            {
                continue;
            }

            counters.TryGetValue(item.Kind.NameGroup, out int n);
            counters[item.Kind.NameGroup] = n + 1;
            item.Name = item.Kind.SavedName(item, n);
        }
    }

    public static JsonObject WriteItem(LevelItem item)
    {
        switch (item.Kind.Shape)
        {
            case ItemShape.Ground:
                return SlabNode(item.Name, item.Position, item.Yaw, item.Size, item.TopColor, item.SideColor);
            case ItemShape.HoledGround:
                {
                    var node = new JsonObject { ["name"] = item.Name, ["position"] = Vec(item.Position) };
                    AddYaw(node, item.Yaw);
                    var pieces = new JsonArray();
                    var shapes = item.HoledPieces();
                    for (int i = 0; i < shapes.Length; i++)
                    {
                        var (offset, size) = shapes[i];
                        pieces.Add(SlabNode(_holedPieceNames[i], new Vector3(offset.X, 0f, offset.Y), 0f, size, item.TopColor, item.SideColor));
                    }

                    node["children"] = pieces;
                    return node;
                }

            case ItemShape.Placed:
                {
                    var node = new JsonObject
                    {
                        ["template"] = item.Template,
                        ["name"] = item.Name,
                        ["position"] = Vec(item.Position),
                    };
                    AddYaw(node, item.Yaw);
                    if (item.Overrides.Count > 0)
                    {
                        var fields = new JsonObject();
                        foreach (var (key, value) in item.Overrides)
                        {
                            fields[key] = Number(value);
                        }

                        node["components"] = new JsonArray(new JsonObject
                        {
                            ["type"] = item.Kind.Component?.Name ?? nameof(Game.Fighters.Fighter),
                            ["fields"] = fields,
                        });
                    }

                    return node;
                }

            default:
                {
                    var node = item.Raw?.DeepClone().AsObject() ?? new JsonObject();
                    node["position"] = Vec(item.Position);
                    return node;
                }
        }
    }

    private static LevelItem ReadItem(JsonObject node)
    {
        var raw = new LevelItem { Kind = ItemKind.Other, Raw = node.DeepClone().AsObject(), Name = Str(node, "name") ?? "" };
        TryVec(node["position"], out var rawPosition);
        raw.Position = rawPosition;

        var candidate = Recognise(node);
        if (candidate != null && Equivalent(node, WriteItem(candidate)))
        {
            return candidate;
        }

        return raw;
    }

    private static LevelItem? Recognise(JsonObject node)
    {
        var name = Str(node, "name") ?? "";
        if (!TryVec(node["position"] ?? new JsonArray(0, 0, 0), out var position))
        {
            return null;
        }

        float yaw = 0f;
        if (node["rotation"] is { } rotation && !TryYaw(rotation, out yaw))
        {
            return null;
        }

        var template = Str(node, "template");
        if (template != null)
        {
            if (ItemKind.OfTemplate(template) is not { } kind)
            {
                return null;
            }

            var item = new LevelItem { Kind = kind, Name = name, Template = template, Position = position, Yaw = yaw };
            if (node["components"] is JsonArray components && components.Count == 1 && components[0] is JsonObject c
                && c["fields"] is JsonObject fields)
            {
                foreach (var (key, value) in fields)
                {
                    if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
                    {
                        item.Overrides[key] = ToDouble(v);
                    }
                }
            }

            return item;
        }

        if (node["components"] != null)
        {
            var slab = ReadSlab(node);
            if (slab == null)
            {
                return null;
            }

            slab.Name = name;
            slab.Position = position;
            slab.Yaw = yaw;
            return slab;
        }

        if (node["children"] is JsonArray { Count: 4 } children)
        {
            var pieces = new LevelItem?[4];
            for (int i = 0; i < 4; i++)
            {
                pieces[i] = children[i] is JsonObject o ? ReadSlab(o) : null;
                if (pieces[i] == null)
                {
                    return null;
                }
            }

            var north = pieces[0]!;
            var west = pieces[2]!;
            var east = pieces[3]!;
            float width = north.Size.X;
            float holeDepth = west.Size.Y;
            float depth = north.Size.Y + pieces[1]!.Size.Y + holeDepth;
            float holeWidth = width - west.Size.X - east.Size.X;
            return new LevelItem
            {
                Kind = ItemKind.HoledSlab,
                Name = name,
                Position = position,
                Yaw = yaw,
                Size = new Vector2(width, depth),
                HoleSize = new Vector2(holeWidth, holeDepth),
                TopColor = north.TopColor,
                SideColor = north.SideColor,
            };
        }

        return null;
    }

    private static LevelItem? ReadSlab(JsonObject node)
    {
        var size = FindComponentFields(node, "BoxCollider")?["Size"];
        if (!TryVec(size, out var s))
        {
            return null;
        }

        string? top = null, side = null;
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is JsonObject o)
                {
                    var color = FindComponentFields(o, "Shape")?["_color"] is JsonValue cv && cv.TryGetValue(out string? text) ? text : null;
                    if (Str(o, "name") == "Top")
                    {
                        top = color;
                    }
                    else if (Str(o, "name") == "Mesh")
                    {
                        side = color;
                    }
                }
            }
        }

        var item = new LevelItem
        {
            Kind = ItemKind.Slab,
            Size = new Vector2(s.X, s.Z),
            TopColor = top ?? DefaultTopColor,
            SideColor = side ?? DefaultSideColor,
        };
        TryVec(node["position"] ?? new JsonArray(0, 0, 0), out var p);
        item.Position = p;
        return item;
    }

    private static JsonObject SlabNode(string name, Vector3 position, float yaw, Vector2 size, string top, string side)
    {
        var node = new JsonObject
        {
            ["name"] = name,
            ["layer"] = Layers.Ground,
            ["position"] = Vec(position),
        };
        AddYaw(node, yaw);
        node["components"] = new JsonArray(
            new JsonObject
            {
                ["type"] = "BoxCollider",
                ["fields"] = new JsonObject
                {
                    ["Size"] = Vec(new Vector3(size.X, LevelItem.DefaultThickness, size.Y)),
                    ["Center"] = Vec(new Vector3(0f, -0.5f * LevelItem.DefaultThickness, 0f)),
                },
            },
            new JsonObject { ["type"] = "Ground" });
        node["children"] = new JsonArray(
            ShapeNode("Mesh", new Vector3(0f, -0.55f, 0f), new Vector3(size.X, 0.9f, size.Y), side),
            ShapeNode("Top", new Vector3(0f, -0.05f, 0f), new Vector3(size.X, 0.1f, size.Y), top));
        return node;
    }

    private static JsonObject ShapeNode(string name, Vector3 position, Vector3 scale, string color) => new()
    {
        ["name"] = name,
        ["position"] = Vec(position),
        ["scale"] = Vec(scale),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Shape",
            ["fields"] = new JsonObject { ["_mesh"] = "Box", ["_color"] = color },
        }),
    };

    private static void AddYaw(JsonObject node, float yaw)
    {
        float y = NormalizeYaw(yaw);
        if (y != 0f)
        {
            node["rotation"] = Vec(new Vector3(0f, y, 0f));
        }
    }

    /// <summary>A yaw in [0, 360).</summary>
    public static float NormalizeYaw(float yaw)
    {
        float y = yaw % 360f;
        if (y < 0f)
        {
            y += 360f;
        }

        return MathF.Abs(y) < 1e-4f || MathF.Abs(y - 360f) < 1e-4f ? 0f : y;
    }

    private static JsonObject? FindComponent(JsonObject node, string type)
    {
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c is JsonObject o && Str(o, "type") == type)
                {
                    return o;
                }
            }
        }

        return null;
    }

    internal static JsonObject? FindComponentFields(JsonObject node, string type, bool create = false)
    {
        if (node["components"] is not JsonArray components)
        {
            return null;
        }

        foreach (var c in components)
        {
            if (c is JsonObject o && Str(o, "type") == type)
            {
                if (o["fields"] is JsonObject fields)
                {
                    return fields;
                }

                if (create)
                {
                    var made = new JsonObject();
                    o["fields"] = made;
                    return made;
                }

                return null;
            }
        }

        if (!create)
        {
            return null;
        }

        var added = new JsonObject();
        components.Add(new JsonObject { ["type"] = type, ["fields"] = added });
        return added;
    }

    private static JsonArray Vec(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    private static JsonNode Number(double value)
    {
        if (value == Math.Floor(value) && Math.Abs(value) < 1e15)
        {
            return JsonValue.Create((long)value);
        }

        return JsonValue.Create(value);
    }

    private static JsonNode Number(float value) =>
        value == MathF.Floor(value) && MathF.Abs(value) < 1e9f ? JsonValue.Create((long)value) : JsonValue.Create(value);

    private static string? Str(JsonObject node, string key) => node[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static bool TryVec(JsonNode? node, out Vector3 v)
    {
        v = default;
        if (node is not JsonArray { Count: 3 } a)
        {
            return false;
        }

        var f = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
            {
                return false;
            }

            f[i] = (float)ToDouble(value);
        }

        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    private static bool TryYaw(JsonNode node, out float yaw)
    {
        yaw = 0f;
        if (!TryVec(node, out var e) || e.X != 0f || e.Z != 0f)
        {
            return false;
        }

        yaw = e.Y;
        return true;
    }

    /// <summary>Same JSON meaning: objects by key regardless of order, numbers by value.</summary>
    public static bool Equivalent(JsonNode? a, JsonNode? b)
    {
        switch (a)
        {
            case null:
                return b == null;
            case JsonObject oa:
                {
                    if (b is not JsonObject ob || oa.Count != ob.Count)
                    {
                        return false;
                    }

                    foreach (var (key, value) in oa)
                    {
                        if (!ob.TryGetPropertyValue(key, out var other) || !Equivalent(value, other))
                        {
                            return false;
                        }
                    }

                    return true;
                }

            case JsonArray aa:
                {
                    if (b is not JsonArray ab || aa.Count != ab.Count)
                    {
                        return false;
                    }

                    for (int i = 0; i < aa.Count; i++)
                    {
                        if (!Equivalent(aa[i], ab[i]))
                        {
                            return false;
                        }
                    }

                    return true;
                }

            default:
                {
                    if (b is not JsonValue vb)
                    {
                        return false;
                    }

                    var va = (JsonValue)a;
                    if (va.GetValueKind() == JsonValueKind.Number && vb.GetValueKind() == JsonValueKind.Number)
                    {
                        double x = ToDouble(va), y = ToDouble(vb);
                        return Math.Abs(x - y) <= 1e-5 * Math.Max(1.0, Math.Abs(x));
                    }

                    return va.GetValueKind() == vb.GetValueKind() && va.ToJsonString() == vb.ToJsonString();
                }
        }
    }

    private static double ToDouble(JsonValue v) => double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);

    public static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>A number for the panel and the status bar; a value that rounds to zero reads "0", never "-0".</summary>
    internal static string Format(float value)
    {
        float shown = MathF.Round(value, 3);
        return (shown == 0f ? 0f : shown).ToString("0.###", CultureInfo.InvariantCulture);
    }
}
