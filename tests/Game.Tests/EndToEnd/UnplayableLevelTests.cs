using Rushline.Engine.Logging;

namespace Rushline.Game.Tests.EndToEnd;

/// <summary>
/// A level the content check rejects is refused before play: the reason (file and field) on screen
/// and in the log, and the player can go on to the next level or quit.
/// </summary>
public class UnplayableLevelTests
{
    private static void Replace(string dir, string file, string from, string to)
    {
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "missing", "Level 1 can't be played: Levels/Level01.json: " },
        { "garbage", "Level 1 can't be played: Levels/Level01.json: " },
        { "enemy", "Level 1 can't be played: Enemies/Dummy.json: " },
        { "off-ground", "Level 1 can't be played: Levels/Level01.json: Level01/Dummy0.position: the fighter at (0, 0, 40) is not over ground at start" },
        { "no-marker", "Level 1 can't be played: Levels/Level01.json: Level01: no player marker" },
        { "under-hud", "Level 1 can't be played: Levels/Level01.json: Level01/Dummy0.position: the fighter's HP label starts under the HUD at 540×960 (" },
    };

    private static void Damage(string dir, string kind)
    {
        var level = Path.Combine(dir, "Levels", "Level01.json");
        switch (kind)
        {
            case "missing":
                File.Delete(level);
                break;
            case "garbage":
                File.WriteAllText(level, "{ \"name\": \"Level01\", \"children\": [ {");
                break;
            case "enemy":
                File.WriteAllText(Path.Combine(dir, "Enemies", "Dummy.json"), "{ \"name\": 5 }");
                break;
            case "off-ground":
                Replace(dir, "Levels/Level01.json", "\"name\": \"Dummy0\",\n   \"position\": [\n    0,\n    0,\n    2\n   ]", "\"name\": \"Dummy0\",\n   \"position\": [\n    0,\n    0,\n    40\n   ]");
                break;
            case "under-hud":
                Replace(dir, "Levels/Level01.json", "\"name\": \"Dummy0\",\n   \"position\": [\n    0,\n    0,\n    2\n   ]", "\"name\": \"Dummy0\",\n   \"position\": [\n    0,\n    0,\n    7\n   ]");
                break;
            case "no-marker":
                Replace(dir, "Levels/Level01.json", "\"template\": \"Props/PlayerMarker\",\n", "");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_level_that_cannot_end_is_refused_with_its_file_and_field_and_the_next_one_plays(string kind, string reason)
    {
        using var log = Log.Capture();
        using var game = new GameDriver(editAssets: dir => Damage(dir, kind));
        game.Frames(2);

        Assert.Null(game.Game.CurrentLevel);
        Assert.True(game.Game.UnplayableReason?.StartsWith(reason, StringComparison.Ordinal) == true, game.Game.UnplayableReason);
        var screen = game.World.Ui.LevelProblem;
        Assert.True(screen.IsOpen);
        Assert.Equal(game.Game.UnplayableReason, screen.Message);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Notice == game.Game.UnplayableReason);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal(0, game.LevelStarts);

        // Next level, pressed as a person presses it: level 2 starts, and the save says so.
        game.TapScreen(GameDriver.Centre(screen.NextButton!.SceneObject));
        Assert.False(screen.IsOpen);
        Assert.Equal("Level02", game.Level.Name);
        Assert.Null(game.Game.UnplayableReason);
        Assert.Equal(1, game.ReadSave().levelIndex);
        game.WaitUntilDrawable();
        Assert.True(game.PlayUntilOutcome());
    }

    [Fact]
    public void A_damaged_level_table_says_so_and_offers_only_quit()
    {
        using var game = new GameDriver(editAssets: dir => File.WriteAllText(Path.Combine(dir, "LevelTables", "Main.json"), "{ \"type\": \"LevelTable\", \"fields\": { \"_levelMetaDataList\": 7 } }"));
        bool quit = false;
        game.World.Pause.QuitRequested += () => quit = true;
        game.Frames(2);

        Assert.StartsWith("No level can be played: LevelTables/Main.json: ", game.Game.UnplayableReason);
        Assert.True(game.World.Ui.LevelProblem.IsOpen);
        Assert.False(game.World.Ui.LevelProblem.NextButton!.SceneObject.ActiveInHierarchy);
        game.TapScreen(GameDriver.Centre(game.World.Ui.LevelProblemQuitButton.SceneObject));
        Assert.True(quit);
    }

    [Fact]
    public void After_the_last_level_going_on_starts_the_first()
    {
        using var game = new GameDriver(
            prepareSave: storage => Support.SaveFiles.WriteRecord(storage, new PlayData { levelIndex = 49, life = 3, hp = 500 }),
            editAssets: dir => File.Delete(Path.Combine(dir, "Levels", "Level50.json")));
        game.Frames(2);
        Assert.StartsWith("Level 50 can't be played: Levels/Level50.json: ", game.Game.UnplayableReason);

        game.Game.SkipUnplayableLevel();
        Assert.Equal("Level01", game.Level.Name);
        Assert.Equal(0, game.ReadSave().levelIndex);
    }
}
