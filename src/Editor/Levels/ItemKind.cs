using System.Numerics;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;

namespace Rushline.Editor.Levels;

/// <summary>How an object of a level is built in its file.</summary>
public enum ItemShape
{
    /// <summary>One box of ground.</summary>
    Ground,

    /// <summary>A box of ground with a rectangular hole in the middle (four boxes around it).</summary>
    HoledGround,

    /// <summary>An instance of a template (the marker, an enemy, a bomb), with fields of its component set by the level.</summary>
    Placed,

    /// <summary>A node the editor does not model; kept as read, and only moved.</summary>
    Kept,
}

/// <summary>What the game's camera makes of an object when it frames a level.</summary>
public enum FramingRole
{
    None,

    /// <summary>Its corners belong to the stage the camera may show whole.</summary>
    Stage,

    /// <summary>The player's start: the camera keeps room around it.</summary>
    Player,

    /// <summary>An enemy: kept in view with its radius and a margin.</summary>
    Enemy,
}

/// <summary>The picture of a kind in the palette.</summary>
public enum KindIcon
{
    Slab,
    HoledSlab,
    Gap,
    Fighter,
    Bomb,
    Marker,
}

/// <summary>
/// One kind of object a level holds, described once: how its file names, orders and builds it, which
/// fields the designer sets and within what, what the palette offers, how the camera frames it and
/// which level rules apply. The level file, the editor's panel and palette, the framing, the live
/// checks and the level-design tool all read these; adding a kind is adding one here.
/// </summary>
public sealed class ItemKind
{
    /// <summary>How far from the origin an object may be placed, in units either way.</summary>
    public const float PositionLimit = 100f;

    /// <summary>The largest slab side, in units.</summary>
    public const float SizeLimit = 100f;

    public const float MinSlabSize = 0.5f;

    private static readonly ItemField[] _place =
    [
        ItemField.Number("x", "X", -PositionLimit, PositionLimit, i => i.Position.X, (i, v) => i.Position = i.Position with { X = (float)v }),
        ItemField.Number("z", "Z", -PositionLimit, PositionLimit, i => i.Position.Z, (i, v) => i.Position = i.Position with { Z = (float)v }),
        ItemField.Turn(),
    ];

    private static readonly ItemField[] _size =
    [
        ItemField.Number("width", "Width", MinSlabSize, SizeLimit, i => i.Size.X, (i, v) => i.Size = i.Size with { X = (float)v }),
        ItemField.Number("depth", "Depth", MinSlabSize, SizeLimit, i => i.Size.Y, (i, v) => i.Size = i.Size with { Y = (float)v }),
    ];

    private static readonly ItemField[] _hole =
    [
        // The hole leaves at least half a unit of ground on every side.
        ItemField.Number("holeWidth", "Hole width", 0, SizeLimit, i => i.HoleSize.X, (i, v) => i.HoleSize = i.HoleSize with { X = (float)v }, i => i.Size.X - 1f),
        ItemField.Number("holeDepth", "Hole depth", 0, SizeLimit, i => i.HoleSize.Y, (i, v) => i.HoleSize = i.HoleSize with { Y = (float)v }, i => i.Size.Y - 1f),
    ];

    private static readonly ItemField _topColour = ItemField.Colour("top", "Top colour", i => i.TopColor, (i, v) => i.TopColor = v);

    public static readonly ItemKind Slab = new("Slab", ItemShape.Ground)
    {
        Label = "Slab",
        NodeName = "Ground",
        NameGroup = "Ground",
        SaveRank = 0,
        Framing = FramingRole.Stage,
        Fields = [.. _place, .. _size, _topColour],
        Palette =
        [
            new("Slab", KindIcon.Slab, (_, at) => [Ground(at, new Vector2(6f, 6f))]),
            new("Gap", KindIcon.Gap, (_, at) => [Ground(at - new Vector3(0f, 0f, 3f), new Vector2(8f, 4f)), Ground(at + new Vector3(0f, 0f, 3f), new Vector2(8f, 4f))]),
        ],
    };

    public static readonly ItemKind HoledSlab = new("HoledSlab", ItemShape.HoledGround)
    {
        Label = "Holed slab",
        NodeName = "HoledGround",
        NameGroup = "Ground",
        SaveRank = 0,
        Framing = FramingRole.Stage,
        Fields = [.. _place, .. _size, .. _hole, _topColour],
        Palette =
        [
            new("Holed slab", KindIcon.HoledSlab, (_, at) =>
                [new LevelItem { Kind = HoledSlab!, Position = at, Size = new Vector2(10f, 10f), HoleSize = new Vector2(3f, 3f) }]),
        ],
    };

    public static readonly ItemKind PlayerMarker = new("PlayerMarker", ItemShape.Placed)
    {
        Label = "Player marker",
        Template = LevelFile.PlayerMarkerTemplate,
        NodeName = "PlayerMarker",
        Numbered = false,
        SaveRank = 1,
        Unique = true,
        StandsOnGround = true,
        IsFighter = true,
        Framing = FramingRole.Player,
        MapColour = new(0.25f, 0.55f, 1f),
        Fields = _place,
        Palette = [new("Player", KindIcon.Marker, (_, at) => [PlayerMarker!.New(at)])],
    };

    public static readonly ItemKind Enemy = new("Enemy", ItemShape.Placed)
    {
        Label = "Enemy",
        TemplateFolder = LevelFile.EnemyFolder,
        NameGroup = "Enemy",
        SaveRank = 2,
        Component = typeof(Fighter),
        StandsOnGround = true,
        IsFighter = true,
        Framing = FramingRole.Enemy,
        Fields =
        [
            ItemField.Template("kind", "Kind"),
            .. _place,
            ItemField.Override("_maxHp", "HP", whole: true),
            ItemField.Override("_power", "Power", whole: true),
            ItemField.Override("_speed", "Speed", whole: false),
        ],

        DefaultYaw = 180f,

        // One entry per template in the folder.
        Palette = [new("", KindIcon.Fighter, (template, at) => [Enemy!.New(at, template)])],
    };

    public static readonly ItemKind Bomb = new("Bomb", ItemShape.Placed)
    {
        Label = "Bomb",
        Template = LevelFile.BombTemplate,
        NodeName = "Bomb",
        NameGroup = "Bomb",
        SaveRank = 3,
        Component = typeof(Rushline.Game.Fighters.Bomb),
        StandsOnGround = true,
        Fields =
        [
            .. _place,
            ItemField.Override("_damage", "Damage", whole: true),
            ItemField.Override("_blastDamage", "Blast damage", whole: true),
            ItemField.Override("_blastRange", "Blast range", whole: false),
        ],
        MapColour = new(0.12f, 0.12f, 0.15f),
        Palette = [new("Bomb", KindIcon.Bomb, (_, at) => [Bomb!.New(at)])],
    };

    public static readonly ItemKind Other = new("Other", ItemShape.Kept)
    {
        Label = "Other",
        SaveRank = 4,
        Fields = [_place[0], _place[1]],
    };

    /// <summary>Every kind, in palette order.</summary>
    public static IReadOnlyList<ItemKind> All { get; } = [Slab, HoledSlab, Enemy, Bomb, PlayerMarker, Other];

    private ItemKind(string name, ItemShape shape)
    {
        Name = name;
        Shape = shape;
    }

    /// <summary>The kind's name in code and logs ("HoledSlab").</summary>
    public string Name { get; }

    /// <summary>How the designer calls it ("Holed slab").</summary>
    public string Label { get; private init; } = "";

    public ItemShape Shape { get; }

    /// <summary>The one template a placed kind is made from ("Props/Bomb"), or null.</summary>
    public string? Template { get; private init; }

    /// <summary>The folder whose templates a placed kind may be made from ("Enemies/"), or null.</summary>
    public string? TemplateFolder { get; private init; }

    /// <summary>The saved node's name, before its number; null: the template's file name ("Runner").</summary>
    public string? NodeName { get; private init; }

    /// <summary>Kinds numbered together when saved (slabs and holed slabs share "Ground0", "HoledGround1", ...).</summary>
    public string NameGroup { get; private init; } = "";

    /// <summary>False for a kind that is saved under its bare name (there is one).</summary>
    public bool Numbered { get; private init; } = true;

    /// <summary>Where the kind comes in the saved file: ground, the marker, enemies (their entrance order), bombs, the rest.</summary>
    public int SaveRank { get; private init; }

    /// <summary>The component of the template whose fields a level may set ("Fighter" on enemies), or null.</summary>
    public Type? Component { get; private init; }

    /// <summary>A level has exactly one: placing it again moves it, and it can't be deleted or duplicated.</summary>
    public bool Unique { get; private init; }

    /// <summary>Must stand over ground, apart from the other pieces, at start.</summary>
    public bool StandsOnGround { get; private init; }

    /// <summary>A fighter stands there (the player or an enemy): it has a label and may not stand on an edge.</summary>
    public bool IsFighter { get; private init; }

    public FramingRole Framing { get; private init; }

    /// <summary>Its dot on a level's picture in the browser; when null, its template's line colour (else white).</summary>
    public Engine.Color? MapColour { get; private init; }

    /// <summary>The designer's fields in the side panel, in order.</summary>
    public IReadOnlyList<ItemField> Fields { get; private init; } = [];

    /// <summary>What the palette offers of this kind (a kind with a template folder: one of each template).</summary>
    public IReadOnlyList<PaletteShape> Palette { get; private init; } = [];

    public bool IsGround => Shape is ItemShape.Ground or ItemShape.HoledGround;

    /// <summary>The placed kind a template belongs to, or null.</summary>
    public static ItemKind? OfTemplate(string template)
    {
        foreach (var kind in All)
        {
            if (kind.Template == template || (kind.TemplateFolder != null && template.StartsWith(kind.TemplateFolder, StringComparison.Ordinal)))
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>The field with this key, or null.</summary>
    public ItemField? Field(string key)
    {
        foreach (var field in Fields)
        {
            if (field.Key == key)
            {
                return field;
            }
        }

        return null;
    }

    /// <summary>The name the node is saved under, given how many of its group came before.</summary>
    public string SavedName(LevelItem item, int number)
    {
        var name = NodeName ?? LevelFile.LastSegment(item.Template ?? Name);
        return Numbered ? name + number.ToString(System.Globalization.CultureInfo.InvariantCulture) : name;
    }

    /// <summary>A template in this kind's folder, by its file name or its full asset path ("Runner", "Enemies/Runner").</summary>
    public string? TemplateNamed(string text)
    {
        if (TemplateFolder == null)
        {
            return null;
        }

        var template = text.Contains('/') ? text : TemplateFolder + text;
        return template.StartsWith(TemplateFolder, StringComparison.Ordinal) && AssetLoader.NormalizePath(template) == template ? template : null;
    }

    /// <summary>
    /// A new object of this kind at a point, as the palette places it: made from
    /// <paramref name="template"/> (or the kind's own), turned the kind's way.
    /// </summary>
    public LevelItem New(Vector3 at, string? template = null) =>
        new() { Kind = this, Template = template ?? Template, Position = at, Yaw = DefaultYaw };

    /// <summary>The turn a new object gets: enemies face the player's end of the level (−z).</summary>
    public float DefaultYaw { get; private init; }

    /// <summary>A slab of a size, centred on a point.</summary>
    public static LevelItem Ground(Vector3 at, Vector2 size) => new() { Kind = Slab, Position = at, Size = size };

    public override string ToString() => Name;
}

/// <summary>One palette button of a kind: its label ("" takes the template's name), its picture and what one click lays down.</summary>
public sealed record PaletteShape(string Label, KindIcon Icon, Func<string?, Vector3, LevelItem[]> Make);
