using System.Numerics;
using System.Text.Json.Nodes;
using Rushline.Editor.Editing;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine.Resources;

namespace Rushline.Editor.Tests.Levels;

/// <summary>The level model's own rules: turns, ground pieces, the saved order and names, numbers in the file, the table, the kinds and their fields.</summary>
public sealed class LevelModelTests
{
    [Theory]
    [InlineData(1f, 0f, 90f, 0f, -1f)]
    [InlineData(0f, 1f, 90f, 1f, 0f)]
    [InlineData(0f, 1f, -90f, -1f, 0f)]
    [InlineData(0f, 1f, 450f, 1f, 0f)]
    [InlineData(2f, 3f, 180f, -2f, -3f)]
    [InlineData(0f, 1f, 45f, 0.70710677f, 0.70710677f)]
    [InlineData(1f, 0f, 30f, 0.8660254f, -0.5f)]
    public void A_positive_turn_brings_plus_z_toward_plus_x_and_quarter_turns_are_exact(float x, float z, float yaw, float ex, float ez)
    {
        var turned = LevelItem.Rotate(new Vector2(x, z), yaw);
        Assert.Equal(ex, turned.X, 6);
        Assert.Equal(ez, turned.Y, 6);
        if (yaw % 90f == 0f)
        {
            Assert.Equal(new Vector2(ex, ez), turned);
        }
    }

    [Fact]
    public void A_holed_slab_lays_four_pieces_round_its_hole_turned_with_it()
    {
        var holed = new LevelItem { Kind = ItemKind.HoledSlab, Position = new Vector3(3f, 0f, 2f), Size = new Vector2(10f, 10f), HoleSize = new Vector2(4f, 2f) };
        Assert.Equal(
            [
                new GroundRect(new Vector2(3f, 5f), new Vector2(5f, 2f), 0f),
                new GroundRect(new Vector2(3f, -1f), new Vector2(5f, 2f), 0f),
                new GroundRect(new Vector2(-0.5f, 2f), new Vector2(1.5f, 1f), 0f),
                new GroundRect(new Vector2(6.5f, 2f), new Vector2(1.5f, 1f), 0f),
            ],
            holed.GroundRects());
        holed.Yaw = 90f;
        var north = holed.GroundRects().First();
        Assert.Equal(new Vector2(6f, 2f), north.Center);

        // The turned piece holds a point along its turned length, not along the level's x.
        Assert.True(north.Contains(new Vector2(6f, 6.5f)));
        Assert.False(north.Contains(new Vector2(8.5f, 2f)));
        Assert.True(north.Contains(new Vector2(8.2f, 2f), margin: 0.3f));
        Assert.False(north.Contains(new Vector2(8.2f, 2f), margin: 0.1f));
        Assert.Empty(ItemKind.PlayerMarker.New(Vector3.Zero).GroundRects());
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(359.99997f, 0f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(45f, 45f)]
    public void A_turn_is_kept_in_0_to_360(float yaw, float kept) => Assert.Equal(kept, LevelFile.NormalizeYaw(yaw), 4);

    [Fact]
    public void Saved_objects_come_ground_first_then_the_marker_enemies_in_entrance_order_and_bombs_each_named_by_kind()
    {
        var other = new LevelItem { Kind = ItemKind.Other, Name = "Lamp", Raw = new JsonObject { ["name"] = "Lamp" } };
        var items = new List<LevelItem>
        {
            ItemKind.Bomb.New(new Vector3(1f, 0f, 1f)),
            ItemKind.Enemy.New(new Vector3(2f, 0f, 2f), "Enemies/Runner"),
            other,
            ItemKind.Ground(Vector3.Zero, new Vector2(6f, 6f)),
            new LevelItem { Kind = ItemKind.HoledSlab, Size = new Vector2(10f, 10f), HoleSize = new Vector2(2f, 2f) },
            ItemKind.PlayerMarker.New(new Vector3(0f, 0f, -2f)),
            ItemKind.Enemy.New(new Vector3(-2f, 0f, 2f), "Enemies/Light"),
            ItemKind.Bomb.New(new Vector3(-1f, 0f, 1f)),
        };
        var ordered = LevelFile.SaveOrder(items);
        Assert.Equal(["Ground0", "HoledGround1", "PlayerMarker", "Runner0", "Light1", "Bomb0", "Bomb1", "Lamp"], ordered.Select(i => i.Name));
        Assert.Equal([items[3], items[4], items[5], items[1], items[6], items[0], items[7], other], ordered);

        // A level of them names its root and has a Level component, saved as the game loads it.
        var doc = new LevelDocument { Name = "L" };
        doc.Items.AddRange(items);
        doc.ScreenContainsWholeGround = false;
        var json = JsonNode.Parse(LevelFile.Write(doc))!;
        Assert.Equal("L", (string)json["name"]!);
        Assert.Equal("Level", (string)json["components"]![0]!["type"]!);
        Assert.False((bool)json["components"]![0]!["fields"]!["_screenContainsWholeGround"]!);
        Assert.Equal(8, json["children"]!.AsArray().Count);
    }

    [Fact]
    public void Numbers_are_written_whole_when_whole_and_a_turn_of_nothing_is_left_out()
    {
        var enemy = ItemKind.Enemy.New(new Vector3(1.5f, 0f, -2f), "Enemies/Runner");
        enemy.Name = "Runner0";
        enemy.Overrides["_maxHp"] = 650;
        enemy.Overrides["_speed"] = 9.5;
        enemy.Yaw = 0f;
        var node = LevelFile.WriteItem(enemy);
        Assert.Equal("""{"template":"Enemies/Runner","name":"Runner0","position":[1.5,0,-2],"components":[{"type":"Fighter","fields":{"_maxHp":650,"_speed":9.5}}]}""", node.ToJsonString());
        enemy.Yaw = 180f;
        Assert.Equal("[0,180,0]", LevelFile.WriteItem(enemy)["rotation"]!.ToJsonString());
        var bomb = ItemKind.Bomb.New(Vector3.Zero);
        bomb.Overrides["_damage"] = 120;
        Assert.Equal("Bomb", (string)LevelFile.WriteItem(bomb)["components"]![0]!["type"]!);
    }

    [Theory]
    [InlineData("""{ "template": "Enemies/Runner", "name": "R", "position": [1, 0, 2], "rotation": [0, 30, 0] }""", "Enemy", 30f)]
    [InlineData("""{ "template": "Enemies/Runner", "name": "R", "position": [1, 0, 2], "rotation": [0, 30, 5] }""", "Other", 0f)]
    [InlineData("""{ "template": "Props/Bomb", "name": "B", "position": [1, 0, 2], /* a comment */ }""", "Bomb", 0f)]
    [InlineData("""{ "template": "Props/Lamp", "name": "L", "position": [1, 0, 2] }""", "Other", 0f)]
    [InlineData("""{ "template": "Enemies/Runner", "name": "R", "position": [1, "0", 2] }""", "Other", 0f)]
    public void A_node_is_read_as_a_kind_only_when_writing_that_kind_back_gives_the_same_node(string child, string kind, float yaw)
    {
        var level = LevelFile.Read("""{ "name": "L", "components": [ { "type": "Level" } ], "children": [ """ + child + " ] }", "Levels/L");
        var item = Assert.Single(level.Items);
        Assert.Equal(kind, item.Kind.Name);
        Assert.Equal(yaw, item.Yaw);
        if (!child.Contains("\"0\"", StringComparison.Ordinal))
        {
            Assert.Equal(new Vector3(1f, 0f, 2f), item.Position);
        }
    }

    [Fact]
    public void The_table_finds_the_next_free_level_and_its_rows_keep_their_ids_when_added_taken_out_and_moved()
    {
        using var assets = new TempAssets();
        var table = LevelTableFile.Read(assets.Root);
        int n = table.Count;
        string Level(int k) => "Levels/Level" + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Level(n + 1), table.NextLevelPath());

        // A file with no row, and one in another folder, are taken too.
        File.WriteAllText(assets.PathOf(Level(n + 1)), "{}");
        var elsewhere = Path.Combine(assets.Folder, "other");
        Directory.CreateDirectory(Path.Combine(elsewhere, "Levels"));
        File.WriteAllText(Path.Combine(elsewhere, "Levels", Path.GetFileName(Level(n + 2)) + ".json"), "{}");
        Assert.Equal(Level(n + 3), table.NextLevelPath("Levels/Level", elsewhere));
        Assert.Equal("Levels/Mine01", table.NextLevelPath("Levels/Mine"));

        var added = Level(n + 3);
        Assert.Equal(3, table.IndexOf("Levels/Level03"));
        Assert.Equal(0, table.IndexOf("Levels/Nowhere"));
        Assert.Equal(3, table.Add("Levels/Level03"));
        Assert.Equal(2, table.Insert(1, added));
        Assert.Equal((added, "level-" + (n + 3).ToString(System.Globalization.CultureInfo.InvariantCulture)), table.Rows.ElementAt(1));
        Assert.Equal(2, table.Insert(5, added));

        // An id already taken gets a suffix, so every row keeps one of its own.
        Assert.Equal(n + 2, table.Add("Other/Level" + (n + 3).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal($"level-{n + 3}-2", table.Rows.Last().Id);
        table.Move(1, 4);
        Assert.Equal(["Levels/Level03", "Levels/Level04", added, "Levels/Level05"], table.Paths.Skip(2).Take(4));
        table.Move(4, 999);
        Assert.Equal(added, table.Paths[^1]);
        table.RemoveAt(table.Count - 1);
        Assert.Equal(n + 1, table.Count);
        Assert.Equal(n, LevelTableFile.ReadPaths(assets.Root).Count);
        Assert.Empty(LevelTableFile.ReadPaths(assets.Root, "LevelTables/None"));

        // Append writes only a row it adds, and says its place.
        Assert.Equal(4, LevelTableFile.Append(assets.Root, "Levels/Level04"));
        Assert.Equal(n + 1, LevelTableFile.Append(assets.Root, Level(n + 1)));
        Assert.Equal(Level(n + 1), LevelTableFile.ReadPaths(assets.Root)[^1]);
    }

    [Fact]
    public void Leftover_temporary_files_of_a_batch_are_removed_and_nothing_else()
    {
        using var folder = new Rushline.Tests.Support.TempFolder("batch");
        var left = folder.File(".Level31.json.abc" + FileBatch.TempSuffix);
        var kept = folder.File("Level31.json");
        File.WriteAllText(left, "half");
        File.WriteAllText(kept, "whole");
        FileBatch.RemoveLeftovers(folder.Path);
        FileBatch.RemoveLeftovers(folder.File("missing"));
        Assert.Equal([kept], Directory.GetFiles(folder.Path));

        new FileBatch().Write(folder.File("made", "deep", "x.json"), "é").Commit();
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(folder.File("made", "deep", "x.json")));
    }

    [Fact]
    public void An_autosave_the_level_already_has_is_dropped_and_one_that_is_not_a_level_is_left_alone()
    {
        using var assets = new TempAssets();
        var autosave = new Autosave(assets.Data);
        Assert.EndsWith(Path.Combine("editor-autosave", "new level.json"), autosave.PathFor(null), StringComparison.Ordinal);
        var level = EditorApp.OpenDocument(assets.Root, "Levels/Level02");
        Assert.True(autosave.Write(level));
        Assert.Null(autosave.Find(level));
        Assert.False(File.Exists(autosave.PathFor(level.AssetPath)));

        File.WriteAllText(autosave.PathFor(level.AssetPath), "[1]");
        Assert.Null(autosave.Find(level));
        Assert.True(File.Exists(autosave.PathFor(level.AssetPath)));

        level.Items[^1].Position += Vector3.UnitX;
        autosave.Write(level);
        var found = autosave.Find(EditorApp.OpenDocument(assets.Root, "Levels/Level02"))!.Value;
        Assert.Equal("Levels/Level02", found.Level.AssetPath);
        Assert.Equal(level.Items[^1].Position, found.Level.Items[^1].Position);
    }

    [Fact]
    public void A_kind_names_its_templates_and_its_fields_say_what_they_take()
    {
        Assert.Equal("Enemies/Runner", ItemKind.Enemy.TemplateNamed("Runner"));
        Assert.Equal("Enemies/Runner", ItemKind.Enemy.TemplateNamed("Enemies/Runner"));
        Assert.Null(ItemKind.Enemy.TemplateNamed("Props/Bomb"));
        Assert.Null(ItemKind.Enemy.TemplateNamed("Enemies/../Levels/Level01"));
        Assert.Null(ItemKind.Bomb.TemplateNamed("Runner"));
        Assert.Same(ItemKind.Enemy, ItemKind.OfTemplate("Enemies/Ball"));
        Assert.Same(ItemKind.Bomb, ItemKind.OfTemplate("Props/Bomb"));
        Assert.Same(ItemKind.PlayerMarker, ItemKind.OfTemplate("Props/PlayerMarker"));
        Assert.Null(ItemKind.OfTemplate("Props/Lamp"));
        Assert.Equal("Enemies/Light", ItemKind.Enemy.New(Vector3.Zero, "Enemies/Light").Template);
        Assert.Equal(("Props/Bomb", 0f), (ItemKind.Bomb.New(Vector3.Zero).Template, ItemKind.Bomb.New(Vector3.Zero).Yaw));
        Assert.Equal(180f, ItemKind.Enemy.New(Vector3.Zero, "Enemies/Light").Yaw);
        Assert.True(ItemKind.PlayerMarker.Unique && ItemKind.PlayerMarker.StandsOnGround && ItemKind.Enemy.StandsOnGround && ItemKind.Bomb.StandsOnGround);
        Assert.False(ItemKind.Slab.StandsOnGround || ItemKind.Slab.Unique || ItemKind.Enemy.Unique);

        var slab = new LevelItem { Kind = ItemKind.HoledSlab, Size = new Vector2(6f, 9f), HoleSize = new Vector2(2f, 2f) };
        Assert.Equal(
            ["X -100–100", "Z -100–100", "Turn in degrees", "Width 0.5–100", "Depth 0.5–100", "Hole width 0–5", "Hole depth 0–8", "Top colour #RRGGBB"],
            slab.Kind.Fields.Select(f => f.Describe(slab)));
        var bomb = ItemKind.Bomb.New(Vector3.Zero);
        Assert.Equal(["X -100–100", "Z -100–100", "Turn in degrees", "Damage 0–1000000 (whole)", "Blast damage 0–1000000 (whole)", "Blast range 0–100"], bomb.Kind.Fields.Select(f => f.Describe(bomb)));
        var enemy = ItemKind.Enemy.New(Vector3.Zero, "Enemies/Runner");
        Assert.Equal("Kind: an enemy of Enemies/", enemy.Kind.Field("kind")!.Describe(enemy));

        var top = slab.Kind.Field("top")!;
        Assert.Equal([true, true, false, false, false], new[] { "", "#1a2", "1a2", "#1a2b3c4", "#GG" }.Select(t => top.CanBecome(slab, t)));
        Assert.Null(top.Read(slab, "#a0b1c2", _ => true, out var colour));
        Assert.Equal("#A0B1C2", colour);
        Assert.Equal("Top colour: expected #RRGGBB, got \"#a0b1c\"", top.Read(slab, "#a0b1c", _ => true, out _));
        Assert.False(slab.Kind.Field("holeWidth")!.CanBecome(slab, "-1"));
        Assert.True(slab.Kind.Field("x")!.CanBecome(slab, "-1"));
        Assert.True(slab.Kind.Field("yaw")!.CanBecome(slab, "-1.5"));
        Assert.False(slab.Kind.Field("x")!.CanBecome(slab, "1-"));
    }

    [Fact]
    public void Template_facts_read_a_fighters_footprint_and_a_fields_own_value()
    {
        Game.Bootstrap.GameContent.Register();
        var facts = new TemplateFacts(new AssetLoader(AssetLoader.DefaultRootPath));
        Assert.Equal(0.42f, facts.Radius("Enemies/Runner"), 4);
        Assert.Equal(0.42f * 1.3f, facts.Radius("Enemies/Heavy"), 4);
        Assert.Equal(0.6f, facts.Radius("Enemies/Ball"), 4);
        Assert.Equal(0.5f, facts.Radius("Enemies/Nobody"));
        Assert.Equal(400, facts.BaseValue("Enemies/Runner", typeof(Game.Fighters.Fighter), "_maxHp")!.Value, 0);
        Assert.Null(facts.BaseValue("Enemies/Runner", typeof(Game.Fighters.Fighter), "_noSuchField"));
        Assert.Null(facts.BaseValue("Enemies/Runner", typeof(Game.Fighters.Bomb), "_damage"));
        Assert.Equal(["Enemies/Ball", "Enemies/Divider", "Enemies/DividerHalf", "Enemies/Dummy", "Enemies/Heavy", "Enemies/Light", "Enemies/Runner", "Enemies/Shooter"], PaletteEntry.Templates(AssetLoader.DefaultRootPath, "Enemies/"));
        Assert.Empty(PaletteEntry.Templates(AssetLoader.DefaultRootPath, "Nothing/"));
    }
}
