using System.Numerics;
using Rushline.Game.Settings;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Presentation;

/// <summary>The first-run hint on a fresh install, and never again once the first level is won.</summary>
public class FirstRunHintTests
{
    [Fact]
    public void AFreshInstallShowsThePressAndDrawLoopUntilTheFirstPressAndTheFirstWinRetiresIt()
    {
        using var temp = new TempFolder("hint");
        var dir = temp.Path;
        string file = Path.Combine(dir, SettingsStore.FileName);
        using (var game = new GameDriver(settings: new SettingsController(file)))
        {
            var hint = game.World.Ui.Hint;
            game.WaitUntilDrawable();
            game.Frames(2);
            Assert.True(hint.Showing);

            // One cycle: it comes down onto the fighter, presses, travels toward the enemy and lets go.
            var fighter = game.World.Camera.WorldToScreenPoint(game.Player.Transform.Position);
            var enemy = game.World.Camera.WorldToScreenPoint(game.Level.Enemies[0].Transform.Position);
            var seen = new List<(Vector2 At, bool Pressed)>();
            for (int i = 0; i < 170; i++)
            {
                game.Frames(1);
                seen.Add((game.World.Ui.Hint.HandPosition, game.World.Ui.Hint.HandPressed));
            }

            Assert.Contains(seen, s => s.Pressed);
            Assert.Contains(seen, s => !s.Pressed);
            var pressed = seen.Where(s => s.Pressed).Select(s => s.At).ToList();
            float startToEnemy = Vector2.Distance(pressed[0], new Vector2(enemy.X, enemy.Y));
            float closest = pressed.Min(p => Vector2.Distance(p, new Vector2(enemy.X, enemy.Y)));
            Assert.True(Vector2.Distance(pressed[0], new Vector2(fighter.X, fighter.Y)) < 80f, "the press is not on the fighter");
            Assert.True(closest < startToEnemy * 0.4f, "the hand does not draw toward the enemy");

            // The player's own press ends it.
            game.Stroke(game.Player.Transform.Position + new Vector3(0f, 0f, 1f), steps: 3);
            game.Frames(2);
            Assert.False(hint.Showing);
            Assert.False(game.World.Settings.Current.HintDone);

            Assert.True(game.PlayUntilOutcome());
            Assert.True(game.Outcomes[^1]);
            Assert.True(SettingsStore.Load(file, out _).HintDone);
        }

        // The next launch: level 1 again (a fresh save) but the hint is retired.
        using (var again = new GameDriver(settings: LoadedFrom(file)))
        {
            again.WaitUntilDrawable();
            again.Frames(30);
            Assert.False(again.World.Ui.Hint.Showing);

            // "Show the first-run hint again" brings it back.
            again.World.Settings.ShowHintAgain();
            again.Frames(2);
            Assert.True(again.World.Ui.Hint.Showing);
        }
    }

    [Fact]
    public void AskedForAgainOnAnyLevelTheHintShowsFromTheNextLevelStart()
    {
        var settings = new SettingsController(null);
        settings.MarkHintDone();
        using var game = new GameDriver(storage =>
        {
            var previous = PlayData.Storage;
            PlayData.Storage = storage;
            new PlayData { levelIndex = 1, life = 3, hp = 500 }.Save();
            PlayData.Storage = previous;
        }, settings: settings);
        var hint = game.World.Ui.Hint;
        game.WaitUntilDrawable();
        game.Frames(10);
        Assert.False(hint.Showing);

        // From the settings, in the middle of level 2: the level under way is left alone, the next start shows it.
        settings.ShowHintAgain();
        game.Frames(10);
        Assert.False(hint.Showing);
        game.Game.OnRetryButton();
        game.WaitUntilDrawable();
        game.Frames(2);
        Assert.True(hint.Showing);
        Assert.Equal(1, game.Game.PlayData.levelIndex);

        // The player's press ends it, and the next win retires it again.
        game.Stroke(game.Player.Transform.Position + new Vector3(0f, 0f, 1f), steps: 3);
        game.Frames(2);
        Assert.False(hint.Showing);
        Assert.True(game.PlayUntilOutcome());
        Assert.Equal(game.Outcomes[^1], settings.Current.HintDone);
    }

    [Theory]
    [InlineData("Resume")]
    [InlineData("Restart level")]
    public void APressOnThePauseScreenIsNotThePlayersFirstPress(string button)
    {
        using var temp = new TempFolder("hint");
        var dir = temp.Path;
        using var game = new GameDriver(settings: new SettingsController(Path.Combine(dir, SettingsStore.FileName)));
        game.WaitUntilDrawable();
        game.Frames(2);
        Assert.True(game.World.Ui.Hint.Showing);

        game.World.Pause.Open();
        game.Frames(2);
        var resume = game.World.Ui.PauseButtons[button];
        Engine.UI.Canvas.ForceUpdateCanvases(game.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        resume.SceneObject.GetComponent<Engine.UI.RectTransform>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;

        // Held over a couple of frames, as a real click is: the pause screen closes under the finger.
        game.Scene.Pointer.SetPointer(new Vector2(centre.X, centre.Y), true);
        game.Frames(3);
        game.Scene.Pointer.SetPointer(new Vector2(centre.X, centre.Y), false);
        game.Frames(3);
        Assert.False(game.World.Pause.IsOpen);
        game.WaitUntilDrawable();
        game.Frames(2);
        Assert.True(game.World.Ui.Hint.Showing);
    }

    [Fact]
    public void RecordModeKeepsItsOwnHandAndShowsNoHint()
    {
        using var game = new GameDriver();
        GameSettings.Override(GameSettings.Create(recordMode: true));
        try
        {
            game.WaitUntilDrawable();
            game.Frames(30);
            Assert.False(game.World.Ui.Hint.Showing);
        }
        finally
        {
            GameSettings.Override(null);
        }
    }

    private static SettingsController LoadedFrom(string file)
    {
        var s = new SettingsController(file);
        s.Load();
        return s;
    }
}
