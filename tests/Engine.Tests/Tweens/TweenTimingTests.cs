using System.Collections;
using Rushline.Engine.Logging;
using Rushline.Engine.Tweens;

namespace Rushline.Engine.Tests.Tweens;

public class TweenTimingTests
{
    private const float Dt = 1f / 64f;

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutBack)]
    public void ValueFollowsTheCurveAndLandsOnTheEndInTheLastFrame(Ease ease)
    {
        using var clock = new TweenClock();
        var box = new Box<float>(2f);
        int completedAt = 0, completions = 0, updates = 0;
        float seenByUpdate = float.NaN;
        var tween = Tween.To(() => box.Value, v => box.Value = v, 10f, 0.5f).SetEase(ease)
            .OnComplete(() => { completedAt = clock.Frame; completions++; })
            .OnUpdate(() => { updates++; seenByUpdate = box.Value; });

        for (int k = 1; k < 32; k++)
        {
            clock.Run(1);
            Assert.Equal(k * Dt, tween.Elapsed);
            Assert.Equal(2f + 8f * Easing.Evaluate(ease, k / 32f), box.Value, 4);
            Assert.Equal(box.Value, seenByUpdate);
            Assert.Equal(k, updates);
            Assert.True(tween.IsActive);
        }

        clock.Run(1);
        Assert.Equal(10f, box.Value);
        Assert.Equal(32, completedAt);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        clock.Run(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, clock.Scene.Tweens.Count);
    }

    [Fact]
    public void SixtyFramesOfOneSixtiethFinishAOneSecondTween()
    {
        using var clock = new TweenClock(1f / 60f);
        var box = new Box<float>(0f);
        int completedAt = 0;
        Tween.To(() => box.Value, v => box.Value = v, 1f, 1f).OnComplete(() => completedAt = clock.Frame);
        clock.Run(59);
        Assert.NotEqual(1f, box.Value);
        clock.Run(1);
        Assert.Equal(1f, box.Value);
        Assert.Equal(60, completedAt);
    }

    [Fact]
    public void ATweenMadeDuringAFrameFirstMovesInTheNextFrame()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        Tween? tween = null;
        clock.Scene.Routines.Start(null, MakeAfterOneFrame());
        clock.Run(1);
        Assert.NotNull(tween);
        Assert.Equal(0f, tween!.Elapsed);
        Assert.Equal(0f, box.Value);
        clock.Run(1);
        Assert.Equal(Dt, tween.Elapsed);
        Assert.Equal(1f, box.Value, 5);

        IEnumerator MakeAfterOneFrame()
        {
            yield return null;
            tween = Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void DelayHoldsTheStartUntilItEndsAndReadsTheValueThen()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = Tween.To(() => box.Value, v => box.Value = v, 10f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f);
        clock.Run(8);
        Assert.Equal(0f, box.Value);
        box.Value = 2f; // changed during the delay: the start is read when the delay is over
        clock.Run(8);
        Assert.Equal(2f, box.Value);
        clock.Run(8);
        Assert.Equal(6f, box.Value, 5);
        clock.Run(8);
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void FromIsAppliedAtOnceAndRelativeEndsAreOffsetsFromTheStart()
    {
        using var clock = new TweenClock();
        var a = new Box<float>(7f);
        Tween.To(() => a.Value, v => a.Value = v, 1f, 0.25f).From(3f).SetDelay(1f).SetEase(Ease.Linear);
        Assert.Equal(3f, a.Value);

        var b = new Box<float>(5f);
        var relative = Tween.To(() => b.Value, v => b.Value = v, 2f, 0.25f).SetRelative().SetEase(Ease.Linear);
        clock.Run(8);
        Assert.Equal(6f, b.Value, 5);
        clock.Run(8);
        Assert.Equal(7f, b.Value);
        Assert.Equal(7f, relative.EndValue);
    }

    [Fact]
    public void RestartLoopsBeginAgainFromTheStartValue()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        int completions = 0;
        var tween = Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).SetEase(Ease.Linear).SetLoops(3)
            .OnComplete(() => completions++);
        clock.Run(8);
        Assert.Equal(8f, box.Value, 5);
        clock.Run(8); // exactly one cycle: the second cycle begins
        Assert.Equal(0f, box.Value);
        clock.Run(4);
        Assert.Equal(4f, box.Value, 5);
        clock.Run(28);
        Assert.Equal(16f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void YoyoLoopsPlayBackwardOnOddCycles()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        clock.Run(20);
        Assert.Equal(12f, box.Value, 5);
        clock.Run(12);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void ForeverLoopsNeverCompleteUntilCompletedByHand()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        int completions = 0;
        var tween = Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).SetEase(Ease.Linear).SetLoops(-1)
            .OnComplete(() => completions++);
        clock.Run(64 * 10 + 4);
        Assert.True(tween.IsActive);
        Assert.Equal(4f, box.Value, 4);
        tween.Complete();
        Assert.Equal(16f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillStopsWhereItStandsWithoutCompletion()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        int completions = 0;
        var tween = Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).SetEase(Ease.Linear).OnComplete(() => completions++);
        clock.Run(4);
        tween.Kill();
        clock.Run(20);
        Assert.Equal(4f, box.Value, 5);
        Assert.Equal(0, completions);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        tween.Complete(); // no effect once killed
        Assert.Equal(4f, box.Value, 5);
        Assert.Equal(0, completions);
    }

    [Theory]
    [InlineData(0)] // Complete
    [InlineData(1)] // Kill(true)
    [InlineData(2)] // Complete, then Kill(true)
    [InlineData(3)] // Complete before the first frame
    public void CompletingJumpsToTheEndAndRunsTheCompletionOnce(int how)
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        int completions = 0;
        var tween = Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).OnComplete(() => completions++);
        if (how != 3)
        {
            clock.Run(4);
        }

        if (how == 1)
        {
            tween.Kill(true);
        }
        else
        {
            tween.Complete();
        }

        if (how == 2)
        {
            tween.Kill(true);
        }

        Assert.Equal(16f, box.Value);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        clock.Run(20);
        tween.Complete();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void PauseHoldsTheTweenAndPlayResumesIt()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = Tween.To(() => box.Value, v => box.Value = v, 16f, 0.25f).SetEase(Ease.Linear);
        clock.Run(4);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        clock.Run(10);
        Assert.Equal(4f, box.Value, 5);
        tween.Play();
        clock.Run(4);
        Assert.Equal(8f, box.Value, 5);
    }

    [Fact]
    public void BoundTweensDieWithTheirObjectWithoutCompletion()
    {
        using var clock = new TweenClock();
        var owner = clock.Object("owner");
        var mover = clock.Object("mover");
        int calls = 0;
        var call = Tween.DelayedCall(0.25f, () => calls++).BindTo(owner);
        var move = mover.Transform.MoveTo(new(16f, 0f, 0f), 0.25f).SetEase(Ease.Linear).OnComplete(() => calls++);
        clock.Run(4);
        clock.Scene.Destroy(owner);
        clock.Scene.Destroy(mover);
        Assert.True(call.IsActive); // destruction happens at the end of the frame
        clock.Run(1);
        Assert.False(call.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(5f, mover.Transform.Position.X, 4); // it moved in the frame it was destroyed, then stopped
        clock.Run(30);
        Assert.Equal(0, calls);
        Assert.Equal(0, clock.Scene.Tweens.Count);
    }

    [Fact]
    public void ScaledTweensFreezeAtTimeScaleZeroWhileRealTimeOnesRun()
    {
        using var clock = new TweenClock();
        var scaled = new Box<float>(0f);
        var real = new Box<float>(0f);
        var a = Tween.To(() => scaled.Value, v => scaled.Value = v, 16f, 0.25f).SetEase(Ease.Linear);
        var b = Tween.To(() => real.Value, v => real.Value = v, 16f, 0.25f).SetEase(Ease.Linear).SetRealTime();
        clock.Run(2);
        clock.Scene.Time.TimeScale = 0f;
        clock.Run(8);
        Assert.Equal(2f, scaled.Value, 5);
        Assert.Equal(2 * Dt, a.Elapsed);
        Assert.Equal(10f, real.Value, 5);
        clock.Scene.Time.TimeScale = 0.25f; // 1/256 s of game time per frame
        clock.Run(8);
        Assert.Equal(4f, scaled.Value, 5);
        Assert.True(b.IsComplete);
    }

    [Fact]
    public void HitStopDelayRunsOnScaledTime()
    {
        using var clock = new TweenClock();
        clock.Scene.Time.TimeScale = 0.15f;
        int scaledAt = 0, realAt = 0;
        Tween.DelayedCall(0.065f, () => scaledAt = clock.Frame);
        Tween.DelayedCall(0.065f, () => realAt = clock.Frame).SetRealTime();
        clock.Run(40);

        // 0.065 s at 0.15 × 1/64 s per frame needs 27.7 frames; in real time 4.2 frames.
        Assert.Equal(28, scaledAt);
        Assert.Equal(5, realAt);
    }

    [Fact]
    public void RoutinesCanWaitForATweenToCompleteOrDie()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        var finishing = Tween.To(() => box.Value, v => box.Value = v, 1f, 0.25f);
        var killed = Tween.To(() => box.Value, _ => { }, 1f, 1f);
        int resumedA = 0, resumedB = 0;
        clock.Scene.Routines.Start(null, WaitFor(finishing, () => resumedA = clock.Frame));
        clock.Scene.Routines.Start(null, WaitFor(killed, () => resumedB = clock.Frame));
        clock.Run(5);
        killed.Kill();
        clock.Run(10);
        Assert.Equal(6, resumedB);
        Assert.Equal(0, resumedA);
        clock.Run(1); // completes in frame 16's tween phase, after the routines ran
        Assert.Equal(0, resumedA);
        clock.Run(1);
        Assert.Equal(17, resumedA);

        static IEnumerator WaitFor(Tween tween, Action then)
        {
            yield return tween;
            then();
        }
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndOtherTweensGoOn()
    {
        using var clock = new TweenClock();
        using var cap = Log.Capture();
        var box = new Box<float>(0f);
        Tween.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        var other = Tween.To(() => box.Value, v => box.Value = v, 1f, 0.5f);
        clock.Run(40);
        Assert.Contains(cap.Messages, m => m.Contains("boom"));
        Assert.True(other.IsComplete);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void TweensMadeByACompletionWaitForTheNextFrame()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        Tween? second = null;
        Tween.DelayedCall(Dt, () => second = Tween.To(() => box.Value, v => box.Value = v, 1f, 4 * Dt).SetEase(Ease.Linear));
        clock.Run(1);
        Assert.NotNull(second);
        Assert.Equal(0f, second!.Elapsed);
        clock.Run(4);
        Assert.True(second.IsComplete);
    }
}
