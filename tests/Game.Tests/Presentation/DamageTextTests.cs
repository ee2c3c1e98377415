using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Presentation;
using Rushline.Game.Settings;

namespace Rushline.Game.Tests.Presentation;

public class DamageTextTests
{
    /// <summary>The one number on show.</summary>
    private static DamageText Shown(EffectsFixture fx) => Assert.Single(fx.Scene.FindAll<DamageText>());

    // The hit's colours: a blow landed while attacking, one taken standing, a heal.
    private static readonly Color Attacking = new(0.9f, 0.6f, 0.6f, 1f);
    private static readonly Color Passive = new(1f, 0f, 0f, 1f);
    private static readonly Color Heal = new(0f, 0.85f, 0f, 1f);

    [Theory]
    [InlineData(true, 7, "+7")]
    [InlineData(false, 12, "-12")]
    public void The_number_reads_plus_for_heals_and_a_hyphen_for_damage_over_the_head_facing_like_the_camera(bool heal, int damage, string expected)
    {
        using var fx = new EffectsFixture();
        var fighter = fx.AddFighter(new Vector3(2f, 0f, 3f));

        fx.Effects.PlayDamageText(fighter, damage, Attacking, DamageText.Position.Center, heal);

        var number = Shown(fx);
        Assert.Same(fighter, number.Target);
        Assert.Equal(expected, number.Text!.Text);
        Assert.Equal(Attacking, number.AskedColor);
        Near(new Vector3(2f, fighter.Height, 3f), number.Transform.Position);
        Assert.Equal(1.8f, fighter.Height, 4);
        Assert.True(Quaternion.Dot(fx.Camera.Transform.Rotation, number.Transform.Rotation) > 0.99999f);
    }

    public static TheoryData<DamageNumberStyle, bool, string, Color> Colours => new()
    {
        // Standard: the colour the hit asks for, on anyone.
        { DamageNumberStyle.Standard, true, "attacking", Attacking },
        { DamageNumberStyle.Standard, true, "passive", Passive },
        { DamageNumberStyle.Standard, false, "attacking", Attacking },
        { DamageNumberStyle.Standard, false, "passive", Passive },
        { DamageNumberStyle.Standard, false, "heal", Heal },

        // Easy to read: damage dealt (on an enemy) in one colour, damage taken (on the player) in another; a heal its own.
        { DamageNumberStyle.EasyToRead, true, "attacking", EffectManager.DealtColor },
        { DamageNumberStyle.EasyToRead, true, "passive", EffectManager.DealtColor },
        { DamageNumberStyle.EasyToRead, false, "attacking", EffectManager.TakenColor },
        { DamageNumberStyle.EasyToRead, false, "passive", EffectManager.TakenColor },
        { DamageNumberStyle.EasyToRead, false, "heal", Heal },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Each_style_shows_its_colours(DamageNumberStyle style, bool enemy, string hit, Color shown)
    {
        using var fx = new EffectsFixture();
        fx.Effects.Style = () => style;
        var fighter = fx.AddFighter(Vector3.Zero, enemy);
        var asked = hit == "attacking" ? Attacking : hit == "passive" ? Passive : Heal;

        fx.Effects.PlayDamageText(fighter, 30, asked, DamageText.Position.Center, hit == "heal");

        var number = Shown(fx);
        Assert.Equal(asked, number.AskedColor);
        Assert.Equal(shown with { A = 0f }, number.Text!.Color); // faded in from alpha 0
    }

    [Fact]
    public void Dealt_and_taken_are_far_apart_in_colour()
    {
        var (d, t) = (EffectManager.DealtColor, EffectManager.TakenColor);
        float distance = MathF.Sqrt(((d.R - t.R) * (d.R - t.R)) + ((d.G - t.G) * (d.G - t.G)) + ((d.B - t.B) * (d.B - t.B)));
        Assert.True(distance > 0.5f, $"dealt and taken are only {distance:0.00} apart");
    }

    [Theory]
    [InlineData(DamageNumberStyle.Standard, DamageText.Position.Left, -0.5f)]
    [InlineData(DamageNumberStyle.Standard, DamageText.Position.Right, 0.5f)]
    [InlineData(DamageNumberStyle.Standard, DamageText.Position.Center, 0f)]
    [InlineData(DamageNumberStyle.EasyToRead, DamageText.Position.Left, -0.5f)]
    [InlineData(DamageNumberStyle.EasyToRead, DamageText.Position.Center, 0f)]
    public void The_number_pops_to_its_side_holds_then_falls_across_and_fades(DamageNumberStyle style, DamageText.Position side, float s)
    {
        // Standard: pop 0–0.3 s, hold to 0.5 s, fall and fade 0.5–0.7 s. Easy to read: hold to 0.9 s, fall to 1.2 s.
        bool easy = style == DamageNumberStyle.EasyToRead;
        float fallAt = easy ? 0.9f : 0.5f;
        float end = easy ? 1.2f : 0.7f;
        Assert.Equal(end, DamageText.LifetimeOf(style));

        using var fx = new EffectsFixture();
        fx.Effects.Style = () => style;
        var fighter = fx.AddFighter(Vector3.Zero);
        fx.Effects.PlayDamageText(fighter, 30, Passive, side, false);
        var number = Shown(fx);
        var text = number.Text!;
        var t = number.Number!;
        Assert.Same(number.Transform, t.Parent);
        int frame = 0;
        void RunTo(float seconds)
        {
            int to = (int)MathF.Round(seconds * 60f);
            fx.Frames(to - frame);
            frame = to;
        }

        // The start values are in place before any frame runs.
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(0f, text.Alpha);

        RunTo(0.1f); // fully faded in, still rising
        Assert.Equal(1f, text.Alpha, 5);
        Assert.True(t.LocalPosition.Y > 0.3f);

        RunTo(0.3f); // the top of the pop
        Near(new Vector3(s, 0.5f, 0.01f), t.LocalPosition);
        Near(Vector3.One, t.LocalScale);

        RunTo(fallAt); // held in place all that time, only pushed back a little
        Near(new Vector3(s, 0.5f, 0.02f), t.LocalPosition);
        Near(Vector3.One, t.LocalScale);
        Assert.Equal(1f, text.Alpha, 5);

        RunTo((fallAt + end) * 0.5f); // half the fall's time, a quarter of its way (in-quad)
        Near(new Vector3(s, 0.5f, 0.02f) + ((new Vector3(-0.5f * s, -0.25f, 0.03f) - new Vector3(s, 0.5f, 0.02f)) * 0.25f), t.LocalPosition);
        Near(new Vector3(1f - (0.7f * 0.25f)), t.LocalScale);
        Assert.Equal(0.75f, text.Alpha, 3);
        Assert.True(number.SceneObject.ActiveSelf);

        RunTo(end); // fallen to the other side and gone
        Near(new Vector3(-0.5f * s, -0.25f, 0.03f), t.LocalPosition);
        Near(new Vector3(0.3f), t.LocalScale);
        Assert.Equal(0f, text.Alpha, 5);
        Assert.False(number.SceneObject.ActiveSelf);
        Assert.Null(number.Target);
    }

    [Fact]
    public void The_number_rides_along_with_its_fighter()
    {
        using var fx = new EffectsFixture();
        var fighter = fx.AddFighter(Vector3.Zero);
        fx.Effects.PlayDamageText(fighter, 5, Color.Red, DamageText.Position.Center, false);
        var number = Shown(fx);
        var rotation = number.Transform.Rotation;

        // Well inside the screen: a number at its edge is moved in (see the layout tests).
        fighter.Transform.Position = new Vector3(2.5f, 0f, -1f);
        fx.Frames(3);

        Near(new Vector3(2.5f, fighter.Height, -1f), number.Transform.Position);
        Assert.Equal(rotation, number.Transform.Rotation); // turned once, at the start

        // The text is drawn nearer the camera but lands on the same pixel as the number itself.
        var where = fx.Camera.WorldToScreenPoint(number.Number!.Position);
        var drawn = fx.Camera.WorldToScreenPoint(number.Text!.Transform.Position);
        Assert.Equal(where.X, drawn.X, 2);
        Assert.Equal(where.Y, drawn.Y, 2);
        Assert.True(drawn.Z < where.Z - 1f, $"drawn at depth {drawn.Z}, the number at {where.Z}");
    }

    [Fact]
    public void Numbers_shown_together_on_one_fighter_each_get_an_instance_and_run_their_full_time()
    {
        using var fx = new EffectsFixture();
        var fighter = fx.AddFighter(Vector3.Zero);
        fx.Effects.PlayDamageText(fighter, 1, Color.Red, DamageText.Position.Left, false);
        fx.Effects.PlayDamageText(fighter, 2, Color.Green, DamageText.Position.Right, true);
        fx.Frames(10);
        fx.Effects.PlayDamageText(fighter, 3, Color.Red, DamageText.Position.Center, false);

        var pool = fx.Effects.DamageTextPool;
        Assert.Equal(3, pool.Count);
        var shown = fx.Scene.FindAll<DamageText>();
        Assert.Equal(3, shown.Count);
        Assert.Equal(new[] { "-1", "+2", "-3" }, shown.Select(n => n.Text!.Text).ToArray());

        fx.Frames(32); // 0.7 s after the first two
        Assert.Equal(new[] { "-3" }, fx.Scene.FindAll<DamageText>().Select(n => n.Text!.Text).ToArray());

        fx.Frames(10);
        Assert.Empty(fx.Scene.FindAll<DamageText>());

        // Free instances are used again before the pool grows.
        fx.Effects.PlayDamageText(fighter, 4, Color.Red, DamageText.Position.Center, false);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void A_number_disappears_in_the_frame_its_fighter_is_destroyed_and_its_animation_stops()
    {
        using var fx = new EffectsFixture();
        var fighter = fx.AddFighter(Vector3.Zero);
        fx.Effects.PlayDamageText(fighter, 9, Color.Red, DamageText.Position.Center, false);
        var number = Shown(fx);

        // What the renderer would see: never a number over a fighter that is gone.
        int drawnAfterDestruction = 0;
        fx.Scene.DrawPhase += () =>
        {
            if (fighter.IsDestroyed && number.SceneObject.ActiveInHierarchy)
            {
                drawnAfterDestruction++;
            }
        };

        fx.Frames(5);
        Assert.True(number.SceneObject.ActiveSelf);
        fighter.SceneObject.Destroy();
        fx.Frames(2);

        Assert.Equal(0, drawnAfterDestruction);
        Assert.False(number.SceneObject.ActiveSelf);
        Assert.Null(number.Target);

        var frozen = number.Number!.LocalPosition;
        fx.Frames(30);
        Assert.Equal(frozen, number.Number.LocalPosition);
    }

    [Fact]
    public void A_fighter_destroyed_at_once_during_the_frame_takes_its_number_with_it_before_drawing()
    {
        using var fx = new EffectsFixture();
        var fighter = fx.AddFighter(Vector3.Zero);
        fx.Effects.PlayDamageText(fighter, 9, Color.Red, DamageText.Position.Center, false);
        var number = Shown(fx);
        fx.Frames(3);

        bool activeAtDraw = true;
        var killer = new SceneObject(fx.Scene, "Killer").AddComponent<DestroyOnUpdate>();
        killer.Victim = fighter.SceneObject;
        fx.Scene.DrawPhase += () => activeAtDraw = number.SceneObject.ActiveInHierarchy;
        fx.Frames(1);

        Assert.True(fighter.IsDestroyed);
        Assert.False(activeAtDraw);
    }

    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Victim { get; set; }

        protected override void OnUpdate()
        {
            if (Victim is { IsDestroyed: false } v)
            {
                Scene.DestroyImmediate(v);
            }
        }
    }
}
