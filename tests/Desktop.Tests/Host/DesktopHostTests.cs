using Rushline.Desktop.Tests.Rendering;
using Rushline.Engine;
using Rushline.Engine.Raylib.Host;
using Xunit.Abstractions;

namespace Rushline.Desktop.Tests.Host;

[Collection(RaylibWindowCollection.Name)]
public sealed class DesktopHostTests(ITestOutputHelper output)
{
    [Fact]
    public void TheWindowFollowsAFrameRateTheSceneSetsOnItsFirstFrame()
    {
        var reason = TestDisplay.EnsureAvailable();
        if (reason != null)
        {
            output.WriteLine(reason);
            return;
        }

        using var scene = new Scene(1);
        new SceneObject("main").AddComponent<SetsFrameRate>();
        // raylib keeps config flags after its window closes; MSAA left on breaks later render tests' windows.
        using var host = DesktopHost.Open(scene, new DesktopHostSettings { Width = 200, Height = 200, Audio = false, VSync = false, AntiAliasing = AntiAliasing.Off, Resizable = false });
        Assert.Equal(60, host.TargetFrameRate);

        host.Run(maxFrames: 3);

        Assert.Equal(3, host.FrameCount);
        Assert.Equal(SetsFrameRate.Rate, host.TargetFrameRate);
    }

    private sealed class SetsFrameRate : Component
    {
        public const int Rate = 120;

        protected override void OnStart() => Time.TargetFrameRate = Rate;
    }
}
