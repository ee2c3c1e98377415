using System.Numerics;
using Rushline.Engine.Input;
using Rushline.Engine.Replays;
using Rushline.Engine.Storage;
using Rushline.Engine.UI;
using Rushline.Game.Replays;
using Rushline.Game.Screens;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Screens;

/// <summary>The title screen of a person's run, driven by taps and keys on the real game.</summary>
public class TitleScreenTests
{
    private sealed class Keys : IKeyboard
    {
        public Key? Pressed { get; set; }

        public bool WasPressed(Key key) => key == Pressed;

        public bool WasReleased(Key key) => false;

        public bool IsDown(Key key) => key == Pressed;
    }

    private static void SaveAt(PersistentStorage storage, int levelIndex, int life)
    {
        var previous = PlayData.Storage;
        PlayData.Storage = storage;
        new PlayData { levelIndex = levelIndex, life = life, hp = 400, bonusAbilityIds = ["attack_boost"] }.Save();
        PlayData.Storage = previous;
    }

    private static void Press(GameDriver game, Key key)
    {
        game.World.Pause.HandleKeys(new Keys { Pressed = key });
        game.Frames(1);
    }

    [Fact]
    public void AFreshInstallOpensOnTheTitleOverTheLiveFirstLevelAndNewRunPlaysIt()
    {
        using var game = new GameDriver(frontEnd: true);
        game.Frames(30);
        var title = game.World.Ui.Title;
        Assert.Same(title, game.World.Screens.Top);
        Assert.False(game.World.Ui.HudShown);
        Assert.False(game.Scene.Paused);

        // Nothing to continue and no host to open the editor or replays: the column has what works.
        Assert.False(title.Continue.SceneObject.ActiveSelf);
        Assert.False(title.LevelEditor.SceneObject.ActiveSelf);
        Assert.False(title.Replays.SceneObject.ActiveSelf);
        Assert.Same(title.NewRun, game.World.Screens.Selected);
        Assert.StartsWith("v", game.World.Ui.VersionLabel.Content, StringComparison.Ordinal);

        // The level comes into play behind it, but the pause screen and the hint wait.
        game.RunUntil(() => game.Level.InPlay, 10f);
        Assert.Same(title, game.World.Screens.Top);
        Press(game, Key.GamepadStart);
        Assert.False(game.World.Pause.IsOpen);
        Assert.False(game.World.Ui.Hint.Showing);

        int starts = game.LevelStarts;
        game.Tap(title.NewRun);
        Assert.True(game.World.Screens.IsEmpty);
        Assert.True(game.World.Ui.HudShown);
        Assert.Equal(starts, game.LevelStarts);
        game.Frames(5);
        Assert.True(game.World.Ui.Hint.Showing);
        Press(game, Key.Escape);
        Assert.True(game.World.Pause.IsOpen);
    }

    [Fact]
    public void ContinueNamesTheRunAndNewRunAsksBeforeItThrowsItAway()
    {
        using var game = new GameDriver(storage => SaveAt(storage, 6, 2), frontEnd: true);
        game.Frames(10);
        var title = game.World.Ui.Title;
        Assert.True(title.Continue.SceneObject.ActiveSelf);
        Assert.Equal("Level 7 · 2 lives", title.ContinueDetail);
        Assert.Same(title.Continue, game.World.Screens.Selected);

        // Right to New run (beside Continue on a portrait screen) and Enter: the question, with the safe answer chosen.
        Press(game, Key.Right);
        Press(game, Key.Enter);
        var confirm = game.World.Ui.Confirm;
        Assert.Same(confirm, game.World.Screens.Top);
        Assert.True(title.SceneObject.ActiveSelf);
        Assert.Contains("level 7 (2 lives left)", confirm.Detail, StringComparison.Ordinal);
        Assert.Same(confirm.No, game.World.Screens.Selected);
        Press(game, Key.Enter);
        Assert.Same(title, game.World.Screens.Top);
        Assert.Equal(6, game.Game.PlayData.levelIndex);

        // Asked again and answered yes: a fresh run on level 1, saved.
        game.Tap(title.NewRun);
        game.Tap(confirm.Yes);
        Assert.True(game.World.Screens.IsEmpty);
        Assert.Equal((0, GameSettings.InitialLife), (game.Game.PlayData.levelIndex, game.Game.PlayData.life));
        Assert.Empty(game.Game.PlayData.bonusAbilityIds);
        Assert.Equal(0, game.ReadSave().levelIndex);
    }

    [Fact]
    public void ContinuePlaysTheSavedLevelAsItStands()
    {
        using var game = new GameDriver(storage => SaveAt(storage, 4, 3), frontEnd: true);
        game.Frames(10);
        var level = game.Level;
        Press(game, Key.GamepadA);
        Assert.True(game.World.Screens.IsEmpty);
        Assert.Same(level, game.Level);
        Assert.Equal(4, game.Game.PlayData.levelIndex);
        Assert.True(game.World.Ui.LevelCard.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SettingsComeBackToTheTitleAndQuitAsksTheHost()
    {
        var host = new NullGameHost();
        using var game = new GameDriver(frontEnd: true, host: host);
        game.Frames(10);
        var title = game.World.Ui.Title;
        game.Tap(title.Settings);
        Assert.Same(game.World.Ui.SettingsScreen, game.World.Screens.Top);
        Assert.False(game.Scene.Paused);
        Press(game, Key.Escape);
        Assert.Same(title, game.World.Screens.Top);
        Assert.Same(title.Settings, game.World.Screens.Selected);

        // Escape on the title chooses Quit rather than leaving it; Enter then quits.
        Press(game, Key.Escape);
        Assert.Same(title, game.World.Screens.Top);
        Assert.Same(title.Quit, game.World.Screens.Selected);
        Press(game, Key.Enter);
        Assert.Equal(1, host.QuitRequests);
    }

    [Fact]
    public void AReplayOfARunThatBeganOnTheTitlePlaysBackWithIt()
    {
        Replay replay;
        using (var game = new GameDriver(frontEnd: true))
        {
            var keyboard = new RecordedKeyboard(new Keys());
            game.Scene.InputPhase += keyboard.Sample;
            using var recorder = new InputRecorder(game.Scene, keyboard);
            using var run = RunRecording.Record(game.Scene, game.Game, recorder);
            game.Frames(45);
            game.Tap(game.World.Ui.Title.NewRun);
            game.WaitUntilDrawable();
            Assert.True(game.PlayUntilOutcome());
            game.Frames(30);
            var made = recorder.ToReplay("test", "content", 12345, null, game.Storage.ReadAllBytes(PlayData.FileName), frontEnd: game.World.FrontEnd);
            using var file = new MemoryStream();
            made.Write(file);
            file.Position = 0;
            replay = Replay.Read(file);
        }

        Assert.True(replay.FrontEnd);
        using var playback = new GameDriver(frontEnd: replay.FrontEnd);
        var player = new InputPlayer(playback.Scene, replay, new RecordedKeyboard());
        using var check = RunRecording.Verify(playback.Scene, playback.Game, player);
        while (player.RunFrame())
        {
        }

        check.Finish();
        Assert.Empty(check.Differences);
        Assert.Equal(replay.Checkpoints.Count, check.CheckedCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(360, 800)]
    [InlineData(1080, 1920)]
    public void OnEveryLevelThePlayersFighterStandsClearAboveTheTitlesMenu(int width, int height)
    {
        // A run in progress and a host that offers everything: the fullest menu.
        using var game = new GameDriver(storage => SaveAt(storage, 3, 2), frontEnd: true, host: new NullGameHost(offersEditor: true, offersReplays: true));
        game.Scene.Screen.Width = width;
        game.Scene.Screen.Height = height;
        game.WaitUntilDrawable();
        var ui = game.World.Ui;
        var camera = game.World.Camera;
        Span<Vector3> corners = stackalloc Vector3[4];
        var problems = new List<string>();
        int count = game.Game.LevelTable!.Count;
        for (int level = 0; level < count; level++)
        {
            game.Game.PlayData.levelIndex = level;
            game.Game.StartGame();
            game.WaitUntilDrawable();
            if (!game.World.Screens.Has<TitleScreen>())
            {
                ui.ShowTitle();
            }

            game.Frames(10);
            Assert.True(ui.Title.Continue.SceneObject.ActiveInHierarchy && ui.Title.LevelEditor.SceneObject.ActiveInHierarchy && ui.Title.Replays.SceneObject.ActiveInHierarchy);
            Canvas.ForceUpdateCanvases(game.Scene);
            float menuTop = float.MinValue;
            foreach (var button in new[] { ui.Title.Continue, ui.Title.NewRun, ui.Title.Replays, ui.Title.LevelEditor, ui.Title.Settings, ui.Title.Quit })
            {
                button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
                menuTop = MathF.Max(menuTop, MathF.Max(corners[1].Y, corners[2].Y));
            }

            // The fighter's feet, a little below them for its shadow ring, on the screen (pixels from the bottom).
            var player = game.Player;
            float feet = camera.WorldToScreenPoint(player.Transform.Position - new Vector3(0f, 0f, player.Radius)).Y;
            if (feet <= menuTop)
            {
                problems.Add($"level {level + 1}: the player's feet at {feet:0} px, the menu up to {menuTop:0} px");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
