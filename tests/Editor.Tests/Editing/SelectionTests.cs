using System.Numerics;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine.Input;

namespace Rushline.Editor.Tests.Editing;

/// <summary>Several objects at once: Shift, a box, group moves, turns and deletes, copy and paste, the entrance order.</summary>
public sealed class SelectionTests
{
    /// <summary>Level01 with two runners beside the dummy: (−2, 2), (0, 2) the dummy, (2, 2).</summary>
    private static (EditorDriver D, LevelItem Left, LevelItem Dummy, LevelItem Right) ThreeInARow()
    {
        var d = new EditorDriver("Levels/Level01");
        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);
        d.PressPalette("Runner");
        d.Click(new Vector3(-2f, 0f, 2f));
        var left = d.Editor.Selected!;
        d.PressPalette("Runner");
        d.Click(new Vector3(2f, 0f, 2f));
        return (d, left, dummy, d.Editor.Selected!);
    }

    [Fact]
    public void Shift_click_adds_and_takes_out_a_box_takes_in_what_it_covers_and_a_group_moves_as_one_step()
    {
        var (d, left, dummy, right) = ThreeInARow();
        using var _ = d;
        d.Click(left.Position);
        d.ShiftClick(right.Position);
        Assert.Equal([left, right], d.Editor.Selection);
        d.ShiftClick(left.Position);
        Assert.Equal([right], d.Editor.Selection);

        // A box dragged from the slab round the three fighters: not the marker at z −4, nor the slab, whose middle is at z 1.
        d.Drag(new Vector3(-3.5f, 0f, 1.5f), new Vector3(3.5f, 0f, 3.5f));
        Assert.Equal(3, d.Editor.Selection.Count);
        Assert.DoesNotContain(d.Editor.Document.PlayerMarker!, d.Editor.Selection);
        Assert.Equal("3 objects", d.View.Ui.FieldRows().First(r => r.Key == "selection").Value.Content);

        int steps = d.Editor.UndoCount;
        d.Drag(dummy.Position, dummy.Position + new Vector3(0.6f, 0f, 1.9f));
        Assert.Equal(steps + 1, d.Editor.UndoCount);
        Assert.Equal("Moved 3 objects", d.Editor.Status);
        Assert.Equal((new Vector3(-1.5f, 0f, 4f), new Vector3(0.5f, 0f, 4f), new Vector3(2.5f, 0f, 4f)), (left.Position, dummy.Position, right.Position));
        d.Press(Key.Z, ctrl: true);
        var items = d.Editor.Document.Items.Where(i => i.Kind == ItemKind.Enemy).Select(i => i.Position).ToList();
        Assert.Equal([new Vector3(0f, 0f, 2f), new Vector3(-2f, 0f, 2f), new Vector3(2f, 0f, 2f)], items);
    }

    [Fact]
    public void A_group_turns_about_its_middle_and_a_group_delete_keeps_the_player_marker()
    {
        var (d, left, _, right) = ThreeInARow();
        using var __ = d;
        d.Click(left.Position);
        d.ShiftClick(right.Position);
        d.Press(Key.R);
        Assert.Equal(new Vector3(0f, 0f, 4f), left.Position);
        Assert.Equal(new Vector3(0f, 0f, 0f), right.Position);
        Assert.Equal((270f, 270f), (left.Yaw, right.Yaw));
        d.Press(Key.Z, ctrl: true);
        Assert.Equal(new Vector3(-2f, 0f, 2f), d.Editor.Document.Items.First(i => i.Template == "Enemies/Runner").Position);

        d.Press(Key.A, ctrl: true);
        Assert.Equal(d.Editor.Document.Items.Count, d.Editor.Selection.Count);
        d.Press(Key.Delete);
        Assert.Equal([ItemKind.PlayerMarker], d.Editor.Document.Items.Select(i => i.Kind));
        Assert.EndsWith("the player marker stays", d.Editor.Status, StringComparison.Ordinal);
        d.Press(Key.Z, ctrl: true);
        Assert.Equal(5, d.Editor.Document.Items.Count);
    }

    [Fact]
    public void Copied_objects_paste_at_the_pointer_here_and_in_another_level()
    {
        var (d, left, _, right) = ThreeInARow();
        using var __ = d;
        d.Click(left.Position);
        d.ShiftClick(right.Position);
        d.Press(Key.C, ctrl: true);
        Assert.Equal(2, d.Editor.Clipboard.Count);

        d.PointAt(new Vector3(1f, 0f, 6f));
        d.Press(Key.V, ctrl: true);
        var pasted = d.Editor.Selection;
        Assert.Equal([new Vector3(-1f, 0f, 6f), new Vector3(3f, 0f, 6f)], pasted.Select(i => i.Position));
        Assert.All(pasted, p => Assert.Equal("Enemies/Runner", p.Template));
        Assert.Equal(7, d.Editor.Document.Items.Count);
        d.Press(Key.Z, ctrl: true);
        Assert.Equal(5, d.Editor.Document.Items.Count);

        // Another level in the same editor: the clipboard comes along.
        d.Editor.Open(EditorApp.OpenDocument(d.Assets.Root, "Levels/Level02"));
        d.Frames(1);
        int before = d.Editor.Document.Items.Count;
        d.PointAt(new Vector3(0f, 0f, 1f));
        d.Press(Key.V, ctrl: true);
        Assert.Equal(before + 2, d.Editor.Document.Items.Count);
        Assert.Equal([new Vector3(-2f, 0f, 1f), new Vector3(2f, 0f, 1f)], d.Editor.Selection.Select(i => i.Position));

        // The marker is never copied: a level has exactly one.
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.Press(Key.C, ctrl: true);
        Assert.Equal(2, d.Editor.Clipboard.Count);
        d.Press(Key.X, ctrl: true);
        Assert.Single(d.Editor.Document.Items, i => i.Kind == ItemKind.PlayerMarker);
    }

    [Fact]
    public void A_paste_with_the_pointer_off_the_level_lands_beside_the_copy_and_a_new_copy_replaces_the_last()
    {
        var (d, left, dummy, right) = ThreeInARow();
        using var __ = d;
        d.Click(left.Position);
        d.Press(Key.C, ctrl: true);
        d.Click(right.Position);
        d.Press(Key.C, ctrl: true);
        Assert.Equal([right.Position], d.Editor.Clipboard.Select(i => i.Position));

        d.Editor.Hover = null;
        d.PressPalette("Bomb");
        d.Editor.Paste(null);
        Assert.Null(d.Editor.Armed);
        Assert.Equal(right.Position + new Vector3(1f, 0f, 1f), d.Editor.Selected!.Position);
        Assert.Equal("Pasted 1 object", d.Editor.Status);

        // Off the grid the pasted group keeps the exact offset from the pointer.
        d.Press(Key.G);
        d.Editor.Paste(new Vector3(-1.3f, 0f, 5.2f));
        Assert.Equal(new Vector3(-1.3f, 0f, 5.2f), d.Editor.Selected!.Position);

        // A cut with nothing selected takes nothing; a delete empties the selection.
        d.Press(Key.Escape);
        int count = d.Editor.Document.Items.Count;
        d.Press(Key.X, ctrl: true);
        Assert.Equal(count, d.Editor.Document.Items.Count);
        Assert.Equal("Nothing selected to copy", d.Editor.Status);
        d.Click(dummy.Position);
        d.ShiftClick(left.Position);
        Assert.Equal("2 objects selected: drag one to move them all; R, Q, E turn them, Delete removes them", d.Editor.Status);
        d.Press(Key.Delete);
        Assert.Equal("Deleted 2 objects", d.Editor.Status);
        Assert.Empty(d.Editor.Selection);
        d.Drag(new Vector3(-3.5f, 0f, -6.5f), new Vector3(-2f, 0f, -5.5f));
        Assert.Equal("Nothing there to select", d.Editor.Status);
    }

    [Fact]
    public void The_entrance_order_shows_in_the_labels_and_a_typed_place_reorders_the_saved_enemies()
    {
        using var d = new EditorDriver("Levels/Level03");
        var enemies = d.Editor.Document.Items.Where(i => i.Kind == ItemKind.Enemy).ToList();
        Assert.Equal(["Light", "Runner"], enemies.Select(e => LevelFile.LastSegment(e.Template!)));
        d.Click(enemies[1].Position);
        Assert.Equal("2 of 2", d.View.Ui.FieldRows().First(r => r.Key == "entrance").Value.Content);
        d.SetField("entrance", "3");
        Assert.Equal(0, d.Editor.UndoCount);
        d.Press(Key.Escape);
        d.SetField("entrance", "1");
        Assert.Equal(1, d.Editor.UndoCount);
        d.Frames(1);
        Assert.StartsWith("1 Runner", d.View.Labels.Texts[1].Content, StringComparison.Ordinal);

        d.Press(Key.S, ctrl: true);
        var saved = LevelFile.Load(d.Assets.PathOf("Levels/Level03"), "Levels/Level03");
        Assert.Equal(["Runner0", "Light1"], saved.Items.Where(i => i.Kind == ItemKind.Enemy).Select(i => i.Name));
        d.Press(Key.Z, ctrl: true);
        Assert.Equal("Enemies/Light", LevelFile.SaveOrder(d.Editor.Document.Items).First(i => i.Kind == ItemKind.Enemy).Template);
    }
}
