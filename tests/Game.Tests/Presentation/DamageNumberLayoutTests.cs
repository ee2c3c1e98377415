using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Fighters;
using Rushline.Game.Presentation;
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
