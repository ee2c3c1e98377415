using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;

namespace Rushline.Game.Tests.EndToEnd;

/// <summary>
/// A level that <c>StartGame</c> replaces is out of play at once, although its object is destroyed
/// only at the end of the frame: the retry button is a pointer event, before the frame's physics.
/// </summary>
public class LevelReplacementTests
{
    private static Vector2 Centre(GameDriver game, SceneObject obj)
    {
        Canvas.ForceUpdateCanvases(game.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The old level, its fighters and their bodies, taken when the next level starts.</summary>
    private static void WatchReplacement(GameDriver game, List<string> problems)
    {
        Level? previous = game.Game.CurrentLevel;
        game.Game.LevelStarted += level =>
        {
            if (previous != null && previous != level)
            {
                if (previous.SceneObject.ActiveSelf)
                {
                    problems.Add("the old level is still active");
                }

                foreach (var f in previous.Enemies.Append(previous.Player!))
                {
                    if (f.Body.IsInWorld)
                    {
                        problems.Add($"{f.Name} of the old level is still in the physics world");
                    }
                }
            }

            previous = level;
        };
    }

    [Theory]
    [InlineData(true)] // the player falls in the retry's frame: a life would be taken
    [InlineData(false)] // the last enemy falls in the retry's frame: a win would be credited
    public void A_retry_in_the_frame_a_fighter_falls_gives_no_outcome(bool playerFalls)
    {
        using var game = new GameDriver();
        game.WaitUntilDrawable();
        var problems = new List<string>();
        WatchReplacement(game, problems);
        int life = game.Game.PlayData.life;
        int starts = game.LevelStarts;
        var retry = Centre(game, game.World.Ui.RetryButton.SceneObject);
        game.Scene.Pointer.SetPointer(retry, true);
        game.Frames(1);

        // Off the stage and below the fall line: the next physics step would drop it out.
        var faller = playerFalls ? game.Player : game.Level.Enemies[^1];
        Assert.All(game.Level.Enemies, e => Assert.False(e.Dead));
        foreach (var enemy in game.Level.Enemies)
        {
            if (!playerFalls && enemy != faller)
            {
                enemy.Crash(new CrashInfo { fighter = enemy, damage = 100000, contactPoint = enemy.Transform.Position }, null);
            }
        }

        game.Outcomes.Clear();
        var away = new Vector3(300f, -1f, 300f);
        faller.Body.Position = away;
        game.Scene.Pointer.SetPointer(retry, false); // the click: StartGame before this frame's physics
        game.Frames(1);

        Assert.Equal(starts + 1, game.LevelStarts);
        Assert.Empty(game.Outcomes);
        Assert.NotEqual(Fighter.State.Falling, faller.CurrentState);
        Assert.Empty(problems);
        game.Frames(120);
        Assert.Empty(game.Outcomes);
        Assert.Equal(starts + 1, game.LevelStarts);
        Assert.Equal(life, game.Game.PlayData.life);
        Assert.False(game.World.Ui.DraftView.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_draft_pick_takes_the_won_level_out_of_play_when_the_next_starts()
    {
        using var game = new GameDriver();
        game.WaitUntilDrawable();
        Assert.True(game.PlayUntilOutcome());
        Assert.Equal([true], game.Outcomes);
        game.RunUntil(() => game.World.Ui.DraftView.SceneObject.ActiveInHierarchy, 15f);
        var problems = new List<string>();
        WatchReplacement(game, problems);
        int starts = game.LevelStarts;
        game.Frames(15);
        game.TapScreen(game.CardCentre(0));
        game.RunUntil(() => game.LevelStarts > starts, 3f);
        Assert.Empty(problems);
        game.Frames(60);
        Assert.Equal([true], game.Outcomes);
    }
}
