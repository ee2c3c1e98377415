using System.Numerics;
using Rushline.Engine.Animation;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 64f;

    /// <summary>
    /// "Hero" with Body and Body/Arm below it. States: "Idle" (looping, 1 s: Arm x from 0 to 1),
    /// "Attack" (non-looping, 0.5 s: Body scale from 1 to 2), "Victory" (non-looping, 1 s, Arm turns 90° about y).
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool addAnimator = true)
        {
            Scene = new Scene();
            Host = new HeadlessHost(Scene, Frame);
            Root = new SceneObject("Hero");
            Body = new SceneObject("Body", Root.Transform).Transform;
            Arm = new SceneObject("Arm", Body).Transform;

            var idle = new AnimationClip("Idle", 1f, loop: true)
                .AddPositionKey("Body/Arm", 0f, Vector3.Zero)
                .AddPositionKey("Body/Arm", 1f, Vector3.UnitX);
            var attack = new AnimationClip("Attack", 0.5f)
                .AddScaleKey("Body", 0f, Vector3.One)
                .AddScaleKey("Body", 0.5f, new Vector3(2f));
            var victory = new AnimationClip("Victory", 1f)
                .AddRotationKey("Body/Arm", 0f, Vector3.Zero)
                .AddRotationKey("Body/Arm", 1f, new Vector3(0f, 90f, 0f));
            Controller = new AnimatorController("Human");
            Controller.AddState("Idle", idle);
            Controller.AddState("Attack", attack);
            Controller.AddState("Victory", victory);
            if (addAnimator)
            {
                Animator = Root.AddComponent<Animator>();
                Animator.Controller = Controller;
            }
        }

        public Scene Scene { get; }

        public HeadlessHost Host { get; }

        public SceneObject Root { get; }

        public Transform Body { get; }

        public Transform Arm { get; }

        public AnimatorController Controller { get; }

        public Animator Animator { get; } = null!;

        public void Dispose() => Scene.Dispose();
    }

    private sealed class PlayOnUpdate : Component
    {
        public Animator? Target;
        public string? State;
        public Vector3 ArmSeenInLateUpdate;
        public Transform? Arm;

        protected override void OnUpdate()
        {
            if (State != null)
            {
                Target!.Play(State);
                State = null;
            }

            // Overwritten by the pose, which is applied after the frame updates.
            if (Arm != null)
            {
                Arm.LocalPosition = new Vector3(-5f, 0f, 0f);
            }
        }

        protected override void OnLateUpdate()
        {
            if (Arm != null)
            {
                ArmSeenInLateUpdate = Arm.LocalPosition;
            }
        }
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(16, 0.25f)]
    [InlineData(64, 1f)]
    [InlineData(96, 1.5f)]
    [InlineData(200, 3.125f)]
    public void LoopingStateNormalizedTimeKeepsGrowing(int frames, float expected)
    {
        using var rig = new Rig();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        rig.Host.RunFrames(frames);
        Assert.Equal(expected, rig.Animator.GetCurrentNormalizedTime());
        Assert.Equal(expected, rig.Animator.NormalizedTime);
        Assert.Equal(expected - MathF.Floor(expected), rig.Arm.LocalPosition.X, 5);
    }

    [Theory]
    [InlineData(16, 0.5f, 1.5f)]
    [InlineData(32, 1f, 2f)]
    [InlineData(48, 1.5f, 2f)]
    public void NonLoopingStateRunsPastOneAndHoldsTheLastFrame(int frames, float expectedTime, float expectedScale)
    {
        using var rig = new Rig();
        rig.Animator.Play("Attack");
        rig.Host.RunFrames(frames);
        Assert.Equal(expectedTime, rig.Animator.NormalizedTime);
        Assert.Equal(new Vector3(expectedScale), rig.Body.LocalScale);
    }

    [Fact]
    public void PlaySwitchesAtOnceAndRestartsTheSameState()
    {
        using var rig = new Rig();
        rig.Host.RunFrames(20);
        rig.Body.LocalScale = new Vector3(7f);

        rig.Animator.Play("Attack");
        Assert.True(rig.Animator.IsInState("Attack"));
        Assert.False(rig.Animator.IsInState("Idle"));
        Assert.Equal(0f, rig.Animator.NormalizedTime);
        Assert.Equal(Vector3.One, rig.Body.LocalScale); // first frame of the new state, without waiting a frame

        rig.Host.RunFrames(8);
        Assert.Equal(0.25f, rig.Animator.NormalizedTime);
        rig.Animator.Play("Attack");
        Assert.Equal(0f, rig.Animator.NormalizedTime);
        rig.Host.RunFrames(8);
        Assert.Equal(0.25f, rig.Animator.NormalizedTime);
    }

    [Fact]
    public void StateEnteredDuringAFrameStartsAtThatFrame()
    {
        using var rig = new Rig();
        var probe = new SceneObject("probe").AddComponent<PlayOnUpdate>();
        probe.Target = rig.Animator;
        rig.Host.RunFrames(5);

        probe.State = "Attack";
        rig.Host.RunFrame();
        Assert.Equal("Attack", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Animator.NormalizedTime);
        rig.Host.RunFrames(32);
        Assert.Equal(1f, rig.Animator.NormalizedTime);
    }

    [Fact]
    public void PoseIsAppliedAfterFrameUpdatesAndBeforeLateUpdates()
    {
        using var rig = new Rig();
        var probe = new SceneObject("probe").AddComponent<PlayOnUpdate>();
        probe.Arm = rig.Arm;
        rig.Host.RunFrames(16);
        Assert.Equal(0.25f, probe.ArmSeenInLateUpdate.X, 6);
    }

    [Fact]
    public void PlayAtNormalizedTime()
    {
        using var rig = new Rig();
        rig.Animator.Play("Idle", 0.5f);
        Assert.Equal(0.5f, rig.Arm.LocalPosition.X, 6);
        rig.Host.RunFrames(16);
        Assert.Equal(0.75f, rig.Animator.NormalizedTime);
        Assert.Equal(0.75f, rig.Arm.LocalPosition.X, 6);
    }

    [Fact]
    public void UnknownStateWarnsOncePerNameAndChangesNothing()
    {
        using var rig = new Rig();
        rig.Host.RunFrames(8);
        using var cap = Log.Capture();
        rig.Animator.Play("Jump");
        rig.Animator.Play("Jump");
        rig.Animator.Play("Fly");

        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(0.125f, rig.Animator.NormalizedTime);
        Assert.False(rig.Animator.HasState("Jump"));
        Assert.True(rig.Animator.HasState("Attack"));
        Assert.Equal(
            ["Animator \"Hero\": no state \"Jump\" in controller \"Human\"", "Animator \"Hero\": no state \"Fly\" in controller \"Human\""],
            cap.MessagesOf(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0.25f)]
    [InlineData(1f, 2f, 1f, 1f)]
    [InlineData(1f, 2f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void TimeScaleAndSpeedsScaleTheStateTime(float timeScale, float animatorSpeed, float stateSpeed, float expected)
    {
        using var rig = new Rig();
        rig.Controller.GetState("Idle")!.Speed = stateSpeed;
        rig.Animator.Speed = animatorSpeed;
        rig.Scene.Time.TimeScale = timeScale;
        rig.Host.RunFrames(32);
        Assert.Equal(expected, rig.Animator.NormalizedTime);
        Assert.Equal(expected % 1f, rig.Arm.LocalPosition.X, 6); // the looping pose wraps
    }

    [Fact]
    public void RotationStateSlerpsOnTheNestedChild()
    {
        using var rig = new Rig();
        rig.Animator.Play("Victory");
        rig.Host.RunFrames(16);
        AnimationCurveTests.AssertRotation(Mathf.Euler(0f, 22.5f, 0f), rig.Arm.LocalRotation);
        rig.Host.RunFrames(64);
        AnimationCurveTests.AssertRotation(Mathf.Euler(0f, 90f, 0f), rig.Arm.LocalRotation);
    }

    [Fact]
    public void MissingPathWarnsOnceAndTheOtherCurvesStillPlay()
    {
        using var rig = new Rig();
        var clip = new AnimationClip("Broken", 1f)
            .AddPositionKey("Body/Leg", 0f, Vector3.Zero)
            .AddPositionKey("Body/Leg", 1f, Vector3.One)
            .AddPositionKey("Body", 0f, Vector3.Zero)
            .AddPositionKey("Body", 1f, new Vector3(0f, 4f, 0f));
        rig.Controller.AddState("Broken", clip);

        using var cap = Log.Capture();
        rig.Animator.Play("Broken");
        rig.Host.RunFrames(32);
        rig.Animator.Play("Broken");
        rig.Host.RunFrames(16);
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Body.LocalPosition);
        Assert.Equal(["Animation clip \"Broken\": no object at path \"Body/Leg\" under \"Hero\""], cap.MessagesOf(LogLevel.Warning));
    }

    [Fact]
    public void ActiveKeysToggleChildren()
    {
        using var rig = new Rig();
        var fx = new SceneObject("Fx", rig.Body);
        var clip = new AnimationClip("Flash", 1f).AddActiveKey("Body/Fx", 0f, false).AddActiveKey("Body/Fx", 0.5f, true);
        rig.Controller.AddState("Flash", clip);
        rig.Animator.Play("Flash");
        Assert.False(fx.ActiveSelf);
        rig.Host.RunFrames(31);
        Assert.False(fx.ActiveSelf);
        rig.Host.RunFrame();
        Assert.True(fx.ActiveSelf);
    }

    [Fact]
    public void InactiveObjectsAreNotEvaluatedAndRestartInTheDefaultState()
    {
        using var rig = new Rig();
        rig.Animator.Play("Attack");
        rig.Host.RunFrames(8);
        rig.Root.SetActive(false);
        Assert.Equal(0, rig.Scene.AnimationSystem.Count);
        rig.Host.RunFrames(30);
        Assert.Equal(0.25f, rig.Animator.NormalizedTime);

        rig.Root.SetActive(true);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Animator.NormalizedTime);

        rig.Root.Destroy();
        rig.Host.RunFrame();
        Assert.Equal(0, rig.Scene.AnimationSystem.Count);
    }

    [Fact]
    public void StatePlayedWhileInactiveIsKeptOnActivation()
    {
        using var rig = new Rig(addAnimator: false);
        rig.Root.SetActive(false);
        var animator = rig.Root.AddComponent<Animator>();
        animator.Controller = rig.Controller;
        animator.Play("Attack");
        rig.Host.RunFrames(10);
        rig.Root.SetActive(true);
        Assert.Equal("Attack", animator.CurrentStateName);
        rig.Host.RunFrames(16);
        Assert.Equal(0.5f, animator.NormalizedTime);
    }

    [Fact]
    public void ChangingTheControllerEntersItsDefaultState()
    {
        using var rig = new Rig();
        rig.Host.RunFrames(10);
        var other = new AnimatorController("Other");
        other.AddState("Spin", new AnimationClip("Spin", 2f, loop: true));
        other.AddState("Rest", null);
        other.DefaultStateName = "Rest";
        rig.Animator.Controller = other;
        Assert.Equal("Rest", rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.Animator.NormalizedTime); // no clip: counts as finished

        rig.Animator.Controller = null;
        Assert.Null(rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Animator.NormalizedTime);
        using var cap = Log.Capture();
        rig.Animator.Play("Idle");
        Assert.True(cap.Contains("Animator \"Hero\": no controller, cannot play state \"Idle\""));
    }
}
