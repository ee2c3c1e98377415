using System.Numerics;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine.Input;

namespace Rushline.Editor.Tests.View;

/// <summary>Work is never lost: closing asks, a minute's autosave survives a crash, and the editor's games leave nothing behind.</summary>
public sealed class SessionTests
{
    [Fact]
    public void Closing_with_unsaved_changes_asks_and_only_an_answer_that_settles_them_closes()
    {
        using var d = new EditorDriver("Levels/Level05");
        int closed = 0;
        d.View.CloseConfirmed += () => closed++;
        Assert.True(d.View.RequestClose());

        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.Press(Key.E);
        Assert.False(d.View.RequestClose());
        Assert.Equal("Levels/Level05 has unsaved changes. Save them before closing?", d.View.Dialog.Question);
        Assert.Equal(["Save", "Discard", "Cancel"], d.View.Dialog.Answers().Select(a => a.Label));
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Cancel").Button);
        Assert.Equal(0, closed);

        // A save that fails keeps the window open, saying why (where a folder can be made read-only).
        if (ReadOnlyFolder.MissingReason == null)
        {
            using var locked = new ReadOnlyFolder(Path.Combine(d.Assets.Root, "Levels"));
            d.View.RequestClose();
            d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Save").Button);
            Assert.Equal(0, closed);
            Assert.StartsWith("Not saved:", d.Editor.Status, StringComparison.Ordinal);
        }

        d.View.RequestClose();
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Save").Button);
        Assert.Equal(1, closed);
        Assert.Equal(15f, LevelFile.Load(d.Assets.PathOf("Levels/Level05"), "Levels/Level05").PlayerMarker!.Yaw);

        d.Press(Key.E);
        d.View.RequestClose();
        d.PressButton(d.View.Dialog.Answers().Single(a => a.Label == "Discard").Button);
        Assert.Equal(2, closed);
        Assert.Equal(15f, LevelFile.Load(d.Assets.PathOf("Levels/Level05"), "Levels/Level05").PlayerMarker!.Yaw);
    }

    [Theory]
    [InlineData("Levels/Level05")]
    [InlineData(null)]
    public void A_minutes_autosave_brings_the_work_back_after_a_crash_and_goes_once_saved(string? level)
    {
        using var assets = new TempAssets();
        var autosave = new Autosave(assets.Data).PathFor(level);
        using (var d = new EditorDriver(level, assets))
        {
            d.PressPalette("Bomb");
            d.Click(new Vector3(2.5f, 0f, -1f));
            d.Host.RunSeconds(Autosave.IntervalSeconds - 2f);
            Assert.False(File.Exists(autosave));
            d.Host.RunSeconds(3f);
            Assert.True(File.Exists(autosave));

            // The process dies here: nothing is saved, nothing asked.
        }

        using var again = new EditorDriver(level, assets);
        Assert.Single(again.Editor.Document.Items, i => i.Kind == ItemKind.Bomb && i.Position == new Vector3(2.5f, 0f, -1f));
        Assert.True(again.Editor.Dirty);
        Assert.StartsWith("Restored the unsaved work autosaved at", again.Editor.Status, StringComparison.Ordinal);

        // Ctrl+Z goes back to the level as its file has it.
        again.Press(Key.Z, ctrl: true);
        Assert.DoesNotContain(again.Editor.Document.Items, i => i.Kind == ItemKind.Bomb && i.Position == new Vector3(2.5f, 0f, -1f));
        again.Press(Key.Y, ctrl: true);
        if (level != null)
        {
            again.Press(Key.S, ctrl: true);
            Assert.StartsWith("Saved", again.Editor.Status, StringComparison.Ordinal);
            Assert.False(File.Exists(autosave));
        }
    }

    [Fact]
    public void Play_tests_and_the_frame_keep_their_files_in_a_scratch_folder_that_goes_on_every_way_out()
    {
        using var assets = new TempAssets();
        Directory.CreateDirectory(assets.Data);

        // What a killed editor and an older build left behind.
        var stale = Path.Combine(assets.Data, Editor.ScratchFolder.Prefix + "999999-deadbeef");
        Directory.CreateDirectory(Path.Combine(stale, "play-1"));
        var old = Path.Combine(Path.GetTempPath(), "rushline-playtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(old);
        var tempBefore = Directory.GetDirectories(Path.GetTempPath(), "rushline-playtest-*").Length;

        string scratch;
        using (var d = new EditorDriver("Levels/Level05", assets))
        {
            Assert.False(Directory.Exists(stale));
            Assert.False(Directory.Exists(old));
            scratch = d.View.Scratch.Path;
            Assert.StartsWith(assets.Data, scratch, StringComparison.Ordinal);
            d.Press(Key.P);
            Assert.True(d.View.PlayTest.Running);
            d.Frames(120);
            Assert.NotEmpty(Directory.GetFiles(scratch, "*", SearchOption.AllDirectories));
            Assert.DoesNotContain(Directory.GetDirectories(Path.GetTempPath(), "rushline-playtest-*"), p => p != old);

            // Closing the editor in the middle of a play-test.
        }

        Assert.False(Directory.Exists(scratch));
        Assert.True(tempBefore >= Directory.GetDirectories(Path.GetTempPath(), "rushline-playtest-*").Length);
    }
}
