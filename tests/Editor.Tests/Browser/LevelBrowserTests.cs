using Rushline.Editor.Browser;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine.Input;
using Rushline.Game.Content;

namespace Rushline.Editor.Tests.Browser;

/// <summary>The table of levels as a designer manages it, through the browser's own buttons and drags.</summary>
public sealed class LevelBrowserTests
{
    private static List<(string Path, string Id)> Table(TempAssets assets) => LevelTableFile.Read(assets.Root).Rows.ToList();

    private static void Consistent(TempAssets assets)
    {
        var problems = ContentCheck.CheckAll(assets.Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_row_dragged_up_moves_its_level_in_the_table_keeping_every_id_and_its_rating()
    {
        using var d = new EditorDriver("Levels/Level05");
        var before = Table(d.Assets);
        d.View.Browser.Ratings.Set(new LevelRating("level-03", "x", DateTime.UtcNow, [new ModelRating("casual", 200, 150, 0.69, 0.8, 7.5, 30, 20, 0)]));
        d.PressButton(d.View.Ui.LevelsButton);
        Assert.True(d.View.BrowserUi.Showing);
        Assert.Equal(before.Count, d.View.BrowserUi.Rows.Count(r => r.Row.ActiveSelf));

        d.DragScreen(EditorDriver.CentreOf(d.View.BrowserUi.Rows[2].Name), EditorDriver.CentreOf(d.View.BrowserUi.Rows[0].Name));
        var after = Table(d.Assets);
        Assert.Equal([before[2], before[0], before[1], .. before.Skip(3)], after);
        Assert.StartsWith("Moved Corner from 3 to 1; levels 1–3 are renumbered", d.Editor.Status, StringComparison.Ordinal);
        Assert.Equal("Corner", d.View.BrowserUi.Rows[0].Name.Content);
        Assert.StartsWith("casual 75 %", d.View.BrowserUi.Rows[0].Rating.Content, StringComparison.Ordinal);
        Consistent(d.Assets);

        // Down again past two rows.
        d.DragScreen(EditorDriver.CentreOf(d.View.BrowserUi.Rows[0].Name), EditorDriver.CentreOf(d.View.BrowserUi.Rows[2].Name));
        Assert.Equal(before, Table(d.Assets));
    }

    [Fact]
    public void Duplicate_adds_a_copy_after_the_level_and_delete_asks_then_takes_out_row_and_file_together()
    {
        using var d = new EditorDriver("Levels/Level05");
        var before = Table(d.Assets);
        d.PressButton(d.View.Ui.LevelsButton);
        d.PressButton(d.View.BrowserUi.Rows[1].Duplicate);
        var after = Table(d.Assets);
        Assert.Equal(before.Count + 1, after.Count);
        Assert.Equal(("Levels/Level51", "level-51"), after[2]);
        Assert.Equal(d.Assets.Read("Levels/Level02").Replace("\"Level02\"", "\"Level51\"", StringComparison.Ordinal), d.Assets.Read("Levels/Level51"));
        Consistent(d.Assets);

        // Delete asks; Cancel leaves everything.
        d.PressButton(d.View.BrowserUi.Rows[2].Delete);
        Assert.StartsWith("Delete Level51 (Levels/Level51.json, level 3 of the table)?", d.View.Dialog.Question, StringComparison.Ordinal);
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Cancel").Button);
        Assert.Equal(after, Table(d.Assets));

        d.PressButton(d.View.BrowserUi.Rows[2].Delete);
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Delete").Button);
        Assert.Equal(before, Table(d.Assets));
        Assert.False(File.Exists(d.Assets.PathOf("Levels/Level51")));
        Consistent(d.Assets);
    }

    [Fact]
    public void Opening_another_level_with_unsaved_changes_asks_save_discard_or_cancel()
    {
        using var d = new EditorDriver("Levels/Level05");
        var file = d.Assets.Read("Levels/Level05");
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.Press(Key.Q);
        Assert.True(d.Editor.Dirty);
        d.Press(Key.L);
        d.PressButton(d.View.BrowserUi.Rows[0].Open);
        Assert.Equal("Levels/Level05 has unsaved changes. Save them before opening Levels/Level01?", d.View.Dialog.Question);
        d.Press(Key.Escape);
        Assert.Equal("Levels/Level05", d.Editor.Document.AssetPath);
        Assert.True(d.Editor.Dirty);

        d.PressButton(d.View.BrowserUi.Rows[0].Open);
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Discard").Button);
        Assert.Equal("Levels/Level01", d.Editor.Document.AssetPath);
        Assert.False(d.View.BrowserUi.Showing);
        Assert.Equal(file, d.Assets.Read("Levels/Level05"));

        // Undo reaches back to the file: the level is clean again, and opens without a question.
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.Press(Key.E);
        d.Press(Key.Z, ctrl: true);
        Assert.False(d.Editor.Dirty);
        d.View.OpenLevel("Levels/Level02");
        Assert.False(d.View.Dialog.Showing);
        Assert.Equal("Levels/Level02", d.Editor.Document.AssetPath);

        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.Press(Key.E);
        d.View.OpenLevel(null);
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Save").Button);
        Assert.True(d.Editor.Document.IsNew);
        Assert.Equal(15f, LevelFile.Load(d.Assets.PathOf("Levels/Level02"), "Levels/Level02").PlayerMarker!.Yaw);
    }

    [Fact]
    public void Deleting_the_level_being_edited_keeps_it_on_screen_as_a_new_level()
    {
        using var d = new EditorDriver("Levels/Level05");
        int items = d.Editor.Document.Items.Count;
        d.Press(Key.L);
        d.PressButton(d.View.BrowserUi.Rows[4].Delete);
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Delete").Button);
        Assert.True(d.Editor.Document.IsNew);
        Assert.Equal(items, d.Editor.Document.Items.Count);
        Assert.True(d.Editor.Dirty);
        Assert.False(File.Exists(d.Assets.PathOf("Levels/Level05")));
        Consistent(d.Assets);
    }

    [ReadOnlyFact]
    public void A_table_that_cant_be_written_is_left_as_it_was_and_the_browser_says_why()
    {
        using var d = new EditorDriver("Levels/Level05");
        var before = d.Assets.Read(LevelTableFile.MainTable);
        d.Press(Key.L);
        using (var locked = new ReadOnlyFolder(Path.Combine(d.Assets.Root, "LevelTables")))
        {
            Assert.True(locked.Made);
            d.DragScreen(EditorDriver.CentreOf(d.View.BrowserUi.Rows[2].Name), EditorDriver.CentreOf(d.View.BrowserUi.Rows[0].Name));
            Assert.StartsWith("The table was not changed:", d.Editor.Status, StringComparison.Ordinal);
            d.PressButton(d.View.BrowserUi.Rows[1].Duplicate);
            Assert.StartsWith("The table was not changed:", d.Editor.Status, StringComparison.Ordinal);
        }

        Assert.Equal(before, d.Assets.Read(LevelTableFile.MainTable));
        Assert.False(File.Exists(d.Assets.PathOf("Levels/Level51")));
        Assert.Equal("Corner", d.View.BrowserUi.Rows[2].Name.Content);
    }
}
