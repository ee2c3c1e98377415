using System.Numerics;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Tweens;

/// <summary>
/// A running value animation: a tween, a sequence or a delayed call. Created through the static
/// factories here, the <see cref="TweenExtensions"/> shortcuts on transforms, or a scene's
/// <see cref="TweenManager"/>, and configured with the <see cref="TweenExtensions"/> modifiers.
/// A tween made during a frame is first advanced in the next frame, so after k later frames of dt
/// its elapsed time is k × dt; at the end it lands exactly on its end value and completes in that
/// frame. Yielding a tween from a routine waits until it completes or dies.
/// </summary>
public abstract class Tween : IYieldInstruction
{
    // Absorbs float rounding of frame sums, so 60 frames of 1/60 s finish a 1 s tween.
    internal const double Slack = 1e-6;

    internal readonly TweenManager Manager;
    internal int CreatedFrame;

    // Counts the tween's registrations with its manager: a restart registers it again at the end of
    // the run order, and the manager drops the entry of the earlier run.
    internal int Registration;
    internal Sequence? Parent;
    internal Action? CompleteAction;
    internal Action? UpdateAction;
    internal SceneObject? BoundObject;
    internal bool Paused;
    internal bool Started;

    private protected float _duration;
    private readonly SceneObject? _target;
    private double _elapsed;
    private float _delay;
    private int _loops = 1;
    private int _currentLoop;
    private int _completingLoop = int.MaxValue;
    private bool _killed;
    private bool _complete;

    private protected Tween(TweenManager manager, float duration, SceneObject? target)
    {
        Manager = manager;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _target = target;
        Ease = DefaultEase;
        CreatedFrame = manager.FrameCount;
        manager.Add(this);
    }

    /// <summary>Ease given to new tweens; the project default is out-quad.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Length of one cycle in seconds (a sequence: its whole timeline).</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of cycles; −1 repeats forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>True when the tween runs on unscaled (real) time.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>Seconds this tween has advanced, its delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The object whose transform this tween animates, if any; its destruction kills the tween.</summary>
    public SceneObject? Target => _target;

    /// <summary>
    /// False once the tween has completed, was killed, or an object it is bound to was destroyed
    /// (a nested tween also when its sequence is no longer active).
    /// </summary>
    public bool IsActive => IsActiveSelf && (Parent == null || Parent.IsActive);

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !Paused;

    /// <summary>True once the tween reached its end (also through <see cref="Complete"/>).</summary>
    public bool IsComplete => _complete;

    bool IYieldInstruction.KeepWaiting => IsActive && !_complete;

    internal bool IsActiveSelf => !_killed && !(_target?.IsDestroyed ?? false) && !(BoundObject?.IsDestroyed ?? false);

    internal bool IsKilled => _killed;

    internal double FullDuration => _delay + (double)_duration * (_loops < 0 ? 1 : _loops);

    // ---- factories ----

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Scene.Current.Tweens.To(getter, setter, endValue, duration);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Scene.Current.Tweens.To(getter, setter, endValue, duration);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Scene.Current.Tweens.To(getter, setter, endValue, duration);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Scene.Current.Tweens.To(getter, setter, endValue, duration);

    /// <summary>Rotation the shortest way (spherical interpolation).</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Scene.Current.Tweens.To(getter, setter, endValue, duration);

    /// <summary>Animates only the alpha of a colour property; the other channels are read fresh each frame.</summary>
    public static ValueTween<float> Alpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Scene.Current.Tweens.Alpha(getter, setter, endAlpha, duration);

    /// <inheritdoc cref="TweenManager.Punch"/>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Scene.Current.Tweens.Punch(getter, setter, punch, duration, vibrato, elasticity);

    /// <inheritdoc cref="TweenManager.Shake"/>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Scene.Current.Tweens.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut);

    /// <inheritdoc cref="TweenManager.Jump"/>
    public static JumpTween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpHeight, int jumps, float duration) =>
        Scene.Current.Tweens.Jump(getter, setter, endValue, jumpHeight, jumps, duration);

    /// <summary>An empty sequence in the current scene.</summary>
    public static Sequence Sequence() => Scene.Current.Tweens.Sequence();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled unless set to real time).</summary>
    public static Tween DelayedCall(float seconds, Action action) => Scene.Current.Tweens.DelayedCall(seconds, action);

    /// <inheritdoc cref="TweenManager.DelayedCall{T}"/>
    public static void DelayedCall<T>(float seconds, Action<T> action, T state, SceneObject? bindTo = null) =>
        Scene.Current.Tweens.DelayedCall(seconds, action, state, bindTo);

    // ---- control ----

    /// <summary>
    /// Stops the tween where it stands. With <paramref name="complete"/> it first jumps to its end
    /// and runs its completion action (see <see cref="Complete"/>). No effect on an inactive tween.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        _killed = true;
    }

    /// <summary>
    /// Jumps to the end value (a forever-looping tween: the end of its current cycle), runs the
    /// completion action once and ends the tween. A sequence also runs the callbacks it skips.
    /// No effect on a tween that already completed or was killed.
    /// </summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        try
        {
            double end = FullDuration;
            if (_loops < 0)
            {
                // Forever: the end of the cycle in progress.
                _completingLoop = _currentLoop;
                end = _delay + (_currentLoop + 1) * (double)_duration;
            }

            _elapsed = end;
            Goto(end);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        if (_killed)
        {
            return;
        }

        if (Parent != null)
        {
            // A nested tween leaves the timeline of its sequence.
            _killed = true;
            ReachEnd();
            return;
        }

        Finish();
    }

    /// <summary>
    /// Plays the tween again from its start, as a new tween with the same settings (ease, delay,
    /// loops, callbacks, binding) would: it is first advanced in the next frame, runs after the
    /// tweens made before it, and sets its From value again at once; a shake draws a new path. A
    /// tween still running is stopped first, without its completion action. For an owner that keeps
    /// one tween per purpose and replays it instead of making a new one each time: whoever else
    /// holds the tween (a routine waiting on it) sees the new run. Not for a tween inside a
    /// sequence (restart the sequence).
    /// </summary>
    public void Restart()
    {
        if (Parent != null)
        {
            throw new InvalidOperationException("Restart the sequence that holds this tween.");
        }

        ResetRun();
        CreatedFrame = Manager.FrameCount;
        Manager.Add(this);
        try
        {
            OnRestarted();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause() => Paused = true;

    public void Play() => Paused = false;

    // ---- settings (through TweenExtensions) ----

    internal void SetDelayCore(float seconds)
    {
        ThrowIfNested();
        _delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        ThrowIfNested();
        _loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        LoopType = this is Sequence ? LoopType.Restart : type;
    }

    private void ThrowIfNested()
    {
        if (Parent != null)
        {
            throw new InvalidOperationException("Set the timing of a tween before adding it to a sequence.");
        }
    }

    // ---- running ----

    /// <summary>Captures start values; called once, when the tween first starts (after its delay).</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>Applies the value at eased progress <paramref name="eased"/> (<paramref name="linear"/> before easing).</summary>
    private protected abstract void Evaluate(float eased, float linear);

    /// <summary>Shows cycle progress <paramref name="progress"/> in [0, 1], before easing.</summary>
    private protected virtual void Apply(double progress)
    {
        float linear = (float)progress;
        Evaluate(Easing.Evaluate(Ease, linear), linear);
    }

    /// <summary>Called when the loop index moves forward while playing.</summary>
    private protected virtual void OnLoopChanged(int previous, int current)
    {
    }

    /// <summary>Sets the values of the start of the first cycle again (used by restarting sequences).</summary>
    private protected virtual void RewindValues() => Evaluate(0f, 0f);

    /// <summary>Back to the state of a tween just made (its settings kept).</summary>
    internal void ResetRun()
    {
        _elapsed = 0;
        _currentLoop = 0;
        _completingLoop = int.MaxValue;
        _killed = false;
        _complete = false;
        Started = false;
        Paused = false;
        OnResetRun();
    }

    /// <summary>Clears what a subclass keeps of its last run (a sequence: its items).</summary>
    private protected virtual void OnResetRun()
    {
    }

    /// <summary>After a restart: what making the tween did at once (a From value is set again).</summary>
    private protected virtual void OnRestarted()
    {
    }

    // A sequence passes its restart on to its items.
    internal void NotifyRestarted() => OnRestarted();

    /// <summary>Runs at the end, before the completion action (a delayed call's action).</summary>
    private protected virtual void OnReachedEnd()
    {
    }

    internal void Advance(double deltaTime)
    {
        _elapsed += deltaTime;
        if (_loops < 0)
        {
            Goto(_elapsed);
            return;
        }

        double full = FullDuration;
        if (_elapsed + Slack >= full)
        {
            _elapsed = full;
            Goto(full);
            if (!_killed)
            {
                Finish();
            }
        }
        else
        {
            Goto(_elapsed);
        }
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds from the start, delay included.</summary>
    internal void Goto(double time)
    {
        if (!Started)
        {
            if (time + Slack < _delay)
            {
                return;
            }

            Started = true;
            _currentLoop = 0;
            Begin();
            if (_killed)
            {
                return;
            }
        }

        double local = time - _delay;
        if (local < 0)
        {
            local = 0;
        }

        int loop = 0;
        double p = 1;
        if (_duration > 0f)
        {
            // At an exact cycle boundary the next cycle begins, unless this is the last one.
            loop = (int)Math.Floor((local + Slack) / _duration);
            int lastLoop = _loops > 0 ? _loops - 1 : Parent != null ? 0 : _completingLoop;
            if (loop > lastLoop)
            {
                loop = lastLoop;
            }

            double inLoop = local - loop * (double)_duration;
            p = inLoop + Slack >= _duration ? 1 : inLoop <= Slack ? 0 : inLoop / _duration;
        }

        if (loop != _currentLoop)
        {
            int previous = _currentLoop;
            _currentLoop = loop;
            OnLoopChanged(previous, loop);
            if (_killed)
            {
                return;
            }
        }

        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            p = 1 - p;
        }

        Apply(p);
        if (UpdateAction != null)
        {
            Invoke(UpdateAction);
        }
    }

    /// <summary>Back to the start of the first cycle, for the next run of a restarting sequence.</summary>
    internal void Rewind()
    {
        _complete = false;
        if (!Started)
        {
            return;
        }

        _currentLoop = 0;
        RewindValues();
    }

    /// <summary>A nested tween reached its end inside its sequence's current run.</summary>
    internal void ReachEnd()
    {
        _complete = true;
        OnReachedEnd();
        if (CompleteAction != null)
        {
            Invoke(CompleteAction);
        }
    }

    private void Finish()
    {
        _complete = true;
        _killed = true;
        OnReachedEnd();
        if (CompleteAction != null)
        {
            Invoke(CompleteAction);
        }
    }

    internal void KillSilently() => _killed = true;

    internal static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
