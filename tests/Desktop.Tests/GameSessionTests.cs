using Rushline.Desktop.Tests.Support;
using Rushline.Engine;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Studio.Ads;

namespace Rushline.Desktop.Tests;

/// <summary>An unattended run always comes to its end.</summary>
[Collection(InProcessGame.Name)]
public class GameSessionTests
{
    [Fact]
    public void A_level_with_no_outcome_in_two_minutes_of_game_time_is_reported_and_started_again_and_levels_n_ends()
    {
        var dir = TestPaths.NewTempDir("stuck-level");
        var storage = new PersistentStorage(dir);
        PlayData.Storage = storage;
        OndralAdWrapper.Storage = storage;
        using var scene = new Scene(3);
        var stdout = new StringWriter();
        var options = new Options { Headless = true, Autoplay = true, Seed = 3, Levels = 2 };
        using var session = new GameSession(scene, options, stdout, keyboard: null, seed: 3);
        int starts = 0;
        session.World.GameManager.LevelStarted += _ => starts++;

        // Presses reach nothing, so the level never ends.
        scene.Pointer.Enabled = false;
        var host = new HeadlessHost(scene);
        Assert.True(host.RunUntil(() => session.Finished, 60 * 300), "the run never ended");

        Assert.Equal(["level 1 stuck 120.00", "level 1 stuck 120.00"], stdout.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n'));
        Assert.Equal(2, starts); // the first start and one start again; the run ends at the second
        Assert.InRange(scene.Time.TimeAsDouble, 240.0, 242.0);
        Assert.Equal(3, session.World.GameManager.PlayData.life);
    }
}
