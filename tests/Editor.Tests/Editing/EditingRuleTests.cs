using System.Numerics;
using Rushline.Editor.Editing;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine.Input;

namespace Rushline.Editor.Tests.Editing;

/// <summary>The rules a designer notices when broken: what each key does and says, turns, snapping, resizing a turned slab, undo's reach, duplicates, the entrance order.</summary>
public sealed class EditingRuleTests
{
    [Fact]
    public void Each_action_says_what_it_did_in_the_status_line()
    {
        using var d = new EditorDriver("Levels/Level01");
        var said = new List<string>();
        void Say(Action act)
        {
            act();
            said.Add(d.Editor.Status);
        }

        Say(() => d.Press(Key.Z, ctrl: true));
        Say(() => d.Press(Key.Y, ctrl: true));
        Say(() => d.Press(Key.V, ctrl: true));
        Say(() => d.Press(Key.Tab));
        Say(() => d.PressPalette("Runner"));
        Say(() => d.Click(new Vector3(2f, 0f, 4f)));
        Say(() => d.Press(Key.R));
        Say(() => d.Press(Key.D, ctrl: true));
        Say(() => d.Press(Key.Delete));
        Say(() => d.Press(Key.Z, ctrl: true));
        Say(() => d.Press(Key.Y, ctrl: true));
        Say(() => d.Press(Key.Z, ctrl: true));
        Say(() => d.Press(Key.C, ctrl: true));
        d.Click(new Vector3(2f, 0f, 4f));
        Say(() => d.Press(Key.Tab));
        Say(() => d.Press(Key.G));
        Say(() => d.Press(Key.G));
        Say(() => d.Press(Key.T));
        Say(() => d.Press(Key.T));
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        Say(() => d.Press(Key.Delete));
        Say(() => d.Press(Key.D, ctrl: true));
        Say(() => d.Press(Key.C, ctrl: true));
        Say(() => d.PressPalette("Player"));
        Say(() => d.Click(new Vector3(0f, 0f, -5f)));
        Assert.Equal(
            [
                "Nothing to undo",
                "Nothing to redo",
                "Nothing to paste: select objects and press Ctrl+C first",
                "Nothing under the pointer to go through",
                "Click on the level to place: Runner",
                "Placed Runner",
                "Turned to 270°",
                "Duplicated",
                "Deleted",
                "Undone",
                "Redone",
                "Undone",
                "Copied 1 object; Ctrl+V pastes, here or in another level",
                "Selected slab at (0, 1) (2 of 2 here)",
                "Grid snapping off",
                "Grid snapping on (0.5)",
                "Top-down view",
                "Game view",
                "The player marker can't be deleted: a level has exactly one (place it elsewhere instead)",
                "A level has exactly one player marker",
                "The player marker is not copied: a level has exactly one",
                "Click on the level to place: Player",
                "A level has one player marker: moved it",
            ],
            said.Select(s => s.Replace("Slab", "slab", StringComparison.Ordinal)));
        Assert.True(d.Editor.TopDown == false && d.Editor.Snap);
    }

    [Theory]
    [InlineData(Key.R, false, true, 90f)]
    [InlineData(Key.R, true, true, 270f)]
    [InlineData(Key.E, false, true, 15f)]
    [InlineData(Key.Q, false, true, 345f)]
    [InlineData(Key.E, false, false, 1f)]
    [InlineData(Key.Q, false, false, 359f)]
    public void Turn_keys_turn_by_a_quarter_or_a_step_that_snapping_sets(Key key, bool shift, bool snap, float yaw)
    {
        using var d = new EditorDriver("Levels/Level01");
        var slab = d.Editor.Document.Items.First(i => i.IsSlab);
        d.Click(new Vector3(-2f, 0f, -6f));
        if (!snap)
        {
            d.Press(Key.G);
        }

        d.Press(key, shift: shift);
        Assert.Equal(yaw, slab.Yaw, 4);
        Assert.Equal(1, d.Editor.UndoCount);
    }

    [Fact]
    public void Undo_keeps_the_last_500_steps_restores_the_selection_and_a_new_edit_drops_the_redo()
    {
        using var d = new EditorDriver("Levels/Level01");
        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);
        d.Click(dummy.Position);
        for (int i = 0; i < LevelEditor.UndoLimit + 3; i++)
        {
            d.Editor.RotateSelected(1f);
        }

        Assert.Equal(LevelEditor.UndoLimit, d.Editor.UndoCount);
        while (d.Editor.Undo())
        {
        }

        // The three oldest steps fell off: the turn stops there, and the fighter is still the selection.
        var again = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);
        Assert.Equal(LevelFile.NormalizeYaw(180f + 3f), again.Yaw, 3);
        Assert.Same(again, d.Editor.Selected);
        Assert.Equal(LevelEditor.UndoLimit, d.Editor.RedoCount);

        d.Editor.Redo();
        Assert.Equal(LevelEditor.UndoLimit - 1, d.Editor.RedoCount);
        d.Press(Key.E);
        Assert.Equal(0, d.Editor.RedoCount);
        Assert.Equal("Nothing to redo", Redone(d));
    }

    private static string Redone(EditorDriver d)
    {
        d.Press(Key.Y, ctrl: true);
        return d.Editor.Status;
    }

    [Theory]
    [InlineData(0f, LevelEditor.Edge.PlusX)]
    [InlineData(90f, LevelEditor.Edge.PlusX)]
    [InlineData(90f, LevelEditor.Edge.MinusZ)]
    [InlineData(180f, LevelEditor.Edge.MinusX)]
    [InlineData(270f, LevelEditor.Edge.PlusZ)]
    [InlineData(45f, LevelEditor.Edge.PlusX)]
    public void An_edge_of_a_turned_slab_resizes_it_along_its_own_axis_and_the_opposite_edge_stays(float yaw, LevelEditor.Edge edge)
    {
        using var d = new EditorDriver("Levels/Level01");
        d.Editor.Snap = yaw % 90f == 0f;
        d.PressPalette("Slab");
        d.Click(new Vector3(8f, 0f, 2f));
        var slab = d.Editor.Selected!;
        d.SetField("yaw", yaw.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Top-down and fitted, a step out: every edge and the room beyond it are in view.
        d.Press(Key.T);
        d.Press(Key.F);
        d.Press(Key.Minus);
        int steps = d.Editor.UndoCount;
        var opposite = LevelEditor.EdgePoint(slab, edge switch
        {
            LevelEditor.Edge.PlusX => LevelEditor.Edge.MinusX,
            LevelEditor.Edge.MinusX => LevelEditor.Edge.PlusX,
            LevelEditor.Edge.PlusZ => LevelEditor.Edge.MinusZ,
            _ => LevelEditor.Edge.PlusZ,
        });
        var grip = LevelEditor.EdgePoint(slab, edge);
        Assert.Equal(edge, LevelEditor.EdgeAt(slab, grip));
        var outward = Vector3.Normalize(grip - slab.Position) * 2f;

        d.Drag(grip, grip + outward);
        bool alongX = edge is LevelEditor.Edge.PlusX or LevelEditor.Edge.MinusX;
        Assert.Equal(8f, alongX ? slab.Size.X : slab.Size.Y, 2);
        Assert.Equal(6f, alongX ? slab.Size.Y : slab.Size.X, 3);
        Assert.True(Vector3.Distance(opposite, LevelEditor.EdgePoint(slab, edge switch
        {
            LevelEditor.Edge.PlusX => LevelEditor.Edge.MinusX,
            LevelEditor.Edge.MinusX => LevelEditor.Edge.PlusX,
            LevelEditor.Edge.PlusZ => LevelEditor.Edge.MinusZ,
            _ => LevelEditor.Edge.PlusZ,
        })) < 0.02f, "the opposite edge moved");
        Assert.Equal("Resized to " + LevelFile.Format(slab.Size.X) + " × " + LevelFile.Format(slab.Size.Y), d.Editor.Status);

        // Past the opposite edge it stops at the smallest slab.
        d.Drag(LevelEditor.EdgePoint(slab, edge), opposite - outward);
        Assert.Equal(LevelEditor.MinSlabSize, alongX ? slab.Size.X : slab.Size.Y, 3);
        Assert.Equal(steps + 2, d.Editor.UndoCount);
    }

    [Fact]
    public void A_press_just_inside_an_edge_grips_it_and_one_well_inside_moves_the_slab()
    {
        var slab = ItemKind.Ground(new Vector3(3f, 0f, 2f), new Vector2(6f, 4f));
        slab.Yaw = 90f;

        // Turned a quarter, +x of the slab runs along −z of the level.
        Assert.Equal(new Vector3(3f, 0f, -1f), LevelEditor.EdgePoint(slab, LevelEditor.Edge.PlusX));
        Assert.Equal(LevelEditor.Edge.PlusX, LevelEditor.EdgeAt(slab, new Vector3(3.5f, 0f, -1f + LevelEditor.EdgeGrip * 0.9f)));
        Assert.Equal(LevelEditor.Edge.PlusX, LevelEditor.EdgeAt(slab, new Vector3(3f, 0f, -1f - LevelEditor.EdgeGrip * 0.9f)));
        Assert.Equal(LevelEditor.Edge.None, LevelEditor.EdgeAt(slab, new Vector3(3f, 0f, -1f - LevelEditor.EdgeGrip * 1.1f)));
        Assert.Equal(LevelEditor.Edge.None, LevelEditor.EdgeAt(slab, new Vector3(3f, 0f, 2f)));
        Assert.Equal(LevelEditor.Edge.MinusZ, LevelEditor.EdgeAt(slab, new Vector3(1f, 0f, 2.5f)));

        // At a corner the nearer edge wins.
        Assert.Equal(LevelEditor.Edge.PlusZ, LevelEditor.EdgeAt(slab, new Vector3(5f - 0.05f, 0f, -1f + 0.3f)));
    }

    [Fact]
    public void Snapping_puts_moves_and_placings_on_the_half_unit_grid_and_off_it_keeps_them_where_they_fall()
    {
        Assert.Equal([0.5f, -0.5f, 1f, -1f, 0f], new[] { 0.25f, -0.25f, 0.76f, -0.76f, 0.24f }.Select(LevelEditor.SnapValue));
        using var d = new EditorDriver("Levels/Level01");
        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);

        // Gripped off its middle: it keeps that offset from the pointer.
        d.Drag(dummy.Position + new Vector3(0.3f, 0f, 0f), new Vector3(1.6f, 0f, 4.2f));
        Assert.Equal(new Vector3(1.5f, 0f, 4f), dummy.Position);
        d.Press(Key.G);
        d.Drag(dummy.Position, new Vector3(1.3f, 0f, 3.3f), steps: 12);
        Assert.Equal(1.3f, dummy.Position.X, 1);
        Assert.Equal(3.3f, dummy.Position.Z, 1);
        Assert.NotEqual(LevelEditor.SnapValue(dummy.Position.X), dummy.Position.X);
        d.PressPalette("Bomb");
        d.Click(new Vector3(-1.3f, 0f, 6.2f));
        Assert.Equal(-1.3f, d.Editor.Selected!.Position.X, 1);
        Assert.Equal(6.2f, d.Editor.Selected.Position.Z, 1);
    }

    [Fact]
    public void Shift_keeps_a_palette_entry_armed_for_another_and_a_plain_click_disarms_it()
    {
        using var d = new EditorDriver("Levels/Level01");
        d.PressPalette("Light");
        d.ShiftClick(new Vector3(-2f, 0f, 5f));
        Assert.Equal("Placed Light; Shift+click places another", d.Editor.Status);
        Assert.NotNull(d.Editor.Armed);
        d.ShiftClick(new Vector3(2f, 0f, 5f));
        d.Click(new Vector3(0f, 0f, 6f));
        Assert.Null(d.Editor.Armed);
        Assert.Equal(3, d.Editor.Document.Items.Count(i => i.Template == "Enemies/Light"));
        Assert.Equal(new Vector3(0f, 0f, 6f), d.Editor.Selected!.Position);
    }

    [Fact]
    public void A_duplicate_sits_beside_its_original_right_after_it_and_is_selected()
    {
        using var d = new EditorDriver("Levels/Level01");
        var slab = d.Editor.Document.Items.First(i => i.IsSlab);
        d.Click(new Vector3(-2f, 0f, -6f));
        d.Press(Key.D, ctrl: true);
        var copy = d.Editor.Selected!;
        Assert.NotSame(slab, copy);
        Assert.Equal(slab.Position + new Vector3(slab.Size.X, 0f, 0f), copy.Position);
        Assert.Equal(1, d.Editor.Document.Items.IndexOf(copy));

        // Two at once: each copy one unit along x, each after its original.
        d.PressPalette("Runner");
        d.Click(new Vector3(-2f, 0f, 4f));
        var runner = d.Editor.Selected!;
        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);
        d.Click(dummy.Position);
        d.ShiftClick(runner.Position);
        d.Press(Key.D, ctrl: true);
        Assert.Equal("Duplicated 2 objects", d.Editor.Status);
        var items = d.Editor.Document.Items;
        Assert.Equal(dummy.Position + Vector3.UnitX, items[items.IndexOf(dummy) + 1].Position);
        Assert.Equal(runner.Position + Vector3.UnitX, items[items.IndexOf(runner) + 1].Position);
        Assert.Equal([items[items.IndexOf(dummy) + 1], items[items.IndexOf(runner) + 1]], d.Editor.Selection);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("3", false)]
    public void An_enemys_entrance_place_is_taken_only_within_the_order(string place, bool changes)
    {
        using var d = new EditorDriver("Levels/Level03");
        var second = LevelFile.SaveOrder(d.Editor.Document.Items).Where(i => i.Kind == ItemKind.Enemy).ElementAt(1);
        d.Click(second.Position);
        d.SetField(LevelEditor.EntranceKey, place);
        Assert.Equal(changes ? 1 : 0, d.Editor.UndoCount);
        Assert.Equal(changes ? 1 : 2, d.Editor.EntranceOf(second));
        Assert.Equal(2, d.Editor.EnemyCount);
        Assert.Equal(0, d.Editor.EntranceOf(d.Editor.Document.PlayerMarker!));
        if (changes)
        {
            Assert.Equal($"{LevelEditor.Describe(second)} enters 1st of 2", d.Editor.Status);
        }
    }

    [Fact]
    public void Opening_another_level_starts_its_undo_and_selection_afresh_and_it_is_clean()
    {
        using var d = new EditorDriver("Levels/Level01");
        d.Click(d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy).Position);
        d.Press(Key.E);
        d.Press(Key.Z, ctrl: true);
        d.Editor.Open(EditorApp.OpenDocument(d.Assets.Root, "Levels/Level02"));
        Assert.Equal((0, 0), (d.Editor.UndoCount, d.Editor.RedoCount));
        Assert.Empty(d.Editor.Selection);
        Assert.False(d.Editor.Dirty);
        Assert.Equal("Opened Levels/Level02", d.Editor.Status);
        d.Editor.Open(LevelDocument.CreateEmpty());
        Assert.Equal("New level: place slabs, enemies and bombs, then Ctrl+S", d.Editor.Status);
    }

    [Fact]
    public void Typing_keys_edit_the_field_backspace_tab_and_escape_and_the_panel_shows_the_level_without_a_selection()
    {
        using var d = new EditorDriver("Levels/Level01");
        Assert.Equal([("level", "Levels/Level01", false), ("wholeGround", "true", true), ("items", "3", false)], d.Editor.Fields().Select(f => (f.Key, f.Value, f.Editable)));

        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);
        d.Click(dummy.Position);
        d.PressButton(d.View.Ui.FieldRows().First(r => r.Key == "x").Button);
        d.Type("1.75");
        d.Press(Key.Backspace);
        Assert.Equal("1.7", d.Editor.TypingBuffer);

        // Tab sets this field and goes to the next.
        d.Press(Key.Tab);
        Assert.Equal(1.7f, dummy.Position.X, 4);
        Assert.Equal("z", d.Editor.FocusedField);
        d.Type("9");
        d.Press(Key.Escape);
        Assert.Null(d.Editor.FocusedField);
        Assert.Equal(2f, dummy.Position.Z);
        Assert.Equal(1, d.Editor.UndoCount);

        // The kind row of an enemy is its template, of anything else the kind's name.
        Assert.Equal(("Kind", "Dummy", true), d.Editor.Fields().Where(f => f.Key == "kind").Select(f => (f.Label, f.Value, f.Editable)).Single());
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        Assert.Equal(("Player marker", false), d.Editor.Fields().Where(f => f.Key == "kind").Select(f => (f.Value, f.Editable)).Single());
    }
}
