using System.Numerics;
using Rushline.Engine.Tweens;

namespace Rushline.Engine.Tests.Tweens;

/// <summary>
/// A restarted tween must play exactly as a new tween with the same settings, and its earlier run
/// must leave nothing behind (no second advance, no late completion, no kill of the new run).
/// </summary>
public class RestartTests
{
    private const float Dt = 1f / 64f;

    [Fact]
    public void ARestartedTweenPlaysFrameForFrameAsANewOne()
    {
        using var clock = new TweenClock();
        var reused = new Box<float>(0f);
        var fresh = new Box<float>(0f);
        int reusedDone = 0, freshDone = 0;
        var tween = Tween.To(() => reused.Value, v => reused.Value = v, 4f, 0.25f).SetEase(Ease.OutBack).SetDelay(0.05f).OnComplete(() => reusedDone++);
        clock.Run(30);
        Assert.Equal(1, reusedDone);

        reused.Value = 1f;
        fresh.Value = 1f;
        tween.Restart();
        Tween.To(() => fresh.Value, v => fresh.Value = v, 4f, 0.25f).SetEase(Ease.OutBack).SetDelay(0.05f).OnComplete(() => freshDone++);
        for (int k = 0; k < 30; k++)
        {
            clock.Run(1);
            Assert.Equal(fresh.Value, reused.Value);
            Assert.Equal(freshDone, reusedDone - 1);
        }

        Assert.Equal(1, freshDone);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, clock.Scene.Tweens.Count);
    }

    [Fact]
    public void RestartingARunningTweenDropsItsEarlierRunWithoutItsCompletion()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        int done = 0;
        var tween = Tween.To(() => box.Value, v => box.Value = v, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => done++);
        clock.Run(8);

        // Restarted mid-run, and again before the next frame: one run goes on, advanced once per frame.
        tween.Restart();
        tween.Restart();
        Assert.Equal(1, clock.Scene.Tweens.Count);
        Assert.Equal(0f, tween.Elapsed);
        clock.Run(1);
        Assert.Equal(Dt, tween.Elapsed);
        clock.Run(14);
        Assert.Equal(0, done);
        clock.Run(1);
        Assert.Equal(1, done);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void KilledAndRestartedInOneFrameItRunsOnceInTheOrderOfANewTween()
    {
        using var clock = new TweenClock();
        var order = new List<string>();
        var first = Tween.DelayedCall(0.1f, () => order.Add("first"));
        clock.Run(2);
        first.Kill();
        Tween.DelayedCall(0.1f, () => order.Add("second"));
        first.Restart();
        clock.Run(10);

        // Made again after "second", it runs after it in the same frame, as a new call would.
        Assert.Equal(["second", "first"], order);
        Assert.Equal(0, clock.Scene.Tweens.Count);
    }

    [Fact]
    public void AStaleKillBeforeTheRestartDoesNotReachTheNewRun()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = Tween.To(() => box.Value, v => box.Value = v, 1f, 0.1f);
        clock.Run(2);
        float shown = box.Value;
        tween.Kill();
        Assert.False(tween.IsActive);
        tween.Restart();
        Assert.True(tween.IsActive);

        // The kill-all of a bound object counts each live tween once, not once per registration.
        var obj = clock.Object();
        tween.BindTo(obj);
        Assert.Equal(1, clock.Scene.Tweens.KillAllOf(obj));
        clock.Run(10);
        Assert.Equal(shown, box.Value);
    }

    [Fact]
    public void ARoutineWaitingOnATweenWaitsForItsNewRunAfterARestart()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = Tween.To(() => box.Value, v => box.Value = v, 1f, 0.1f);
        int resumedAt = -1;
        clock.Scene.Routines.Start(null, Waiting(tween, () => resumedAt = clock.Frame));
        clock.Run(3);
        tween.Restart();
        clock.Run(10);

        // Restarted after frame 3, it completes in frame 10 (seven frames of 1/64 s) and the routine,
        // which runs before the tweens, resumes in the frame after.
        Assert.Equal(11, resumedAt);
    }

    private static System.Collections.IEnumerator Waiting(Tween tween, Action resumed)
    {
        yield return tween;
        resumed();
    }

    [Fact]
    public void ARestartedSequenceReplaysItsItemsFromValuesAndCallbacks()
    {
        using var clock = new TweenClock();
        var box = new Box<Vector3>(new Vector3(9f));
        var alpha = new Box<float>(0.5f);
        var calls = new List<int>();
        var sequence = Tween.Sequence()
            .Insert(0f, Tween.To(() => box.Value, v => box.Value = v, Vector3.One, 0.1f).From(Vector3.Zero))
            .Insert(0.05f, Tween.To(() => alpha.Value, v => alpha.Value = v, 0f, 0.1f))
            .InsertCallback(0.1f, () => calls.Add(clock.Frame));
        Assert.Equal(Vector3.Zero, box.Value);
        clock.Run(20);
        Assert.Equal(Vector3.One, box.Value);
        Assert.Equal(0f, alpha.Value);

        box.Value = new Vector3(5f);
        alpha.Value = 0.75f;
        int restartedAt = clock.Frame;
        sequence.Restart();

        // The From value is set at once, as when the sequence was made; the nested alpha tween reads
        // its start value afresh when the timeline reaches it.
        Assert.Equal(Vector3.Zero, box.Value);
        clock.Run(3);
        Assert.Equal(0.75f, alpha.Value);
        clock.Run(17);
        Assert.Equal(Vector3.One, box.Value);
        Assert.Equal(0f, alpha.Value);
        Assert.Equal([7, restartedAt + 7], calls);
        Assert.True(sequence.IsComplete);

        var inner = Tween.DelayedCall(1f, () => { });
        Tween.Sequence().Append(inner);
        Assert.Throws<InvalidOperationException>(inner.Restart);
    }

    [Fact]
    public void ARestartedShakeDrawsTheNextPathAsANewShakeWould()
    {
        using var reusedClock = new TweenClock();
        using var freshClock = new TweenClock();
        var reused = new Box<Vector3>(Vector3.Zero);
        var fresh = new Box<Vector3>(Vector3.Zero);
        var shake = reusedClock.Scene.Tweens.Shake(() => reused.Value, v => reused.Value = v, 0.2f, new Vector3(1f), 10);
        freshClock.Scene.Tweens.Shake(() => fresh.Value, v => fresh.Value = v, 0.2f, new Vector3(1f), 10);
        reusedClock.Run(20);
        freshClock.Run(20);
        shake.Restart();
        freshClock.Scene.Tweens.Shake(() => fresh.Value, v => fresh.Value = v, 0.2f, new Vector3(1f), 10);
        for (int k = 0; k < 16; k++)
        {
            reusedClock.Run(1);
            freshClock.Run(1);
            Assert.Equal(fresh.Value, reused.Value);
        }

        Assert.Equal(Vector3.Zero, reused.Value);
    }
}

/// <summary>
/// Delayed calls with a state argument hand out no handle, so the manager reuses them; a reused
/// call must run as a new delayed call would and never run the action of its earlier use.
/// </summary>
public class StateCallTests
{
    private sealed class Log
    {
        public readonly List<string> Lines = [];
    }

    [Fact]
    public void AStateCallRunsInTheFrameAndOrderOfAPlainDelayedCall()
    {
        using var clock = new TweenClock();
        var log = new Log();
        Tween.DelayedCall(0.1f, () => log.Lines.Add($"plain {clock.Frame}"));
        Tween.DelayedCall(0.1f, static s => s.Log.Lines.Add($"state {s.Clock.Frame}"), (Log: log, Clock: clock));
        clock.Run(10);
        Assert.Equal(["plain 7", "state 7"], log.Lines);

        // Reused for the next call of the same state type, and made again after a plain call it still runs after it.
        log.Lines.Clear();
        Tween.DelayedCall(0.1f, () => log.Lines.Add($"plain {clock.Frame}"));
        Tween.DelayedCall(0.1f, static s => s.Log.Lines.Add($"state {s.Clock.Frame}"), (Log: log, Clock: clock));
        clock.Run(10);
        Assert.Equal(["plain 17", "state 17"], log.Lines);
    }

    [Fact]
    public void AReusedCallNeverRunsTheActionOrStateOfItsEarlierUse()
    {
        using var clock = new TweenClock();
        var calls = new List<int>();
        var doomed = clock.Object("doomed");

        // The first call dies with its object; the second, made after the first is dropped, reuses it.
        clock.Scene.Tweens.DelayedCall(0.1f, calls.Add, 1, doomed);
        clock.Run(1);
        doomed.Destroy();
        clock.Run(2);
        clock.Scene.Tweens.DelayedCall(0.05f, calls.Add, 2);
        clock.Run(10);
        Assert.Equal([2], calls);

        // A call made by a call's own action is a new run, not the one that is finishing.
        clock.Scene.Tweens.DelayedCall(0.05f, n =>
        {
            calls.Add(n);
            clock.Scene.Tweens.DelayedCall(0.05f, calls.Add, n + 1);
        }, 3);
        clock.Run(10);
        Assert.Equal([2, 3, 4], calls);
        Assert.Equal(0, clock.Scene.Tweens.Count);
    }

    [Fact]
    public void WarmStateCallsAllocateNothing()
    {
        using var clock = new TweenClock(1f / 60f);
        var counter = new int[1];
        var obj = clock.Object();

        // A hit schedules its follow-ups this way every few frames; tier-up can add a few bytes to
        // one window, so the best of three counts.
        long best = long.MaxValue;
        for (int window = 0; window < 3 && best != 0; window++)
        {
            for (int warm = 0; warm < 40; warm++)
            {
                Schedule(clock, counter, obj);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Schedule(clock, counter, obj);
            }

            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, best);
        Assert.True(counter[0] > 500);
    }

    private static void Schedule(TweenClock clock, int[] counter, SceneObject obj)
    {
        clock.Scene.Tweens.DelayedCall(0.05f, static c => c[0]++, counter, obj);
        clock.Scene.Tweens.DelayedCall(0.02f, static s => s.Counter[0] += s.Step, (Counter: counter, Step: 2), obj);
        clock.Run(1);
    }
}
