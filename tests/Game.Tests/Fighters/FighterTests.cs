using System.Numerics;
using Rushline.Game.Fighters;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.Fighters;

public class FighterTests
{
    private static Vector3[] Line(float length, int segments)
    {
        var points = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            points[i] = new Vector3(0f, 0f, length * i / segments);
        }

        return points;
    }

    [Fact]
    public void A_run_starts_at_half_speed_reaches_full_speed_after_three_units_and_slows_over_the_last_0_8()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(-15f, -15f));
        var player = arena.Player; // speed 20: a full step is 1/3 unit
        player.SetRoute(Line(10f, 40));
        var speeds = new List<(float Moved, float Speed)>();
        while (player.CurrentState == Fighter.State.Moving && speeds.Count < 200)
        {
            float moved = Priv.Get<float>(player, "_movedDistance");
            arena.Frames();
            speeds.Add((moved, player.CurrentMovingVelocity.Length()));
        }

        Assert.Equal(10f, speeds[0].Speed, 3); // m = 0
        Assert.All(speeds.Where(s => s.Moved >= 3f && s.Moved < 9.2f), s => Assert.Equal(20f, s.Speed, 1));
        var start = speeds.Where(s => s.Moved < 3f).ToList();
        Assert.All(start, s => Assert.Equal(20f * (0.5f + 0.5f * s.Moved / 3f), s.Speed, 1));
        Assert.All(speeds.Where(s => s.Moved >= 9.2f && s.Speed > 0f), s => Assert.Equal(20f * (1f - 0.5f * (s.Moved - 9.2f) / 0.8f), s.Speed, 1));

        // The step that reaches the last point stops the fighter where it stands, short of the end.
        Assert.Equal(Fighter.State.Idle, player.CurrentState);
        Assert.Equal(Vector3.Zero, player.CurrentMovingVelocity);
        Assert.InRange(player.Transform.Position.Z, 9.7f, 10f);
        Assert.False(player.IsMoving());
        Assert.True(player.IsRunComplete());
    }

    [Fact]
    public void Only_an_idle_fighter_takes_a_route()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(-15f, -15f));
        var player = arena.Player;
        player.Crash(new CrashInfo { fighter = player, force = new Vector3(0f, 0f, 0.5f) }, null);
        player.SetRoute(Line(5f, 5));
        Assert.Equal(Fighter.State.Crashed, player.CurrentState);
        Assert.False(player.HasRoute());

        // A crashed fighter settles once 0.3 s have passed and it moves slower than 0.3.
        Assert.True(arena.RunUntil(() => player.CurrentState == Fighter.State.Idle, 300));
        Assert.False(arena.PlayerLine.Enabled);
        player.SetRoute(Line(5f, 5));
        Assert.Equal(Fighter.State.Moving, player.CurrentState);
    }

    [Fact]
    public void A_shooter_fires_once_after_0_08_seconds_and_only_if_still_idle()
    {
        var layout = LevelLayout.Open().Enemy(new FighterSetup { Position = new Vector3(0f, 0f, 8f), Shooter = true }).Enemy(8f, 8f);
        using var arena = new Arena(layout);
        var shooter = arena.Enemies[0];
        Bullet[] Bullets() => arena.Level.SceneObject.GetComponentsInChildren<Bullet>(includeInactive: true).ToArray();

        shooter.SetRoute([new Vector3(0f, 0f, 8f), Vector3.Zero]);
        arena.Frames(4); // 0.067 s
        Assert.Empty(Bullets());
        arena.Frames(2);
        var bullet = Assert.Single(Bullets());
        Assert.True(bullet.Shooter == shooter);

        // Knocked back before the shot is due: no shot.
        Assert.True(arena.RunUntil(() => !bullet.SceneObject.ActiveSelf, 120));
        shooter.SetRoute([new Vector3(0f, 0f, 8f), Vector3.Zero]);
        shooter.Crash(new CrashInfo { fighter = shooter, force = new Vector3(0f, 0f, 0.5f) }, null);
        arena.Frames(10);
        Assert.False(bullet.SceneObject.ActiveSelf);
        Assert.Single(Bullets());
    }

    [Fact]
    public void A_shooter_knocked_over_before_its_shot_is_due_does_not_fire_it_off_the_axes_either()
    {
        var layout = LevelLayout.Open().Enemy(new FighterSetup { Position = new Vector3(4.5f, 0f, 7.2f), Shooter = true }).Enemy(-9f, 11f);
        layout.Marker = new Vector3(-1.3f, 0f, -2.1f);
        using var arena = new Arena(layout);
        var shooter = arena.Enemies[0];
        int Flying() => arena.Level.SceneObject.GetComponentsInChildren<Bullet>(includeInactive: true).Count(b => b.SceneObject.ActiveSelf);

        shooter.SetRoute([shooter.Transform.Position, arena.Player.Transform.Position]);
        arena.Frames(2);
        shooter.Crash(new CrashInfo { fighter = shooter, force = new Vector3(0.3f, 0f, 0.4f) }, null);
        Assert.Equal(Fighter.State.Crashed, shooter.CurrentState);
        for (int frame = 0; frame < 30; frame++)
        {
            arena.Frames();
            Assert.Equal(0, Flying());
        }
    }

    [Fact]
    public void A_fighter_off_the_ground_falls_reports_its_loss_and_is_disabled_below_minus_40()
    {
        using var arena = new Arena(new LevelLayout().Ground(-5f, 5f, -5f, 5f).Enemy(3f, 3f).Enemy(-3f, 3f));
        var enemy = arena.Enemies[0];
        Arena.Place(enemy, new Vector3(7f, 0f, 3f));
        Assert.True(arena.RunUntil(() => enemy.CurrentState == Fighter.State.Falling, 60));
        Assert.Equal(0f, enemy.Body.Drag);
        Assert.False(arena.Lines[0].Enabled);
        Assert.True(arena.Level.InPlay); // one enemy is still standing
        Assert.True(arena.RunUntil(() => enemy.CurrentState == Fighter.State.Disabled, 600));
        Assert.True(enemy.Body.Position.Y < -40f);
        Assert.False(enemy.SceneObject.ActiveSelf);

        // A fighter that sinks below its pivot while over the ground does not fall.
        var other = arena.Enemies[1];
        Arena.Place(other, new Vector3(-3f, -0.3f, 3f));
        arena.Frames(5);
        Assert.Equal(Fighter.State.Idle, other.CurrentState);
    }

    [Fact]
    public void A_fighter_over_a_hole_falls_only_once_it_has_sunk_a_fifth_of_a_unit_below_its_pivot()
    {
        // A hole from x = 2.6 to 4.2 across the ground; the fighter is put over it, off the axes, at its standing height.
        var layout = new LevelLayout().Ground(-10f, 2.6f, -10f, 10f).Ground(4.2f, 10f, -10f, 10f).Enemy(-4f, 6f).Enemy(-6f, 3f);
        using var arena = new Arena(layout);
        var enemy = arena.Enemies[0];
        float standing = enemy.Transform.Position.Y;
        Arena.Place(enemy, new Vector3(3.4f, standing, -5.3f));

        float fellAt = float.NaN;
        for (int frame = 0; frame < 60 && float.IsNaN(fellAt); frame++)
        {
            arena.Frames();
            if (enemy.CurrentState == Fighter.State.Falling)
            {
                fellAt = enemy.Transform.Position.Y;
            }
        }

        Assert.False(float.IsNaN(fellAt), "the fighter never fell");
        Assert.InRange(standing - fellAt, 0.2f, 0.35f);
    }

    [Fact]
    public void A_fighter_that_went_through_the_floor_is_out_of_the_fight_once_below_the_world_and_the_level_ends()
    {
        // Knocked through the slab (a split half spawned inside it, a hard push): the ground's surface
        // is over its column, so the ray finds ground and it would fall, crashed, for ever.
        using var arena = new Arena(LevelLayout.Open().Enemy(3.1f, 4.7f));
        var enemy = arena.Enemies[0];
        enemy.Crash(new CrashInfo { fighter = enemy, force = new Vector3(0f, -1f, 0f) }, null);
        Arena.Place(enemy, new Vector3(3.1f, -30f, 4.7f));
        enemy.Body.Velocity = new Vector3(0f, -20f, 0f);
        Assert.True(arena.Level.IsOnGround(new Vector3(3.1f, 0f, 4.7f)));

        Assert.True(arena.RunUntil(() => enemy.Dead, 120), $"still {enemy.CurrentState} at y {enemy.Transform.Position.Y:0}");
        Assert.True(arena.RunUntil(() => arena.GameManager.ShowingComplete, 120), "the level never ended");
    }
}
