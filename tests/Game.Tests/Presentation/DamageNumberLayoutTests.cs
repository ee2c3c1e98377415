using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Fighters;
using Rushline.Game.Presentation;
using Rushline.Game.Settings;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Presentation;

/// <summary>Damage numbers on screen in the real game: never on an HP bar or label, never on each other.</summary>
public class DamageNumberLayoutTests
{
    private readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.4f)]
    public void NumbersLandingTogetherStayApartAndOffTheBars(float apart)
    {
        using var game = new GameDriver();
        game.WaitUntilDrawable();
        var player = game.Player;
        var enemy = game.Level.Enemies[0];
        var p = player.Transform.Position;
        Teleport(enemy, p + new Vector3(apart, 0f, 0f));
        game.Frames(1);

        var effects = game.World.EffectManager;
        var red = new Color(1f, 0f, 0f, 1f);
        effects.PlayDamageText(player, 125, red, DamageText.Position.Left, false);
        effects.PlayDamageText(enemy, 480, red, DamageText.Position.Center, false);
        game.Frames(6);
        effects.PlayDamageText(player, 16, new Color(0f, 0.85f, 0f, 1f), DamageText.Position.Right, true);

        // From the top of the pop until they start to fall and fade.
        game.Frames(12);
        for (int frame = 0; frame < 12; frame++)
        {
            var boxes = new List<Box>();
            foreach (var f in new Fighter[] { player, enemy })
            {
                var gauge = f.GetComponentInChildren<HpGauge>()!;
                var g = gauge.Transform.Position;
                boxes.Add(Project(game, f.Name + " bar", g, 1.1f, 0.16f, 0f));
                boxes.Add(Project(game, f.Name + " label", g + new Vector3(0f, 0.27f, 0f), 0.8f, 0.32f, 0f));
            }

            foreach (var number in game.Scene.FindAll<DamageText>())
            {
                if (!number.SceneObject.ActiveSelf || number.Text!.Alpha < 0.5f)
                {
                    continue;
                }

                var text = number.Text;
                float s = text.Transform.LossyScale.X;
                float w = text.Text.Length * 0.6f * text.CharacterSize * s;
                float h = 0.8f * text.CharacterSize * s;
                var box = Project(game, "number " + text.Text, text.Transform.Position, w, h, h * 0.5f);
                foreach (var other in boxes)
                {
                    Assert.False(box.Overlaps(other), $"frame {frame}: {box} overlaps {other}");
                }

                boxes.Add(box);
            }

            Assert.True(boxes.Count >= 6, "the numbers were not all showing");
            game.Frames(1);
        }
    }

    [Theory]
    [InlineData(DamageNumberStyle.Standard)]
    [InlineData(DamageNumberStyle.EasyToRead)]
    public void EachOfTwoFightersSideBySideHasItsNumberOverItselfInItsOwnColour(DamageNumberStyle style)
    {
        using var game = new GameDriver();
        game.World.Settings.SetDamageNumbers(style);
        game.WaitUntilDrawable();
        var player = game.Player;
        var enemy = game.Level.Enemies[0];
        Teleport(enemy, player.Transform.Position + new Vector3(1f, 0f, 0.3f));
        game.Frames(1);
        var effects = game.World.EffectManager;
        effects.PlayDamageText(enemy, 300, new Color(1f, 0f, 0f, 1f), DamageText.Position.Center, false);
        effects.PlayDamageText(player, 47, new Color(0.9f, 0.6f, 0.6f, 1f), DamageText.Position.Center, false);
        game.Frames(24);

        var cam = game.World.Camera;
        foreach (var number in game.Scene.FindAll<DamageText>())
        {
            var target = number.Target!;
            var other = target == player ? enemy : player;
            float x = cam.WorldToScreenPoint(number.Text!.Transform.Position).X;
            float own = cam.WorldToScreenPoint(target.Transform.Position).X;
            float theirs = cam.WorldToScreenPoint(other.Transform.Position).X;
            Assert.True(MathF.Abs(x - own) < MathF.Abs(x - theirs), $"{number.Text.Text} at x {x:0} is nearer {other.Name} ({theirs:0}) than {target.Name} ({own:0})");
            var c = number.Text.Color;
            var asked = target.Enemy ? new Color(1f, 0f, 0f, 1f) : new Color(0.9f, 0.6f, 0.6f, 1f);
            var expected = style == DamageNumberStyle.Standard ? asked : target.Enemy ? EffectManager.DealtColor : EffectManager.TakenColor;
            Assert.Equal((expected.R, expected.G, expected.B), (c.R, c.G, c.B));
        }
    }

    [Fact]
    public void ANumberOverAFighterAtTheTopOfTheScreenStaysUnderTheBar()
    {
        using var game = new GameDriver();
        game.WaitUntilDrawable();
        var cam = game.World.Camera;
        var enemy = game.Level.Enemies[0];

        // An enemy as far up the screen as the view shows, with a big number over it.
        var far = cam.ScreenToWorldPoint(new Vector3(game.Scene.Screen.Width * 0.5f, game.Scene.Screen.Height * 0.93f, 25f));
        Teleport(enemy, new Vector3(far.X, 0f, far.Z));
        game.Frames(1);
        game.World.EffectManager.PlayDamageText(enemy, 1234, Color.White, DamageText.Position.Center, false);
        game.Frames(20);
        var number = Assert.Single(game.Scene.FindAll<DamageText>());
        var text = number.Text!;
        var top = cam.WorldToScreenPoint(text.Transform.Position + cam.Transform.Up * (text.CharacterSize * text.Transform.LossyScale.Y));
        float bar = game.Scene.Screen.Height * (1f - game.World.Ui.Layout.BarBand);
        Assert.True(top.Y <= bar + 1f, $"the number's top at {top.Y:0} is over the bar, which starts at {bar:0}");

        // Large enough to read at the far end: a line at least the minimum on screen.
        var bottom = cam.WorldToScreenPoint(text.Transform.Position);
        Assert.True(top.Y - bottom.Y >= DamageText.MinimumLinePixels * 0.9f, $"a line is {top.Y - bottom.Y:0} px");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.98f)]
    public void ANumberOverAFighterAtTheScreensEdgeIsWhollyOnScreen(float across)
    {
        using var game = new GameDriver();
        game.WaitUntilDrawable();
        var cam = game.World.Camera;
        var enemy = game.Level.Enemies[0];

        // An enemy at the side of the view, with a long number over it.
        var edge = cam.ScreenToWorldPoint(new Vector3(game.Scene.Screen.Width * across, game.Scene.Screen.Height * 0.4f, 20f));
        Teleport(enemy, new Vector3(edge.X, 0f, edge.Z));
        game.Frames(1);
        game.World.EffectManager.PlayDamageText(enemy, 12345, Color.White, across < 0.5f ? DamageText.Position.Left : DamageText.Position.Right, false);
        for (int frame = 0; frame < 30; frame++)
        {
            game.Frames(1);
            var number = Assert.Single(game.Scene.FindAll<DamageText>());
            var text = number.Text!;
            if (!number.SceneObject.ActiveSelf || text.Alpha < 0.5f)
            {
                continue;
            }

            float s = text.Transform.LossyScale.X;
            float w = text.Text.Length * 0.6f * text.CharacterSize * s;
            float h = 0.8f * text.CharacterSize * s;
            var box = Project(game, "number", text.Transform.Position, w, h, h * 0.5f);
            Assert.True(box.Min.X >= 0f && box.Max.X <= game.Scene.Screen.Width, $"frame {frame}: the number spans {box.Min.X:0} to {box.Max.X:0} of {game.Scene.Screen.Width} px");
        }
    }

    private static void Teleport(Fighter f, Vector3 at)
    {
        f.Transform.Position = at;
        if (f.GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            body.Position = at;
            body.Velocity = Vector3.Zero;
        }
    }

    // A box facing the camera, centred `rise` above `centre`, projected to screen pixels.
    private static Box Project(GameDriver game, string name, Vector3 centre, float width, float height, float rise)
    {
        var cam = game.World.Camera;
        var right = Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Transform.Rotation);
        var c = centre + up * rise;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var sp = cam.WorldToScreenPoint(c + right * (sx * width * 0.5f) + up * (sy * height * 0.5f));
            min = Vector2.Min(min, new Vector2(sp.X, sp.Y));
            max = Vector2.Max(max, new Vector2(sp.X, sp.Y));
        }

        return new Box(name, min, max);
    }
}
