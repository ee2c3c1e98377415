using Rushline.Engine.Logging;
using Rushline.Game.Abilities;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.EndToEnd;

/// <summary>Stored records a hand or a fault could leave: every one starts a level, and none repeats its damage.</summary>
public class StoredRecordTests
{
    private static int DamagedCopies(GameDriver game) => Directory.GetFiles(game.DataDir, PlayData.FileName + ".damaged-*").Length;

    private static string[] ShownLevelNumbers(GameDriver game) =>
        game.World.Ui.ProgressBar.Views.Select(v => v.NumberText!.Content).Where(t => t.Length > 0).ToArray();

    [Theory]
    [InlineData("giant")]
    [InlineData("minimize")]
    public void ABodyChangeInTheStoredListStartsTheSavedLevelInsteadOfOverflowingTheStack(string id)
    {
        using var log = Log.Capture();
        using var game = new GameDriver(storage => SaveFiles.WriteJson(storage,
            $"{{\"dataVersion\":1,\"levelIndex\":2,\"bonusAbilityIds\":[\"{id}\"],\"hp\":100,\"skin\":\"Human\",\"life\":2}}"));
        game.Frames(1);
        Assert.Equal("Level03", game.Level.Name);
        Assert.Equal(2, game.Game.PlayData.life);
        Assert.Empty(game.ReadSave().bonusAbilityIds);
        Assert.Equal(1, DamagedCopies(game));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void ABodyChangeNeverReplaysAbilitiesThatAreNotStoredEvenFromMemory()
    {
        using var game = new GameDriver();
        game.Frames(1);
        game.Game.PlayData.bonusAbilityIds.AddRange(["attack_boost", Giant.ID, Minimize.ID, ExtraLife.ID]);
        int life = game.Game.PlayData.life;
        game.Game.ChangeSkin("Human_L");
        Assert.Equal("Human_L", game.Game.PlayData.skin);
        Assert.Equal(life, game.Game.PlayData.life);
        var stats = game.Game.PlayerFighterData;
        Assert.Equal(stats.BasePower + (int)MathF.Ceiling(stats.BasePower * 0.25f), stats.Power);
    }

    [Fact]
    public void AStoredStackNoDraftCouldBuildIsCappedAsTheDraftWouldCapIt()
    {
        var ids = string.Join(",", Enumerable.Repeat("\"handgun_bullet\"", 40).Prepend("\"handgun\"").Concat(Enumerable.Repeat("\"shockwave_range\"", 40).Prepend("\"shockwave\"")));
        using var game = new GameDriver(storage => SaveFiles.WriteJson(storage,
            $"{{\"dataVersion\":1,\"levelIndex\":0,\"bonusAbilityIds\":[{ids}],\"hp\":100,\"skin\":\"Human\",\"life\":2}}"));
        game.Frames(1);
        Assert.Equal(3, game.Game.PlayerFighterData.AdditionalShot);
        Assert.Equal(10, game.Game.PlayerFighterData.ShockwaveLevel);
    }

    [Fact]
    public void AnExtraLifeInAHandEditedListGivesNoLifeAtLaunchNorAtTheNextOne()
    {
        using var game = new GameDriver(storage => SaveFiles.WriteJson(storage,
            "{\"dataVersion\":1,\"levelIndex\":1,\"bonusAbilityIds\":[\"extra_life\",\"hp_boost\"],\"hp\":100,\"skin\":\"Human\",\"life\":2}"));
        game.Frames(1);
        Assert.Equal(2, game.Game.PlayData.life);
        Assert.Equal(["hp_boost"], game.ReadSave().bonusAbilityIds);
        Assert.Equal(2, game.ReadSave().life);
    }

    public static TheoryData<string, int, int, string[]> OutOfRange => new()
    {
        // JSON fields after dataVersion; expected level index, lives, abilities after the start.
        { "\"levelIndex\":-1,\"bonusAbilityIds\":[],\"hp\":100,\"skin\":\"Human\",\"life\":2", 0, 2, [] },
        { "\"levelIndex\":-2147483648,\"bonusAbilityIds\":[\"attack_boost\"],\"hp\":100,\"skin\":\"Human\",\"life\":2", 0, 2, ["attack_boost"] },
        { "\"levelIndex\":2147483647,\"bonusAbilityIds\":[],\"hp\":100,\"skin\":\"Human\",\"life\":2", PlayData.MaxLevelIndex, 2, [] },
        { "\"levelIndex\":3,\"bonusAbilityIds\":[null,\"attack_boost\",null],\"hp\":100,\"skin\":\"Human\",\"life\":2", 3, 2, ["attack_boost"] },
        { "\"levelIndex\":3,\"bonusAbilityIds\":[\"\",\"../x\"],\"hp\":100,\"skin\":\"../../Levels/Level01\",\"life\":-4", 3, 0, [] },
        { "\"levelIndex\":3,\"bonusAbilityIds\":null,\"hp\":100,\"skin\":null,\"life\":2147483647", 3, PlayData.MaxLife, [] },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void OutOfRangeValuesAreRepairedKeptAsADamagedCopyAndReplacedAtTheFirstSave(string fields, int levelIndex, int life, string[] abilities)
    {
        using var log = Log.Capture();
        using var game = new GameDriver(storage => SaveFiles.WriteJson(storage, "{\"dataVersion\":1," + fields + "}"));
        game.Frames(1);
        Assert.NotNull(game.Game.CurrentLevel);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);

        var save = game.ReadSave();
        Assert.Equal((levelIndex, life, "Human"), (save.levelIndex, save.life, save.skin));
        Assert.Equal(abilities, save.bonusAbilityIds);
        Assert.Equal(1, DamagedCopies(game));
        Assert.Single(game.Scene.Notices.History);
        Assert.All(ShownLevelNumbers(game), n => Assert.DoesNotContain("-", n));
    }

    [Fact]
    public void AWinAtTheHighestLevelIndexReplaysItInsteadOfOverflowing()
    {
        using var game = new GameDriver(storage => SaveFiles.WriteRecord(storage, new PlayData { levelIndex = PlayData.MaxLevelIndex, hp = 100, life = 2 }));
        game.Frames(1);
        game.Game.OnLevelComplete();
        game.RunUntil(() => game.World.Ui.DraftView.SceneObject.ActiveInHierarchy, 15f);
        Assert.Equal(PlayData.MaxLevelIndex, game.Game.PlayData.levelIndex);
        Assert.Equal(0, DamagedCopies(game));
    }

    [Fact]
    public void LongStringsInASaveAreNeverEchoedIntoTheLogWhole()
    {
        var huge = new string('x', 30_000);
        using var log = Log.Capture();
        using var game = new GameDriver(storage => SaveFiles.WriteJson(storage,
            $"{{\"dataVersion\":1,\"levelIndex\":0,\"bonusAbilityIds\":[\"{huge}\"],\"hp\":100,\"skin\":\"{huge}\",\"life\":2}}"));
        game.Frames(1);
        Assert.NotNull(game.Game.CurrentLevel);
        Assert.All(log.Messages, m => Assert.DoesNotContain(new string('x', Log.MaxQuoteLength + 1), m));
    }

    [Fact]
    public void ANegativeIndexInMemoryStillStartsALevel()
    {
        using var game = new GameDriver();
        game.Frames(1);
        game.Game.PlayData.levelIndex = -3;
        game.Game.StartGame();
        Assert.NotNull(game.Game.CurrentLevel);
    }
}
