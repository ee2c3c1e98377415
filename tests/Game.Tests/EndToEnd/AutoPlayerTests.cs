using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Bootstrap;
using Rushline.Game.Fighters;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.EndToEnd;

/// <summary>The built-in player presses where a person could, and only it drives the pointer.</summary>
public class AutoPlayerTests
{
    // Two heavy enemies (scale 1.3) where the level starts them, ahead of the fighter.
    private static void TwoHeavies(string assets)
    {
        var path = Path.Combine(assets, "Levels", "Level01.json");
        var text = File.ReadAllText(path);
        const string dummy = "\"template\": \"Enemies/Dummy\",\n   \"name\": \"Dummy0\",";
        Assert.Contains(dummy, text);
        text = text.Replace(dummy, "\"template\": \"Enemies/Heavy\",\n   \"name\": \"Heavy0\",\n   \"scale\": [1.3, 1.3, 1.3],", StringComparison.Ordinal);
        const string last = "\n  }\n ]\n}";
        Assert.EndsWith(last, text.TrimEnd() + "");
        text = text.TrimEnd()[..^last.Length] + "\n  },\n  { \"template\": \"Enemies/Heavy\", \"name\": \"Heavy1\", \"scale\": [1.3, 1.3, 1.3], \"position\": [2, 0, 5] }\n ]\n}\n";
        File.WriteAllText(path, text);
    }

    [Fact]
    public void With_an_enemy_hiding_the_fighter_it_presses_on_the_visible_part_of_the_marker_ring()
    {
        using var game = new GameDriver(editAssets: TwoHeavies);
        game.Frames(2);
        Assert.True(game.Game.UnplayableReason == null, game.Game.UnplayableReason);
        game.WaitUntilDrawable();

        // Where a run once left them, seen from as far as a large level's camera: pressed against the
        // fighter, between it and the camera, they hide the body and most of the marker; a sliver of
        // the ring on either side still shows.
        Place(game.Player, new Vector3(2.54f, 0f, 0.12f));
        Place(game.Level.Enemies[0], new Vector3(2.606f, 0f, -0.777f));
        Place(game.Level.Enemies[1], new Vector3(1.525f, 0f, -0.821f));
        game.World.CameraManager.Enabled = false;
        game.World.Camera.Transform.Position = new Vector3(0f, 35.23f, -27.32f);
        game.Frames(2);
        Assert.Equal(new Vector3(0f, 35.23f, -27.32f), game.World.Camera.Transform.Position);
        var player = new AutoPlayer(game.World, seed: 3);
        game.Scene.FrameStart += player.BeforeFrame;

        game.RunUntil(() => game.Player.CurrentState != Fighter.State.Idle, maxSeconds: 5f);
        Assert.Equal(1, player.Strokes);
    }

    [Fact]
    public void Standing_pressed_between_enemies_that_hide_it_the_fighter_still_takes_a_press_and_the_fight_ends()
    {
        using var game = new GameDriver(editAssets: TwoHeavies);
        game.WaitUntilDrawable();

        // Where an hour's soak once left them for good: all three standing pressed together, the
        // enemies over the fighter and its marker from the camera's view, every one waiting for the
        // player's next stroke.
        Place(game.Player, new Vector3(0.17f, 0f, 1.02f));
        Place(game.Level.Enemies[0], new Vector3(0.44f, 0f, 0.14f));
        Place(game.Level.Enemies[1], new Vector3(-0.43f, 0f, 0.53f));
        game.Frames(2);
        var player = new AutoPlayer(game.World, seed: 5);
        game.Scene.FrameStart += player.BeforeFrame;

        game.RunUntil(() => game.Outcomes.Count > 0, maxSeconds: 60f);
        Assert.True(game.Outcomes.Count > 0, $"no outcome after {player.Strokes} strokes: {game.Level.DescribeFightersLeft()}");
    }

    private static void Place(Fighter fighter, Vector3 at)
    {
        fighter.Body.Position = new Vector3(at.X, fighter.Body.Position.Y, at.Z);
        fighter.Transform.Position = fighter.Body.Position;
    }

    // A shooter straight across a gap from the fighter, which starts less than a step from the gap's
    // rim (z = -2.25): the enemy is reached only over the bridges on either side.
    private static void ShooterAcrossAGap(string assets)
    {
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "Levels", "Level48.json")))!.AsObject();
        var children = level["children"]!.AsArray();
        foreach (var child in children.Where(c => c!["template"]?.GetValue<string>() is { } t && t.StartsWith("Enemies/", StringComparison.Ordinal) && t != "Enemies/Shooter").ToList())
        {
            children.Remove(child);
        }

        var marker = children.Single(c => c!["template"]?.GetValue<string>() == "Props/PlayerMarker")!;
        marker["position"] = new System.Text.Json.Nodes.JsonArray(-0.2f, 0f, -2.6f);
        level["name"] = "Level01";
        File.WriteAllText(Path.Combine(assets, "Levels", "Level01.json"), level.ToJsonString());
    }

    [Fact]
    public void A_stroke_that_brings_the_fighter_no_nearer_its_enemy_is_followed_by_one_aimed_elsewhere()
    {
        using var game = new GameDriver(editAssets: ShooterAcrossAGap);
        game.WaitUntilDrawable();
        var shooter = Assert.Single(game.Level.Enemies);
        var player = new AutoPlayer(game.World, seed: 14);
        game.Scene.FrameStart += player.BeforeFrame;

        // Where each stroke was let go, on the ground: the point it aimed past.
        var pointer = game.Scene.Pointer;
        var aims = new List<(Vector3 From, Vector3 To)>();
        Vector3 from = default;
        bool wasPressed = false;
        for (int frame = 0; frame < 600 && aims.Count < 2; frame++)
        {
            game.Frames(1);
            if (pointer.PointerPressed && !wasPressed)
            {
                from = game.Player.Transform.Position;
            }
            else if (!pointer.PointerPressed && wasPressed)
            {
                var ray = game.World.Camera.ScreenPointToRay(pointer.PointerPosition);
                aims.Add((from, ray.Origin + (ray.Direction * (-ray.Origin.Y / ray.Direction.Y))));

                // The first stroke found no way over the gap; a shot's push moves the fighter along the rim.
                Arena.Place(game.Player, game.Player.Transform.Position + new Vector3(0.2f, 0f, 0f));
            }

            wasPressed = pointer.PointerPressed;
        }

        Assert.Equal(2, aims.Count);
        float Off((Vector3 From, Vector3 To) stroke)
        {
            var toEnemy = shooter.Transform.Position - stroke.From;
            return Mathf.Angle(new Vector3(stroke.To.X - stroke.From.X, 0f, stroke.To.Z - stroke.From.Z), new Vector3(toEnemy.X, 0f, toEnemy.Z));
        }

        Assert.InRange(Off(aims[0]), 0f, 2f);
        Assert.True(Off(aims[1]) > 10f, $"the second stroke aimed at the enemy again ({Off(aims[1]):0.0}° off)");
    }
}
