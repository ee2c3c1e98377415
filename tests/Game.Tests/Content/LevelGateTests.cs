using Rushline.Game.Content;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Content;

public sealed class LevelGateTests
{
    [Fact]
    public void The_next_level_is_checked_while_one_plays_and_answers_as_a_check_on_the_spot()
    {
        // Level 2 has lost its player marker; level 1 plays.
        using var game = new GameDriver(editAssets: dir =>
        {
            var path = Path.Combine(dir, "Levels", "Level02.json");
            var text = File.ReadAllText(path);
            Assert.Contains("\"template\": \"Props/PlayerMarker\",\n", text);
            File.WriteAllText(path, text.Replace("\"template\": \"Props/PlayerMarker\",\n", "", StringComparison.Ordinal));
        });
        game.Frames(2);
        Assert.Equal("Level01", game.Level.Name);

        var played = Priv.Get<LevelGate>(game.Game, "_levelGate");
        Assert.True(Priv.Get<System.Collections.IDictionary>(played, "_pending").Contains("Levels/Level02"), "level 2 was not checked ahead");
        var onTheSpot = new LevelGate(game.AssetsDir!).CheckLevel("Levels/Level02");
        Assert.NotEmpty(onTheSpot);
        Assert.Equal(onTheSpot.Select(p => p.ToString()), played.CheckLevel("Levels/Level02").Select(p => p.ToString()));
        Assert.Empty(played.CheckLevel("Levels/Level01"));
    }
}
