using System.Numerics;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.Levels;

public class RouteDrawingTests
{
    private static readonly Vector3 PlayerBody = new(0f, 0.9f, 0f);

    /// <summary>Ground, the player at the origin and one enemy far off so the level stays in play.</summary>
    private static Arena Open(LevelLayout? layout = null, float enemyX = -15f, float enemyZ = 0f)
    {
        layout ??= LevelLayout.Open();
        return new Arena(layout.Enemy(enemyX, enemyZ));
    }

    private static Vector3 Turned(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), 0f, MathF.Sin(degrees * MathF.PI / 180f));

    [Fact]
    public void A_straight_three_unit_stroke_thins_to_its_ends_shows_17_points_and_is_run_on_release()
    {
        using var arena = Open();
        arena.Pointer(PlayerBody, true);
        Assert.Equal([Vector3.Zero], arena.PlayerPoints);
        Assert.True(arena.PlayerLine.Enabled);

        arena.Pointer(new Vector3(3.2f, 0f, 0f), true); // six half-unit steps; 0.2 is left over
        Assert.True(arena.Level.Dragging);
        Assert.False(arena.Level.PlayerMarker!.CircleShown);
        Assert.Equal(2, arena.PlayerPoints.Count);
        Near(new Vector3(3f, 0f, 0f), arena.PlayerPoints[1]);
        var shown = arena.PlayerLine.GetPositions();
        Assert.Equal(17, shown.Count);
        Near(Vector3.Zero, shown[0]);
        Near(new Vector3(1.5f, 0f, 0f), shown[8]);
        Near(new Vector3(3f, 0f, 0f), shown[16]);
        Assert.All(shown, p => Assert.Equal(0f, p.Z, 4));

        arena.Pointer(new Vector3(3.2f, 0f, 0f), false);
        Assert.False(arena.Level.Dragging);
        Assert.Empty(arena.PlayerPoints);
        Assert.Equal(Fighter.State.Moving, arena.Player.CurrentState);
        Assert.True(arena.Player.Transform.Forward.X > 0.99f, "the fighter faces its first step");

        Assert.True(arena.RunUntil(() => arena.Player.CurrentState == Fighter.State.Idle, 300));
        Assert.InRange(arena.Player.Transform.Position.X, 2.5f, 3.01f);
        Assert.False(arena.PlayerLine.Enabled);
        Assert.True(arena.Level.PlayerMarker!.CircleShown);
    }

    [Fact]
    public void Drawing_a_stroke_and_growing_an_enemy_preview_allocate_nothing_once_under_way()
    {
        using var arena = Open(enemyZ: 10f);
        Assert.True(arena.RunUntil(() => arena.Drawing[0] && arena.Lines[0].GetPositions().Count > 2, 600), "the enemy never previewed");
        Assert.Equal(0, Allocations.Measure(() => arena.Frames(1), repeats: 5));

        // A winding stroke: every step lays points, smooths the route again and rebuilds the ribbon.
        arena.Pointer(PlayerBody, true);
        int step = 0;
        void Step()
        {
            step++;
            arena.Pointer(new Vector3(0.6f * step, 0f, 2f * MathF.Sin(step * 0.7f)), true);
        }

        Step();
        Step();
        Assert.Equal(0, Allocations.Measure(Step));
        Assert.True(arena.PlayerPoints.Count > 8, $"the stroke laid {arena.PlayerPoints.Count} points");
    }

    [Fact]
    public void A_press_through_an_enemy_in_front_of_the_fighter_takes_it_and_one_on_an_enemy_alone_is_ignored()
    {
        // One enemy just in front of the player (between it and the camera), one off to the side.
        using var arena = Open(LevelLayout.Open().Enemy(0f, -1f), enemyX: 5f, enemyZ: 0f);
        arena.RunUntil(() => arena.Level.InPlay && arena.Player.CurrentState == Fighter.State.Idle);
        var covered = new Vector3(0f, 0.4f, 0f);
        Assert.Same(arena.Enemies[0].SceneObject, arena.Scene.Pointer.ObjectAt(arena.Screen(covered)));

        var side = arena.Enemies[1].Transform.Position + new Vector3(0f, 0.9f, 0f);
        Assert.Same(arena.Enemies[1].SceneObject, arena.Scene.Pointer.ObjectAt(arena.Screen(side)));
        arena.Pointer(side, true);
        Assert.Empty(arena.PlayerPoints);
        arena.Pointer(side, false);

        arena.Pointer(covered, true);
        Assert.Single(arena.PlayerPoints);
        arena.Pointer(new Vector3(3f, 0f, 3f), true);
        arena.Pointer(new Vector3(3f, 0f, 3f), false);
        Assert.Equal(Fighter.State.Moving, arena.Player.CurrentState);
    }

    [Fact]
    public void A_target_within_half_a_step_adds_nothing()
    {
        using var arena = Open();
        arena.Pointer(PlayerBody, true);
        Assert.False(arena.Level.ExtendRoute(new Vector3(0.4f, 0f, 0f)));
        Assert.False(arena.Level.ExtendRoute(new Vector3(0f, 0f, -0.49f)));
        Assert.Single(arena.PlayerPoints);
    }

    [Fact]
    public void A_long_swipe_grows_by_100_steps_per_event_and_goes_on_at_the_next()
    {
        using var arena = Open(new LevelLayout().Ground(-20f, 100f, -20f, 20f));
        arena.Pointer(PlayerBody, true);
        Assert.True(arena.Level.ExtendRoute(new Vector3(80f, 0f, 0f)));
        Assert.Equal([Vector3.Zero, new Vector3(50f, 0f, 0f)], arena.PlayerPoints);
        Assert.True(arena.Level.ExtendRoute(new Vector3(80f, 0f, 0f)));
        Assert.Equal([Vector3.Zero, new Vector3(80f, 0f, 0f)], arena.PlayerPoints);
    }

    [Theory]
    [InlineData(1, 0.078f)]
    [InlineData(2, 0.227f)]
    [InlineData(3, 0.354f)]
    [InlineData(4, 1f)]
    public void A_step_off_the_ground_bends_by_the_smallest_detour_that_stays_on_it(int i, float shelfStart)
    {
        // The ground ends at x = 1.2 except for a shelf beyond it that starts at z = shelfStart; the
        // straight step from (1, 0, 0) falls off, so do the detours up to i × 18° toward -z and below i × 18° toward +z.
        var layout = new LevelLayout().Ground(-20f, 1.2f, -20f, 20f).Ground(1.2f, 20f, shelfStart, 20f);
        using var arena = Open(layout);
        arena.Pointer(PlayerBody, true);
        Assert.True(arena.Level.ExtendRoute(new Vector3(2.7f, 0f, 0f)));
        var points = arena.PlayerPoints;
        Near(new Vector3(1f, 0f, 0f), points[1]);
        Near(new Vector3(1f, 0f, 0f) + 0.5f * Turned(i * 18f), points[2]);
        Assert.All(points, p => Assert.True(arena.Level.IsOnGround(p), $"{p} is off the ground"));
    }

    [Fact]
    public void A_detour_step_is_the_remaining_distance_projected_on_its_direction()
    {
        var layout = new LevelLayout().Ground(-20f, 1.2f, -20f, 20f);
        using var arena = Open(layout);
        arena.Pointer(PlayerBody, true);
        Assert.True(arena.Level.ExtendRoute(new Vector3(1.6f, 0f, 0f)));

        // From (1, 0, 0) only the 72° turns stay on the ground; the step is 0.6 × cos 72°.
        Near(new Vector3(1f, 0f, 0f), arena.PlayerPoints[1]);
        Near(new Vector3(1f, 0f, 0f) + 0.6f * MathF.Cos(72f * MathF.PI / 180f) * Turned(72f), arena.PlayerPoints[2]);
    }

    [Theory]
    [InlineData(true, 102f)] // the ground ends at x = 1.2: only the 72° turn towards +z stays on it
    [InlineData(false, 12f)] // the ground ends at z = -0.8: the 18° turn towards +x does
    public void Off_the_axes_a_detour_turns_the_step_by_exact_multiples_of_18_degrees_either_way(bool edgeAcrossX, float heading)
    {
        // A stroke at 30° from (-1, 0, -2): five straight steps to the rim at x = 1.2, or four to the rim at z = -0.8.
        var layout = new LevelLayout().Ground(-20f, edgeAcrossX ? 1.2f : 20f, -20f, edgeAcrossX ? 20f : -0.8f);
        layout.Marker = new Vector3(-1f, 0f, -2f);
        using var arena = Open(layout, enemyX: -15f, enemyZ: -15f);
        var start = layout.Marker;
        arena.Pointer(start + PlayerBody, true);
        Assert.True(arena.Level.ExtendRoute(start + (12f * Turned(30f))));

        var points = arena.PlayerPoints;
        var rim = start + ((edgeAcrossX ? 5 : 4) * 0.5f * Turned(30f));
        Near(start, points[0]);
        Near(rim, points[1], 1e-4f);
        Near(rim + (0.5f * Turned(heading)), points[2], 1e-4f);
        Assert.All(points, p => Assert.True(arena.Level.IsOnGround(p), $"{p} is off the ground"));
    }

    [Fact]
    public void Thinning_keeps_a_point_whose_straight_replacement_would_cross_a_gap()
    {
        // a, b and the next step c lie on one line at 30° off the z axis; the chord a–c is sampled at
        // a third and two thirds of its 1.2 units, and the first sample falls in a hole 0.2 wide.
        var u = new Vector3(0.6f, 0f, 0.8f);
        var a = new Vector3(3.1f, 0f, -2.4f);
        var hole = a + (0.4f * u);
        var layout = new LevelLayout()
            .Ground(-20f, hole.X - 0.1f, -20f, 20f).Ground(hole.X + 0.1f, 20f, -20f, 20f)
            .Ground(hole.X - 0.1f, hole.X + 0.1f, -20f, hole.Z - 0.1f).Ground(hole.X - 0.1f, hole.X + 0.1f, hole.Z + 0.1f, 20f);
        using var arena = Open(layout);
        Assert.False(arena.Level.IsOnGround(hole));
        var points = arena.PlayerPoints;
        points.Clear();
        points.AddRange([a, a + (0.7f * u)]);

        Assert.True(arena.Level.ExtendRoute(a + (1.4f * u)));
        Assert.Equal(3, points.Count);
        Near(a + (0.7f * u), points[1], 1e-4f);
        Near(a + (1.2f * u), points[2], 1e-4f);
    }

    [Fact]
    public void The_release_point_ends_the_route_even_when_no_drag_reached_it()
    {
        var layout = LevelLayout.Open();
        layout.Marker = new Vector3(-2.2f, 0f, 1.7f);
        using var arena = Open(layout, enemyX: 12f, enemyZ: -13f);
        var start = layout.Marker;
        var u = new Vector3(0.8f, 0f, 0.6f);
        arena.Pointer(start + PlayerBody, true);
        arena.Pointer(start + (1.5f * u), true);
        Assert.True(arena.Level.Dragging);

        // Let go 2.5 units further on, where no drag event went: the run ends there, not at the last drag.
        arena.Pointer(start + (4f * u), false);
        Assert.Equal(Fighter.State.Moving, arena.Player.CurrentState);
        Assert.True(arena.RunUntil(() => arena.Player.CurrentState == Fighter.State.Idle, 300));
        var end = arena.Player.Transform.Position;
        Assert.InRange(Vector3.Distance(new Vector3(end.X, 0f, end.Z), start + (4f * u)), 0f, Level.StepLength + 0.1f);
    }

    [Fact]
    public void A_route_into_a_dead_end_stops_at_the_rim_and_later_events_try_again()
    {
        var layout = new LevelLayout().Ground(-20f, 1.2f, -0.25f, 0.25f);
        using var arena = Open(layout);
        arena.Pointer(PlayerBody, true);
        Assert.True(arena.Level.ExtendRoute(new Vector3(4f, 0f, 0f)));
        Assert.Equal([Vector3.Zero, new Vector3(1f, 0f, 0f)], arena.PlayerPoints);
        Assert.False(arena.Level.ExtendRoute(new Vector3(4f, 0f, 0.3f)));
        Assert.Equal(2, arena.PlayerPoints.Count);
        Assert.True(arena.Level.ExtendRoute(new Vector3(-4f, 0f, 0f))); // turning back works
    }

    [Theory]
    [InlineData(0f, 2f, 0.5f)] // samples at 0.5, 1.0 and 1.5; the third is past the edge at 1.2
    [InlineData(1f, 3f, 0f)] // the first sample already fails
    [InlineData(0f, 1.1f, 1f)]
    [InlineData(1f, 1.5f, 1f)] // one interval: no sample, the off-ground end is not probed
    [InlineData(-3f, 1.2f, 1f)]
    public void Continuity_is_the_last_sample_over_ground(float from, float to, float expected)
    {
        using var arena = Open(new LevelLayout().Ground(-20f, 1.2f, -20f, 20f));
        Assert.Equal(expected, arena.Level.TestContinuity(new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), 0.5f));
    }

    [Fact]
    public void Thinning_drops_points_of_a_straight_run_and_keeps_its_corners()
    {
        using var arena = Open();
        arena.Pointer(PlayerBody, true);
        arena.Level.ExtendRoute(new Vector3(0f, 0f, 1f));
        arena.Level.ExtendRoute(new Vector3(2f, 0f, 1f));
        Assert.Equal([Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(2f, 0f, 1f)], arena.PlayerPoints);
    }

    [Fact]
    public void Presses_on_an_enemy_or_the_bare_ground_are_ignored_and_the_marker_is_accepted()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(3f, 3f));
        arena.Pointer(new Vector3(3f, 0.9f, 3f), true);
        arena.Pointer(new Vector3(3f, 0.9f, 3f), false);
        Assert.Empty(arena.PlayerPoints);
        Assert.False(arena.PlayerLine.Enabled);

        arena.Pointer(new Vector3(-4f, 0f, -2f), true);
        arena.Pointer(new Vector3(-4f, 0f, -2f), false);
        Assert.Empty(arena.PlayerPoints);

        arena.Pointer(new Vector3(0f, 0.02f, -0.8f), true); // on the marker pad in front of the fighter
        Assert.Equal([Vector3.Zero], arena.PlayerPoints);
        Assert.True(arena.PlayerLine.Enabled);
    }

    [Fact]
    public void A_release_without_a_step_leaves_the_level_armed_for_the_next_drag_from_anywhere()
    {
        using var arena = Open();
        arena.Pointer(PlayerBody, true);
        arena.Pointer(new Vector3(0.3f, 0f, 0f), true); // a drag that never gets a step away
        Assert.True(arena.Level.Dragging);
        arena.Pointer(new Vector3(0.3f, 0f, 0f), false);
        Assert.False(arena.Level.Dragging);
        Assert.Single(arena.PlayerPoints);
        Assert.Equal(Fighter.State.Idle, arena.Player.CurrentState);
        Assert.False(arena.Level.PlayerMarker!.CircleShown);
        arena.Frames(30);
        Assert.False(arena.Level.PlayerMarker!.CircleShown);

        // A new gesture that starts on the bare ground draws from the armed start point.
        arena.Pointer(new Vector3(-2f, 0f, 2f), true);
        arena.Pointer(new Vector3(-2f, 0f, 4.2f), true);
        Assert.Equal(2, arena.PlayerPoints.Count);
        Assert.Equal(Vector3.Zero, arena.PlayerPoints[0]);
        Near(4.5f * Vector3.Normalize(new Vector3(-2f, 0f, 4.2f)), arena.PlayerPoints[1], 1e-3f);
        arena.Pointer(new Vector3(-2f, 0f, 4.2f), false);
        Assert.Equal(Fighter.State.Moving, arena.Player.CurrentState);
    }

    [Fact]
    public void Presses_are_refused_while_the_player_runs()
    {
        using var arena = Open();
        arena.Pointer(PlayerBody, true);
        arena.Pointer(new Vector3(0f, 0f, 6.2f), true);
        arena.Pointer(new Vector3(0f, 0f, 6.2f), false);
        Assert.Equal(Fighter.State.Moving, arena.Player.CurrentState);
        arena.Pointer(arena.Player.Transform.Position + new Vector3(0f, 0.9f, 0f), true);
        Assert.Empty(arena.PlayerPoints);
    }

    [Fact]
    public void Lines_stack_with_the_player_on_top_and_the_latest_enemy_just_below()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(-10f, 10f).Enemy(10f, 10f).Enemy(0f, 14f));
        var lines = arena.Lines;
        var player = arena.PlayerLine;
        var set = (Action<Rushline.Game.Paths.PathRenderer>)arena.Level.SetLineForwardmost;
        set(lines[0]);
        set(lines[2]);
        set(lines[1]);
        float Y(Rushline.Game.Paths.PathRenderer l) => l.Transform.LocalPosition.Y;
        Assert.Equal(0.04f, Y(player), 5);
        Assert.Equal(0.03f, Y(lines[1]), 5);
        Assert.Equal(0.02f, Y(lines[2]), 5);
        Assert.Equal(0.01f, Y(lines[0]), 5);
        set(player);
        Assert.Equal(0.04f, Y(player), 5);
        Assert.Equal(0.03f, Y(lines[1]), 5);
    }
}
