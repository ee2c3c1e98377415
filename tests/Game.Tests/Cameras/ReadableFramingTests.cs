using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Game.Cameras;
using Rushline.Game.Fighters;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Cameras;

/// <summary>
/// The correction after the camera fit: nothing moves while everything shows; otherwise every point
/// lands inside its band with the least move. On the real levels at every screen shape: every
/// fighter's HP number clear of the top bar and readable, and in landscape the whole arena. A
/// portrait screen gets the camera manager's fit exactly: there the levels keep the labels clear.
/// </summary>
public class ReadableFramingTests
{
    private static readonly Vector3 _forward = Vector3.Normalize(new Vector3(0f, -1f, 0.72f));
    private const float Fov = 42f;

    // Screen fractions (0 at the bottom and left, 1 at the top and right) of a point seen from a camera at `at`.
    private static Vector2 Seen(Vector3 at, Vector3 point, float aspect)
    {
        using var scene = new Scene(1);
        scene.Screen.Width = (int)(1000 * aspect);
        scene.Screen.Height = 1000;
        var camera = new SceneObject(scene, "Camera").AddComponent<Camera>();
        camera.FieldOfView = Fov;
        camera.AspectOverride = aspect;
        camera.Transform.Position = at;
        camera.Transform.Rotation = Mathf.LookRotation(_forward, Vector3.UnitY);
        var s = camera.WorldToScreenPoint(point);
        return new Vector2(s.X / camera.PixelWidth, s.Y / camera.PixelHeight);
    }

    private static Vector3 Correct(Vector3 goal, float aspect, params FramePoint[] points)
    {
        float tan = MathF.Tan(Fov * 0.5f * MathF.PI / 180f);
        return ReadableFraming.Correct(goal, _forward, tan, tan * aspect, points);
    }

    [Fact]
    public void AFitThatShowsEverythingStandsBitForBit()
    {
        var goal = new Vector3(0.3f, 15f, -12f);
        var points = new[]
        {
            new FramePoint(new Vector3(0f, 2f, 0f), 0.1f, -1f, 0.02f),
            new FramePoint(new Vector3(1f, 0f, -2f), -1f, 0.02f, 0.02f),
        };
        Assert.Equal(goal, Correct(goal, 0.5625f, points));
    }

    [Fact]
    public void AHeadUnderTheBarWithRoomBelowShiftsTheViewJustOntoTheBand()
    {
        var goal = new Vector3(0f, 15f, -12f);
        var head = new Vector3(0f, 2f, 9f);
        var feet = new Vector3(0f, 0f, 2f);
        Assert.True(Seen(goal, head, 0.5625f).Y > 0.9f, "the head is under a 10 % bar before");
        var moved = Correct(goal, 0.5625f, new FramePoint(head, 0.1f, -1f, -1f), new FramePoint(feet, -1f, 0.02f, -1f));
        Assert.Equal(0.9f, Seen(moved, head, 0.5625f).Y, 3);
        Assert.True(Seen(moved, feet, 0.5625f).Y > 0.02f);

        // A shift along the screen's up axis only: no nearer, no farther along the view.
        Assert.Equal(0f, Vector3.Dot(moved - goal, _forward), 3);
    }

    [Theory]
    [InlineData(0.5625f)]
    [InlineData(1.7778f)]
    public void WhenBothBandsBindTheViewMovesBackUntilTheyMeet(float aspect)
    {
        var goal = new Vector3(0f, 10f, -6f);
        var top = new Vector3(0f, 2f, 12f);
        var bottom = new Vector3(0f, 0f, -2f);
        var moved = Correct(goal, aspect, new FramePoint(top, 0.12f, -1f, -1f), new FramePoint(bottom, -1f, 0.03f, -1f));
        Assert.True(Vector3.Dot(moved - goal, _forward) < 0f, "the view moves back");
        Assert.Equal(0.88f, Seen(moved, top, aspect).Y, 3);
        Assert.Equal(0.03f, Seen(moved, bottom, aspect).Y, 3);
    }

    [Fact]
    public void APointPastTheSideMovesTheViewBackUntilItIsIn()
    {
        var goal = new Vector3(0f, 10f, -6f);
        var wide = new Vector3(9f, 0f, 3f);
        var moved = Correct(goal, 0.5625f, new FramePoint(wide, -1f, -1f, 0.05f));
        Assert.Equal(0.95f, Seen(moved, wide, 0.5625f).X, 3);
    }

    public static TheoryData<int, int> Shapes => new()
    {
        { 360, 640 }, // the narrowest width labels must read at, 9:16
        { 360, 800 }, // narrower than 9:16
        { 540, 960 }, // the default window
        { 1280, 720 }, // 16:9
        { 1280, 800 }, // 16:10
        { 2520, 1080 }, // 21:9
        { 1024, 768 }, // 4:3
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OnEveryLevelEveryLabelReadsClearOfTheBarAndLandscapeShowsTheWholeArena(int width, int height)
    {
        using var game = new GameDriver();
        game.Scene.Screen.Width = width;
        game.Scene.Screen.Height = height;
        var camera = game.World.Camera;
        game.WaitUntilDrawable();
        int count = game.Game.LevelTable!.Count;
        var problems = new List<string>();
        for (int level = 0; level < count; level++)
        {
            game.Game.PlayData.levelIndex = level;
            game.Game.StartGame();
            game.WaitUntilDrawable();
            game.Frames(20);
            float band = game.World.Ui.Layout.BarBand;
            foreach (var fighter in game.Scene.FindAll<Fighter>())
            {
                if (fighter.CurrentState == Fighter.State.Disabled || fighter.HpGauge is not { } gauge || !fighter.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var at = fighter.Transform.Position;
                var top = camera.WorldToScreenPoint(new Vector3(at.X, gauge.LabelTop, at.Z));
                var feet = camera.WorldToScreenPoint(at);
                if (top.Y > height * (1f - band) + 1f || feet.Y < 0f || top.X < 0f || top.X > width)
                {
                    problems.Add($"level {level + 1}: {fighter.Name}'s label at ({top.X:0}, {top.Y:0}) is hidden (bar from {height * (1f - band):0})");
                }

                // A line of the number at least the readable size, unless the gauge grew as far as it may.
                // Measured along the number's own up, which leans back toward the camera.
                var middle = gauge.Number!.Position;
                var up = gauge.Number.Up * (0.5f * gauge.LineHeight);
                float line = camera.WorldToScreenPoint(middle + up).Y - camera.WorldToScreenPoint(middle - up).Y;
                if (line < HpGauge.MinimumLinePixels * 0.9f && gauge.Growth < HpGauge.MaximumGrowth)
                {
                    problems.Add($"level {level + 1}: {fighter.Name}'s number is {line:0.0} px high (grown {gauge.Growth:0.00}, depth {camera.WorldToScreenPoint(middle).Z:0.0}, {gauge.Number.LocalScale.Y} {gauge.Transform.Parent?.SceneObject.Name})");
                }
            }

            if (width > height)
            {
                var b = game.Level.StageBounds;
                foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
                {
                    var s = camera.WorldToScreenPoint(new Vector3(b.Center.X + x * b.Extents.X, 0f, b.Center.Z + z * b.Extents.Z));
                    if (s.X < -1f || s.X > width + 1f || s.Y < -1f || s.Y > height * (1f - band) + 1f)
                    {
                        problems.Add($"level {level + 1}: the arena's corner ({x}, {z}) is out of view at ({s.X:0}, {s.Y:0})");
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    [InlineData(720, 720)]
    public void APortraitOrSquareScreenKeepsTheFitExactlyEvenWhereALabelIsUnderTheBar(int width, int height)
    {
        using var game = new GameDriver();
        game.Scene.Screen.Width = width;
        game.Scene.Screen.Height = height;
        game.WaitUntilDrawable();

        // The dummy at the far end of level 1's slab: its head and label under the bar.
        var dummy = game.Level.Enemies[0];
        var at = new Vector3(0f, 0f, 9f);
        dummy.Transform.Position = at;
        if (dummy.GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            body.Position = at;
            body.Velocity = Vector3.Zero;
        }

        var manager = game.World.CameraManager;
        var camera = game.World.Camera;
        for (int frame = 0; frame < 60; frame++)
        {
            game.Frames(1);
            Assert.Empty(manager.ReadablePoints);
            Assert.Equal(manager.FittedGoal, manager.PositionGoal);
        }

        var label = camera.WorldToScreenPoint(new Vector3(dummy.Transform.Position.X, dummy.HpGauge!.LabelTop, dummy.Transform.Position.Z));
        Assert.True(label.Y > height * (1f - game.World.Ui.Layout.BarBand), "the label was not under the bar: nothing to correct");
    }

    [Fact]
    public void ALandscapeScreenCorrectsTheFitToShowTheWholeArena()
    {
        using var game = new GameDriver();
        game.Scene.Screen.Width = 1280;
        game.Scene.Screen.Height = 720;
        game.WaitUntilDrawable();
        game.Frames(30);
        var manager = game.World.CameraManager;
        Assert.NotEmpty(manager.ReadablePoints);
        Assert.NotEqual(manager.FittedGoal, manager.PositionGoal);
    }
}
