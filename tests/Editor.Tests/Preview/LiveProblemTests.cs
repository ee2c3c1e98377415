using System.Numerics;
using Rushline.Editor.Levels;
using Rushline.Editor.Tests.Support;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Game.Content;

namespace Rushline.Editor.Tests.Preview;

/// <summary>Problems show while the designer places things, not only at save.</summary>
public sealed class LiveProblemTests
{
    [Fact]
    public void An_enemy_dragged_over_the_void_is_named_outlined_and_selectable_while_the_drag_goes_on()
    {
        using var d = new EditorDriver("Levels/Level01");
        d.Analysed();
        Assert.DoesNotContain(d.Editor.LiveProblems, p => p.Blocks);
        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);

        // Press and drag off the slab's side, and hold there.
        var off = d.Screen(new Vector3(7f, 0f, 2f));
        d.Hold(d.Screen(dummy.Position), off, 6);

        d.Analysed();
        Assert.True(d.Editor.Dragging);
        var problem = Assert.Single(d.Editor.LiveProblems, p => p.Blocks);
        Assert.Same(dummy, problem.Item);
        Assert.Equal("the fighter at (7, 0, 2) is not over ground at start", problem.Text);
        Assert.Contains(d.View.Ui.ProblemRowsShown(), r => r.Text.Content == "the fighter at (7, 0, 2) is not over ground at start");
        Assert.Contains(d.Scene.Roots.First(r => r.Name == "ProblemRings").Transform.Children, ring => Vector2.Distance(Flat(ring.Position), new Vector2(7f, 2f)) < 1f);
        d.Release();

        // A click on its line selects it.
        d.Press(Key.Escape);
        Assert.Null(d.Editor.Selected);
        d.PressButton(d.View.Ui.ProblemRowsShown().First(r => r.Text.Content.StartsWith("the fighter", StringComparison.Ordinal)).Button);
        Assert.Same(dummy, d.Editor.Selected);

        // Mended, the line goes.
        d.SetField("x", "0");
        d.Analysed();
        Assert.DoesNotContain(d.Editor.LiveProblems, p => p.Blocks);
    }

    public static TheoryData<string, string, string> Rules() => new()
    {
        // What the designer does on Level01 (one 10 × 17 slab at z 1, the marker at z −4, a dummy at z 2) → the live line.
        { "no enemy", "", "no enemy: the level would be won at the first move" },
        { "on the edge", "Dummy", "the fighter at (5, 0, 2) is on the edge of the ground" },
        { "on each other", "Runner", "overlaps Level01/Dummy0 at start" },
        { "bomb over the void", "Bomb", "the bomb at (0, 0, 12) is not over ground at start" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_save_rules_show_live_on_the_object_they_are_about(string edit, string about, string text)
    {
        using var d = new EditorDriver("Levels/Level01");
        var dummy = d.Editor.Document.Items.First(i => i.Kind == ItemKind.Enemy);
        switch (edit)
        {
            case "no enemy":
                d.Click(dummy.Position);
                d.Press(Key.Delete);
                break;
            case "on the edge":
                d.Drag(dummy.Position, new Vector3(5f, 0f, 2f));
                break;
            case "on each other":
                d.PressPalette("Runner");
                d.Click(dummy.Position + new Vector3(0.5f, 0f, 0f));
                break;
            case "bomb over the void":
                d.PressPalette("Bomb");
                d.Click(new Vector3(0f, 0f, 12f));
                break;
        }

        d.Analysed();
        var problem = Assert.Single(d.Editor.LiveProblems, p => p.Blocks);
        Assert.StartsWith(text, problem.Text, StringComparison.Ordinal);
        if (about.Length == 0)
        {
            Assert.Null(problem.Item);
        }
        else
        {
            Assert.Contains(about, LevelEditor(problem.Item!));
        }

        // The save refuses the same.
        d.Press(Key.S, ctrl: true);
        Assert.Contains(d.Editor.Problems, p => p.Contains(problem.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_fighter_the_games_frame_cuts_or_its_hud_covers_is_one_line_naming_the_shape()
    {
        using var d = new EditorDriver("Levels/Level27");
        d.Analysed();
        Assert.DoesNotContain(d.Editor.LiveProblems, p => p.Blocks);

        // The shooter at the lane's very end: its HP label starts under the top strip on the portrait screens.
        var shooter = d.Editor.Document.Items.Single(i => i.Name == "Shooter5");
        d.Click(shooter.Position);
        d.SetField("z", "13.85");
        d.Analysed();
        var result = d.View.LastAnalysis!;
        int enemies = d.Editor.Document.Items.Count(i => i.Kind == ItemKind.Enemy);
        foreach (var frame in new[] { result.Portrait!, result.Landscape! })
        {
            Assert.Equal(1 + enemies, frame.Fighters.Count);
            Assert.Equal(3, frame.Hud.Count);
            var shape = $"in {frame.Shape.Name} ({frame.Shape.Width}×{frame.Shape.Height})";
            foreach (var fighter in frame.Fighters)
            {
                var item = fighter.Name == GameFrame.PlayerName ? d.Editor.Document.PlayerMarker : d.Editor.Document.Items.Single(i => i.Name == fighter.Name);
                var who = fighter.Name == GameFrame.PlayerName ? "The player" : Rushline.Editor.Editing.LevelEditor.Describe(item!);
                string? expected = frame.FaultOf(fighter) switch
                {
                    FrameFault.OutsideFrame => $"{who}: outside the game's frame {shape}",
                    FrameFault.UnderHud => $"{who}: under the HUD {shape}",
                    FrameFault.LabelOutsideFrame => $"{who}: HP label outside the game's frame {shape}",
                    FrameFault.LabelUnderHud => $"{who}: HP label under the HUD {shape}",
                    _ => null,
                };

                // On a screen the content check frames, the check's own line (which blocks the save) says it; elsewhere a warning.
                bool checkedShape = ContentCheck.FramedShapes.Contains(frame.Shape);
                var warnings = d.Editor.LiveProblems.Where(p => !p.Blocks && ReferenceEquals(p.Item, item) && p.Text.EndsWith(shape, StringComparison.Ordinal)).Select(p => p.Text).ToList();
                Assert.Equal(expected == null || checkedShape ? [] : [expected], warnings);
                var refusals = d.Editor.LiveProblems.Count(p => p.Blocks && ReferenceEquals(p.Item, item) && p.Text.Contains($" at {frame.Shape.Size} (", StringComparison.Ordinal));
                Assert.Equal(expected != null && checkedShape ? 1 : 0, refusals);
            }
        }

        var refused = Assert.Single(d.Editor.LiveProblems, p => p.Blocks && p.Text.Contains(" at 540×960 (", StringComparison.Ordinal));
        Assert.Same(shooter, refused.Item);
        Assert.StartsWith("the fighter's HP label starts under the HUD at 540×960 (the label at x ", refused.Text, StringComparison.Ordinal);
        Assert.Contains(d.Editor.LiveProblems, p => p.Blocks && ReferenceEquals(p.Item, shooter) && p.Text.StartsWith("the fighter's HP label starts under the HUD at 360×640 (", StringComparison.Ordinal));
        d.Press(Key.S, ctrl: true);
        Assert.Contains(d.Editor.Problems, p => p.Contains(refused.Text, StringComparison.Ordinal));

        // The frame follows the level: the marker's label rides up the screen as the marker moves away.
        var before = d.View.LastAnalysis!.Portrait!.Fighters[0].Label;
        d.Click(d.Editor.Document.PlayerMarker!.Position);
        d.SetField("z", "-2");
        d.Analysed();
        Assert.True(d.View.LastAnalysis!.Portrait!.Fighters[0].Label.Y > before.Y);
    }

    [Fact]
    public void The_overlay_is_the_games_own_frame_and_v_goes_through_portrait_landscape_and_none()
    {
        using var d = new EditorDriver("Levels/Level05");
        d.Analysed();
        var frame = d.View.LastAnalysis!.Portrait!;
        Assert.Equal(Rushline.Editor.View.FrameShown.Portrait, d.View.FrameShown);
        Assert.Same(frame, d.View.Overlay.Shown);

        // The game, played at its window size, shows at its screen's corners the ground the overlay outlines.
        var game = PlayedCamera("Levels/Level05", d.Assets.Root, 540, 960);
        var corners = new[] { new Vector2(0f, 0f), new Vector2(540f, 0f), new Vector2(540f, 960f), new Vector2(0f, 960f) };
        for (int i = 0; i < 4; i++)
        {
            var ray = game.ScreenPointToRay(corners[i]);
            var hit = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
            Assert.True(Vector2.Distance(Flat(hit), Flat(d.View.Overlay.Corners[i])) < 0.02f, $"corner {i}: {hit} vs {d.View.Overlay.Corners[i]}");
        }

        Assert.NotNull(d.Scene.Roots.First(r => r.Name == "GameFrame").Transform.Find("HudStrip"));
        d.Press(Key.V);
        Assert.Same(d.View.LastAnalysis!.Landscape, d.View.Overlay.Shown);
        d.Press(Key.V);
        Assert.Null(d.View.Overlay.Shown);
        Assert.Equal(0, d.Scene.Roots.First(r => r.Name == "GameFrame").Transform.ChildCount);
    }

    private static string LevelEditor(LevelItem item) => Rushline.Editor.Editing.LevelEditor.Describe(item);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>The camera of the real game, played on a level at a window size until the level is in play and the camera settled.</summary>
    private static Engine.Rendering.Camera PlayedCamera(string level, string assets, int width, int height)
    {
        var save = Path.Combine(Path.GetDirectoryName(assets)!, "data", "played");
        Directory.CreateDirectory(save);
        var storage = new Engine.Storage.PersistentStorage(save);
        Game.PlayData.Storage = storage;
        Studio.Ads.OndralAdWrapper.Storage = storage;
        Game.GameSettings.Override(null);
        var scene = new Scene(1);
        scene.Assets = new Engine.Resources.AssetLoader(assets);
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var settings = new Game.Settings.SettingsController(null);
        settings.MarkHintDone();
        var world = Game.Bootstrap.GameWorld.Build(scene, Game.LevelTable.FromRows(new Game.LevelTable.LevelMetaData { loadPath = level, guid = "x" }), settings);
        var host = new HeadlessHost(scene);
        Assert.True(host.RunUntil(() => world.GameManager.CurrentLevel is { InPlay: true }, 600));
        host.RunSeconds(GameFrame.SettleSeconds);
        return world.Camera;
    }
}
