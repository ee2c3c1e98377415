using System.Numerics;
using Rushline.Editor.Levels;

namespace Rushline.Editor.Editing;

/// <summary>One thing a designer can place: its label and the items one click lays down.</summary>
public sealed class PaletteEntry(string label, ItemKind kind, string? template, Func<Vector3, LevelItem[]> make)
{
    public string Label { get; } = label;

    public ItemKind Kind { get; } = kind;

    public string? Template { get; } = template;

    /// <summary>The new items centred on a ground point.</summary>
    public LevelItem[] Make(Vector3 at) => make(at);

    /// <summary>
    /// Slabs, a holed slab, a gap (two slabs apart), every enemy template in the asset folder's
    /// Enemies, bombs and the player marker.
    /// </summary>
    public static List<PaletteEntry> Build(IEnumerable<string> enemyTemplates)
    {
        var list = new List<PaletteEntry>
        {
            new("Slab", ItemKind.Slab, null, at => [Slab(at, new Vector2(6f, 6f))]),
            new("Holed slab", ItemKind.HoledSlab, null, at =>
            [
                new LevelItem { Kind = ItemKind.HoledSlab, Position = at, Size = new Vector2(10f, 10f), HoleSize = new Vector2(3f, 3f) },
            ]),
            new("Gap", ItemKind.Slab, null, at =>
            [
                Slab(at - new Vector3(0f, 0f, 3f), new Vector2(8f, 4f)),
                Slab(at + new Vector3(0f, 0f, 3f), new Vector2(8f, 4f)),
            ]),
        };
        foreach (var template in enemyTemplates)
        {
            var t = template;
            list.Add(new PaletteEntry(LevelFile.LastSegment(t), ItemKind.Enemy, t, at =>
                [new LevelItem { Kind = ItemKind.Enemy, Template = t, Position = at, Yaw = 180f }]));
        }

        list.Add(new PaletteEntry("Bomb", ItemKind.Bomb, LevelFile.BombTemplate, at =>
            [new LevelItem { Kind = ItemKind.Bomb, Template = LevelFile.BombTemplate, Position = at }]));
        list.Add(new PaletteEntry("Player", ItemKind.PlayerMarker, LevelFile.PlayerMarkerTemplate, at =>
            [new LevelItem { Kind = ItemKind.PlayerMarker, Template = LevelFile.PlayerMarkerTemplate, Position = at }]));
        return list;
    }

    /// <summary>The enemy templates in an asset folder ("Enemies/Ball", ...), sorted.</summary>
    public static List<string> EnemyTemplates(string assetsRoot)
    {
        var list = new List<string>();
        var dir = Path.Combine(assetsRoot, "Enemies");
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.GetFiles(dir, "*.json"))
            {
                list.Add(LevelFile.EnemyFolder + Path.GetFileNameWithoutExtension(file));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static LevelItem Slab(Vector3 at, Vector2 size) => new() { Kind = ItemKind.Slab, Position = at, Size = size };
}
