using System.Numerics;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine.Input;

namespace Rushline.Editor.Tests.Editing;

/// <summary>What a save writes, and what it leaves alone when it can't be made whole.</summary>
public sealed class SaveTests
{
    [Theory]
    [InlineData("Enemies/Runner")]
    [InlineData("LevelTables/Main")]
    [InlineData("Rigs/Mannequin")]
    [InlineData("Players/Human")]
    public void Only_a_level_file_opens_as_a_level(string asset)
    {
        using var assets = new TempAssets();
        var before = assets.Read(asset);
        var e = Assert.Throws<FormatException>(() => EditorApp.OpenDocument(assets.Root, asset));
        Assert.Equal($"{asset}.json is not a level: its root has no Level component", e.Message);
        Assert.Equal(before, assets.Read(asset));
    }

    [ReadOnlyFact]
    public void A_new_level_whose_table_folder_cant_be_written_leaves_no_level_file_behind()
    {
        using var assets = new TempAssets();
        var table = assets.Read(LevelTableFile.MainTable);
        var levels = Directory.GetFiles(Path.Combine(assets.Root, "Levels"));
        int next = LevelTableFile.ReadPaths(assets.Root).Count + 1;
        using var d = new EditorDriver(null, assets);
        PlaceSmallLevel(d);
        using (var locked = new ReadOnlyFolder(Path.Combine(assets.Root, "LevelTables")))
        {
            Assert.True(locked.Made, "the table folder could not be made read-only here");
            for (int attempt = 0; attempt < 2; attempt++)
            {
                d.Press(Key.S, ctrl: true);
                Assert.Equal(levels, Directory.GetFiles(Path.Combine(assets.Root, "Levels")));
                Assert.Equal(table, assets.Read(LevelTableFile.MainTable));
                Assert.StartsWith($"Not saved: Levels/Level{next}.json: could not be written", d.View.Ui.Status.Content, StringComparison.Ordinal);
            }
        }

        Assert.True(d.Editor.Document.IsNew);
        Assert.True(d.Editor.Dirty);

        // Once the folder can be written again the same level saves, with its row.
        d.Press(Key.S, ctrl: true);
        Assert.Equal($"Saved Levels/Level{next}, level {next} of the table", d.View.Ui.Status.Content);
        Assert.Equal($"Levels/Level{next}", LevelTableFile.ReadPaths(assets.Root)[^1]);
    }

    [Theory]
    [InlineData("{ \"type\": \"LevelTable\", ", "expected JSON text")]
    [InlineData("[1, 2]", "expected a level table object")]
    [InlineData("{ \"fields\": { \"_levelMetaDataList\": 3 } }", "\"_levelMetaDataList\" is not a list of rows")]
    [InlineData("{ \"fields\": { \"_levelMetaDataList\": [ 3 ] } }", "row 1 of \"_levelMetaDataList\" is not an object")]
    public void A_damaged_table_stops_a_new_levels_save_with_the_reason_in_the_status_bar(string damaged, string reason)
    {
        using var assets = new TempAssets();
        File.WriteAllText(assets.PathOf(LevelTableFile.MainTable), damaged);
        var levels = Directory.GetFiles(Path.Combine(assets.Root, "Levels"));
        using var d = new EditorDriver(null, assets);
        PlaceSmallLevel(d);
        d.Press(Key.S, ctrl: true);
        var status = d.View.Ui.Status.Content;
        Assert.StartsWith("Not saved: LevelTables/Main.json: ", status, StringComparison.Ordinal);
        Assert.Contains(reason, status, StringComparison.Ordinal);
        Assert.Equal(damaged, assets.Read(LevelTableFile.MainTable));
        Assert.Equal(levels, Directory.GetFiles(Path.Combine(assets.Root, "Levels")));
    }

    [ReadOnlyFact]
    public void A_level_whose_file_cant_be_written_says_why_and_keeps_the_old_file()
    {
        using var d = new EditorDriver("Levels/Level02");
        var before = d.Assets.Read("Levels/Level02");
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.Press(Key.Q);
        using (var locked = new ReadOnlyFolder(Path.Combine(d.Assets.Root, "Levels")))
        {
            Assert.True(locked.Made, "the level folder could not be made read-only here");
            d.Press(Key.S, ctrl: true);
        }

        Assert.StartsWith("Not saved: Levels/Level02.json: could not be written", d.View.Ui.Status.Content, StringComparison.Ordinal);
        Assert.Equal(before, d.Assets.Read("Levels/Level02"));
        Assert.True(d.Editor.Dirty);
    }

    /// <summary>A slab under the marker and one enemy: a level the content check accepts.</summary>
    private static void PlaceSmallLevel(EditorDriver d)
    {
        d.PressPalette("Slab");
        d.Click(new Vector3(0f, 0f, 0f));
        d.PressPalette("Runner");
        d.Click(new Vector3(1f, 0f, 2f));
        Assert.Equal(3, d.Editor.Document.Items.Count);
    }
}
