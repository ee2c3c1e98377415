using System.Collections;
using Rushline.Engine.Logging;

namespace Rushline.Engine;

/// <summary>Something a routine can yield to wait on; polled once per frame in the routine phase.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits that a routine can yield. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    // A wait is immutable, so one instance per duration serves every routine: `yield return
    // Wait.Seconds(0.2f)` in a loop then allocates nothing. Bounded, for durations drawn at random.
    private const int CachedDurations = 128;

    [ThreadStatic]
    private static Dictionary<float, WaitSeconds>? _scaled;

    [ThreadStatic]
    private static Dictionary<float, WaitSeconds>? _real;

    /// <summary>Scaled game seconds: a hit stop or a time scale of 0 stretches the wait.</summary>
    public static WaitSeconds Seconds(float seconds) => Cached(ref _scaled, seconds, realTime: false);

    /// <summary>Unscaled (real) seconds.</summary>
    public static WaitSeconds RealSeconds(float seconds) => Cached(ref _real, seconds, realTime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);

    private static WaitSeconds Cached(ref Dictionary<float, WaitSeconds>? cache, float seconds, bool realTime)
    {
        cache ??= new Dictionary<float, WaitSeconds>(CachedDurations);
        if (cache.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new WaitSeconds(seconds, realTime);
        if (cache.Count < CachedDurations)
        {
            cache.Add(seconds, wait);
        }

        return wait;
    }
}

/// <summary>
/// A timed wait. The duration is read when the wait is yielded, so a routine that waits in a loop
/// can keep one instance and yield it again instead of allocating a new one per wait.
/// </summary>
public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Duration { get; } = seconds;

    public bool RealTime { get; } = realTime;
}

public sealed class WaitUntil(Func<bool> condition, bool expected) : IYieldInstruction
{
    public bool KeepWaiting => condition() != expected;
}

/// <summary>A running routine. Yielding it from another routine waits until it ends.</summary>
public sealed class Routine : IYieldInstruction
{
    // The running enumerator; the ones it yielded from wait below it, only when routines nest.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private double _resumeAt;
    private bool _resumeReal;
    private bool _timed;
    private IYieldInstruction? _waitOn;

    // The same slack as value animations, so a wait and an animation of one length end in the same frame.
    private const double WaitSlack = 1e-6;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Component? Owner { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Started without a handle (<see cref="RoutineScheduler.Run"/>): reused once it has ended.</summary>
    internal bool Pooled;

    /// <summary>A pooled routine taken up again for a new body, as a new routine would start.</summary>
    internal void Reuse(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        _outer?.Clear();
        _resumeAt = 0;
        _resumeReal = false;
        _timed = false;
        _waitOn = null;
        LastStepFrame = 0;
        IsRunning = true;
    }

    /// <summary>Drops what an ended pooled routine referred to.</summary>
    internal void Release()
    {
        Owner = null;
        _top = null;
        _outer?.Clear();
        _waitOn = null;
    }

    internal int LastStepFrame;

    bool IYieldInstruction.KeepWaiting => IsRunning;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _top = null;
        _outer?.Clear();
        _waitOn = null;
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Step(GameTime time)
    {
        LastStepFrame = time.FrameCount;

        // Everything user code can run (MoveNext, a wait's condition) is guarded, so a failing
        // routine is logged and stopped without taking the frame down.
        try
        {
            StepUnguarded(time);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
        }
    }

    private void StepUnguarded(GameTime time)
    {
        if (_timed)
        {
            double now = _resumeReal ? time.UnscaledTimeD : time.FrameTimeD;

            // Frame deltas are floats summed in double; the slack keeps a wait of a whole number of
            // frames (0.2 s at 50 fps) from ending a frame late because of rounding.
            if (now + WaitSlack < _resumeAt)
            {
                return;
            }

            _timed = false;
        }

        if (_waitOn != null)
        {
            if (_waitOn.KeepWaiting)
            {
                return;
            }

            _waitOn = null;
        }

        while (IsRunning && _top != null)
        {
            var top = _top;
            bool moved = top.MoveNext();
            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    _timed = true;
                    _resumeReal = ws.RealTime;
                    _resumeAt = (ws.RealTime ? time.UnscaledTimeD : time.FrameTimeD) + ws.Duration;
                    return;
                case Routine other when other == this:
                    return;
                case IYieldInstruction wait:
                    if (!wait.KeepWaiting)
                    {
                        continue;
                    }

                    _waitOn = wait;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    return;
            }
        }

        IsRunning = false;
    }
}
