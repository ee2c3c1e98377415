using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Studio.Hud;

namespace Rushline.Studio.Tests.Hud;

public class InputBlockerTests
{
    private static (Scene Scene, InputBlocker Blocker, SceneObject Loading) Rig()
    {
        var scene = new Scene();
        var loading = new SceneObject(scene, "Loading");
        loading.SetActive(false);
        var blocker = new SceneObject(scene, "InputBlocker").AddComponent<InputBlocker>();
        blocker.Configure(loading);
        return (scene, blocker, loading);
    }

    [Fact]
    public void InputStaysOffUntilTheLastTokenIsGivenBack()
    {
        var (scene, blocker, loading) = Rig();
        using var _ = scene;
        var a = blocker.Block(false);
        var b = blocker.Block(false);
        Assert.False(scene.Pointer.Enabled);
        Assert.False(loading.ActiveSelf);

        a.Dispose();
        Assert.False(scene.Pointer.Enabled);
        Assert.True(blocker.IsBlocked);
        b.Release();
        Assert.True(scene.Pointer.Enabled);
        Assert.Equal(0, blocker.BlockCount);

        // The blocker can be taken again afterwards.
        using (blocker.Block(false))
        {
            Assert.False(scene.Pointer.Enabled);
        }

        Assert.True(scene.Pointer.Enabled);
    }

    [Fact]
    public void LoadingIndicatorFollowsTheLoadingTokensOnly()
    {
        var (scene, blocker, loading) = Rig();
        using var _ = scene;
        var plain = blocker.Block(false);
        var withLoading = blocker.Block(true);
        Assert.True(withLoading.withLoading);
        Assert.True(loading.ActiveSelf);

        withLoading.Dispose();
        Assert.False(loading.ActiveSelf);
        Assert.False(scene.Pointer.Enabled);
        Assert.Equal(0, blocker.LoadingCount);

        plain.Dispose();
        Assert.True(scene.Pointer.Enabled);
    }

    [Fact]
    public void WorksWithoutALoadingIndicator()
    {
        using var scene = new Scene();
        var blocker = new SceneObject(scene, "InputBlocker").AddComponent<InputBlocker>();
        var token = blocker.Block(true);
        Assert.Equal(1, blocker.LoadingCount);
        token.Dispose();
        Assert.Equal(0, blocker.LoadingCount);
        Assert.True(scene.Pointer.Enabled);
    }

    [Fact]
    public void AnEventSystemDestroyedWhileBlockedIsSkipped()
    {
        var (scene, blocker, _) = Rig();
        using var __ = scene;
        var first = blocker.Block(false);

        // A second scene becomes current: its event system is the one the next token switches off.
        var other = new Scene();
        var second = blocker.Block(false);
        Assert.False(other.Pointer.Enabled);
        var otherPointer = other.Pointer;
        other.Dispose();
        Assert.True(otherPointer.IsDestroyed);
        scene.MakeCurrent();

        first.Dispose();
        second.Dispose();
        Assert.True(scene.Pointer.Enabled);
        Assert.False(otherPointer.Enabled);
    }

    [Fact]
    public void GivingATokenBackTwiceWarnsAndChangesNothing()
    {
        var (scene, blocker, loading) = Rig();
        using var _ = scene;
        var keep = blocker.Block(true);
        var twice = blocker.Block(true);
        twice.Dispose();
        Assert.True(twice.IsDisposed);

        using var log = Log.Capture();
        twice.Dispose();
        twice.Release();
        Assert.Equal(2, log.MessagesOf(LogLevel.Warning).Count(m => m == "already disposed"));
        Assert.Equal(1, blocker.BlockCount);
        Assert.Equal(1, blocker.LoadingCount);
        Assert.False(scene.Pointer.Enabled);
        Assert.True(loading.ActiveSelf);

        keep.Dispose();
        Assert.True(scene.Pointer.Enabled);
        Assert.False(loading.ActiveSelf);
    }
}
