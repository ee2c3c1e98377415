using System.Collections;
using System.Numerics;
using Rushline.Engine.Animation;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private const float Frame = 1f / 64f;

    // A banner: its "Text" child grows from 0 to 1.2 and settles at 1 over 0.5 s.
    private static AnimationClip BannerClip() => new AnimationClip("Banner", 0.5f)
        .AddScaleKey("Text", 0f, Vector3.Zero)
        .AddScaleKey("Text", 0.25f, new Vector3(1.2f))
        .AddScaleKey("Text", 0.5f, Vector3.One);

    [Fact]
    public void DefaultClipPlaysWhenAskedAndHoldsTheLastPose()
    {
        using var scene = new Scene();
        var host = new HeadlessHost(scene, Frame);
        var banner = new SceneObject("LevelComplete");
        var text = new SceneObject("Text", banner.Transform).Transform;
        var player = banner.AddComponent<AnimationPlayer>();
        player.DefaultClip = BannerClip();
        banner.SetActive(false);
        host.RunFrames(10);
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.One, text.LocalScale); // not played automatically

        banner.SetActive(true);
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Equal(Vector3.Zero, text.LocalScale);
        host.RunFrames(16);
        Assert.Equal(1.2f, text.LocalScale.X, 5);
        host.RunFrames(15);
        Assert.True(player.IsPlaying);
        host.RunFrame();
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player.NormalizedTime);
        host.RunFrames(40);
        Assert.Equal(Vector3.One, text.LocalScale);
        Assert.Equal(0.5f, player.ClipTime);

        // Playing again starts over.
        player.Play();
        Assert.Equal(Vector3.Zero, text.LocalScale);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void PlayAutomaticallyStartsOnEveryEnable()
    {
        using var scene = new Scene();
        var host = new HeadlessHost(scene, Frame);
        var banner = new SceneObject("Banner");
        banner.SetActive(false);
        var text = new SceneObject("Text", banner.Transform).Transform;
        var player = banner.AddComponent<AnimationPlayer>();
        player.DefaultClip = BannerClip();
        player.PlayAutomatically = true;

        banner.SetActive(true);
        Assert.True(player.IsPlaying);
        host.RunFrames(40);
        Assert.False(player.IsPlaying);
        banner.SetActive(false);
        banner.SetActive(true);
        Assert.True(player.IsPlaying);
        Assert.Equal(Vector3.Zero, text.LocalScale);
    }

    [Fact]
    public void StopKeepsThePoseAndLoopingClipsKeepPlaying()
    {
        using var scene = new Scene();
        var host = new HeadlessHost(scene, Frame);
        var obj = new SceneObject("Spinner");
        var player = obj.AddComponent<AnimationPlayer>();
        var loop = new AnimationClip("Bob", 1f, loop: true).AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 1f, Vector3.UnitY);
        player.Play(loop);
        host.RunFrames(80);
        Assert.True(player.IsPlaying);
        Assert.Equal(1.25f, player.NormalizedTime);
        Assert.Equal(0.25f, obj.Transform.LocalPosition.Y, 5);

        player.Stop();
        host.RunFrames(10);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.25f, obj.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void PlayWithoutDefaultClipWarns()
    {
        using var scene = new Scene();
        var player = new SceneObject("Empty").AddComponent<AnimationPlayer>();
        using var cap = Log.Capture();
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.True(cap.Contains("AnimationPlayer \"Empty\": no default clip to play"));
    }

    private sealed class Waiter : Component
    {
        public int ResumedAtFrame = -1;

        public void WaitFor(IYieldInstruction wait) => StartRoutine(Body(wait));

        private IEnumerator Body(IYieldInstruction wait)
        {
            yield return wait;
            ResumedAtFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void RoutinesCanWaitForAClipOrAStateToEnd()
    {
        using var scene = new Scene();
        var host = new HeadlessHost(scene, Frame);
        var obj = new SceneObject("Banner");
        new SceneObject("Text", obj.Transform);
        var player = obj.AddComponent<AnimationPlayer>();
        var controller = new AnimatorController("c");
        controller.AddState("Pop", BannerClip());
        controller.AddState("Loop", new AnimationClip("L", 0.25f, loop: true));
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var playerWait = obj.AddComponent<Waiter>();
        var popWait = obj.AddComponent<Waiter>();
        var loopWait = obj.AddComponent<Waiter>();
        var interrupted = obj.AddComponent<Waiter>();

        // Routines run before poses are applied, so they resume the frame after the end is reached.
        player.Play(BannerClip());
        playerWait.WaitFor(player.WaitForEnd());
        popWait.WaitFor(animator.WaitForStateEnd());
        host.RunFrames(40);
        Assert.Equal(33, playerWait.ResumedAtFrame);
        Assert.Equal(33, popWait.ResumedAtFrame);

        // A looping state ends its wait at the end of its first cycle.
        animator.Play("Loop");
        loopWait.WaitFor(animator.WaitForStateEnd());
        host.RunFrames(20);
        Assert.Equal(57, loopWait.ResumedAtFrame);

        // Entering a state, even the same one again, ends the wait at once.
        animator.Play("Loop");
        interrupted.WaitFor(animator.WaitForStateEnd());
        host.RunFrames(2);
        animator.Play("Loop");
        host.RunFrame();
        Assert.Equal(63, interrupted.ResumedAtFrame);
    }
}
