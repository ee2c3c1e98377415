using System.Numerics;
using Rushline.Editor.Editing;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Game;

namespace Rushline.Editor.Tests.View;

/// <summary>A designer's afternoon, by the mouse alone: a new level, its problems while placing, a rating, its place in the table, and the game playing it.</summary>
public sealed class DesignerTests
{
    [Fact]
    public void A_new_level_made_with_the_mouse_is_rated_dragged_into_the_table_and_played_by_the_game()
    {
        using var assets = new TempAssets();
        int shipped = LevelTableFile.ReadPaths(assets.Root).Count;
        using (var d = new EditorDriver(null, assets))
        {
            // Ground under the marker, stretched by its far edge.
            d.PressPalette("Slab");
            d.Click(new Vector3(0f, 0f, 0f));
            var slab = d.Editor.Selected!;
            d.Drag(LevelEditor.EdgePoint(slab, LevelEditor.Edge.PlusZ), new Vector3(0f, 0f, 9f));
            Assert.Equal(new Vector2(6f, 12f), slab.Size);

            // No enemy yet: the list says so before any save.
            d.Analysed();
            Assert.Contains(d.Editor.LiveProblems, p => p.Blocks && p.Text.StartsWith("no enemy", StringComparison.Ordinal));

            // An enemy, dragged over the void while placing it: named at once; back on the ground, gone.
            d.PressPalette("Runner");
            d.Click(new Vector3(0f, 0f, 5f));
            var runner = d.Editor.Selected!;
            var over = d.Screen(new Vector3(7f, 0f, 5f));
            d.Hold(d.Screen(runner.Position), over, 6);
            d.Analysed();
            Assert.Contains(d.Editor.LiveProblems, p => p.Blocks && ReferenceEquals(p.Item, runner));
            d.Hold(over, d.Screen(new Vector3(1f, 0f, 6f)), 4);
            d.Release();
            d.Analysed();
            Assert.DoesNotContain(d.Editor.LiveProblems, p => p.Blocks);

            // HP typed into its field after a click on the field, then saved by the Save button.
            d.Click(runner.Position);
            d.PressButton(d.View.Ui.FieldRows().First(r => r.Key == "_maxHp").Button);
            d.Type("640");
            d.PressButton(d.View.Ui.SaveButton);
            Assert.Equal($"Saved Levels/Level{shipped + 1}, level {shipped + 1} of the table", d.Editor.Status);
            Assert.Equal(640, runner.Overrides["_maxHp"]);

            // Rated in seconds, every model.
            d.View.RateAttempts = 20;
            var started = DateTime.UtcNow;
            d.PressButton(d.View.Ui.RateButton);
            Assert.True(d.View.WaitForRating(60_000));
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60));
            Assert.Equal(4, d.View.ShownRating!.Models.Count);
            Assert.StartsWith($"RATING — Levels/Level{shipped + 1}", d.View.Ui.RatingShown[0], StringComparison.Ordinal);

            // Into the table at place 5 by dragging its row in the browser: held at the list's top, the list scrolls up.
            d.PressButton(d.View.Ui.LevelsButton);
            var grabbed = EditorDriver.CentreOf(d.View.BrowserUi.Rows[shipped].Name);
            var first = EditorDriver.CentreOf(d.View.BrowserUi.Rows[0].Name);
            var step = first.Y - EditorDriver.CentreOf(d.View.BrowserUi.Rows[1].Name).Y;
            var topEdge = first with { Y = first.Y + step * 0.45f };
            d.Hold(grabbed, topEdge, 10);
            d.Frames(60 * 4);
            d.Hold(topEdge, EditorDriver.CentreOf(d.View.BrowserUi.Rows[4].Name), 2);
            d.Release();
            Assert.StartsWith($"Moved Level{shipped + 1} from {shipped + 1} to 5", d.Editor.Status, StringComparison.Ordinal);
        }

        var table = LevelTableFile.ReadPaths(assets.Root);
        Assert.Equal($"Levels/Level{shipped + 1}", table[4]);

        // The game plays it as level 5, with the HP typed for it.
        var saveDir = Path.Combine(assets.Folder, "play");
        Directory.CreateDirectory(saveDir);
        PlayData.Storage = new Engine.Storage.PersistentStorage(saveDir);
        Studio.Ads.OndralAdWrapper.Storage = PlayData.Storage;
        GameSettings.Override(null);
        new PlayData { dataVersion = 1, levelIndex = 4, life = 3, hp = 500 }.Save();
        using var game = new Engine.Scene(5);
        game.Assets = new Engine.Resources.AssetLoader(assets.Root);
        var world = Game.Bootstrap.GameWorld.Build(game);
        new Engine.HeadlessHost(game).RunFrames(120);
        var level = world.GameManager.CurrentLevel!;
        Assert.Equal($"Level{shipped + 1}", level.SceneObject.Name);
        Assert.Equal(640, Assert.Single(level.Enemies).MaxHp);
    }
}
