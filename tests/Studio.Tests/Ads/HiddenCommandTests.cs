using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Studio.Ads;

namespace Rushline.Studio.Tests.Ads;

public class HiddenCommandTests
{
    private static (Scene Scene, HiddenCommand Command, Func<int> Matches) Rig(string password)
    {
        var scene = new Scene();
        var command = new SceneObject("Command").AddComponent<HiddenCommand>();
        command.Password = password;
        int matches = 0;
        command.OnMatch = () => matches++;
        return (scene, command, () => matches);
    }

    [Theory]
    [InlineData("7931", "7931", 1)]
    [InlineData("7931", "57931", 1)] // a wrong tap first: only the last four count
    [InlineData("7931", "77931", 1)]
    [InlineData("7931", "7932", 0)]
    [InlineData("7931", "793", 0)]
    [InlineData("1212", "121212", 2)] // the buffer is kept after a match, so overlaps match again
    [InlineData("5", "5555", 4)]
    [InlineData("", "123456789", 0)] // no password: off
    public void MatchesWhenTheLastTapsSpellThePassword(string password, string taps, int expected)
    {
        var (scene, _, matches) = Rig(password);
        using var _ = scene;
        Pointer.TapDigits(scene, taps);
        Assert.Equal(expected, matches());
    }

    [Fact]
    public void CellsReadLikeAKeypadFromTheBottomLeft()
    {
        var (scene, command, _) = Rig("123456789");
        using var _ = scene;
        // Bottom-left origin: y = 0 is the bottom row.
        Pointer.Tap(scene, new Vector2(1, 1));
        Pointer.Tap(scene, new Vector2(270, 10));
        Pointer.Tap(scene, new Vector2(539, 10));
        Pointer.Tap(scene, new Vector2(10, 480));
        Pointer.Tap(scene, new Vector2(10, 959));
        Pointer.Tap(scene, new Vector2(539, 959));
        Assert.Equal("   123479", command.Word);
    }

    // The press at `start` is held while the pointer slides into cell 5, then released: a held
    // pointer is one press, so cell 5 must never be read, whether or not `start` was in a cell.
    [Theory]
    [InlineData(90f, 959.5f, '7')] // just inside the top row
    [InlineData(90f, 960f, null)] // top edge (y = screen height): row 3
    [InlineData(179.99f, 100f, '1')]
    [InlineData(180f, 100f, '2')]
    [InlineData(540f, 100f, null)] // right edge: column 3
    [InlineData(-0.5f, 100f, null)]
    [InlineData(100f, -0.5f, null)]
    public void EdgePressesAddNoDigitButStillCountAsAPress(float x, float y, char? digit)
    {
        var (scene, command, _) = Rig("12345");
        using var _ = scene;
        var start = new Vector2(x, y);
        scene.Pointer.SetPointer(start, true);
        scene.RunFrame(1f / 60f);
        scene.RunFrame(1f / 60f);
        scene.Pointer.SetPointer(Pointer.Cell(scene, 5), true);
        scene.RunFrame(1f / 60f);
        scene.RunFrame(1f / 60f);
        scene.Pointer.SetPointer(Pointer.Cell(scene, 5), false);
        scene.RunFrame(1f / 60f);
        scene.RunFrame(1f / 60f);
        Assert.Equal(digit == null ? "     " : "    " + digit, command.Word);
    }

    [Fact]
    public void NeverReportsAHitSoPressesStillReachTheSceneBelow()
    {
        var (scene, command, _) = Rig("5");
        using var _ = scene;
        Pointer.Tap(scene, Pointer.Cell(scene, 5));
        Assert.Null(scene.Pointer.EventData.PointerPressRaycast.SceneObject);
        Assert.Null(scene.Pointer.HoveredObject);
        Assert.Equal("5", command.Word);
    }

    [Fact]
    public void EventCameraFallsBackToTheMainCamera()
    {
        var (scene, command, _) = Rig("1");
        using var _ = scene;
        var main = new SceneObject("Main").AddComponent<Camera>();
        scene.MainCamera = main;
        Assert.Same(main, command.EventCamera);
        var own = new SceneObject("Own").AddComponent<Camera>();
        command.Camera = own;
        Assert.Same(own, command.EventCamera);
    }
}
