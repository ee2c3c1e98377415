using System.Numerics;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Tweens;

/// <summary>
/// Runs the scene's value animations once per frame, after the routines. Also the factory for
/// tweens in a given scene (the static <see cref="Tween"/> factories use <see cref="Scene.Current"/>).
/// </summary>
public sealed class TweenManager
{
    /// <summary>Seed of <see cref="Random"/> in every new scene, so shakes repeat from run to run.</summary>
    public const int RandomSeed = 0x7EE7;

    private readonly Scene _scene;
    // Each entry carries the registration it was made for; a restarted tween's earlier entry is stale.
    private readonly List<Entry> _tweens = [];

    // Delayed calls with a state argument that have run, by state type, for reuse.
    private readonly Dictionary<Type, object> _calls = [];

    internal TweenManager(Scene scene)
    {
        _scene = scene;
    }

    /// <summary>
    /// The generator that draws shake paths. Separate from the scene's shared generator, so a
    /// shake does not change the random numbers the game draws.
    /// </summary>
    public GameRandom Random { get; } = new(RandomSeed);

    /// <summary>Active top-level tweens (sequences count once, their items not).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in _tweens)
            {
                var t = e.Tween;
                if (e.Current && t.Parent == null && t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Scene Scene => _scene;

    internal int FrameCount => _scene.Time.FrameCount;

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(this, getter, setter, endValue, duration, null);

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(this, getter, setter, endValue, duration, null);

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(this, getter, setter, endValue, duration, null);

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(this, getter, setter, endValue, duration, null);

    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(this, getter, setter, endValue, duration, null);

    /// <summary>Animates only the alpha of a colour property; the other channels are read fresh each frame.</summary>
    public ValueTween<float> Alpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new ValueTween<float>(this, () => getter().A, a => setter(getter() with { A = a }), endAlpha, duration, null);
    }

    /// <summary>
    /// Springs the value out by <paramref name="punch"/> and oscillates back, ending exactly on its
    /// start value. <paramref name="vibrato"/>: oscillations over the duration (at least 1);
    /// <paramref name="elasticity"/> in [0, 1]: how far the swings go past the start (0: never).
    /// Linear time unless an ease is set.
    /// </summary>
    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(this, getter, setter, punch, duration, vibrato, elasticity, null);

    /// <summary>
    /// Random shake around the start value, ending exactly on it. <paramref name="strength"/>: the
    /// largest offset per axis; <paramref name="vibrato"/>: direction changes per second (at least
    /// one in all); <paramref name="randomness"/>: how far, in degrees, each new direction may stray
    /// from straight back; <paramref name="fadeOut"/>: offsets shrink towards the end. Linear time.
    /// </summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, fadeOut, null);

    /// <summary>
    /// Moves the value to <paramref name="endValue"/> (eased) while making <paramref name="jumps"/>
    /// hops of <paramref name="jumpHeight"/> along +y, ending exactly on the end value.
    /// </summary>
    public JumpTween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpHeight, int jumps, float duration) =>
        new JumpTween(this, getter, setter, endValue, jumpHeight, jumps, duration, null);

    public Sequence Sequence() => new(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled unless set to real time).</summary>
    public Tween DelayedCall(float seconds, Action action) => new DelayedCall(this, seconds, action);

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>
    /// of scaled time, in the order and frame a <see cref="DelayedCall(float, Action)"/> made now
    /// would run; not at all if <paramref name="bindTo"/> is destroyed first. No handle is returned,
    /// so the call is reused once it is over: with a static lambda, a warm call allocates nothing.
    /// </summary>
    public void DelayedCall<T>(float seconds, Action<T> action, T state, SceneObject? bindTo = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        StateCall<T> call;
        if (_calls.TryGetValue(typeof(T), out var pool) && pool is Stack<StateCall<T>> { Count: > 0 } stack)
        {
            call = stack.Pop();
            call.Arm(action, state, bindTo);
            call.Rearm(seconds);
        }
        else
        {
            call = new StateCall<T>(this, seconds);
            call.Arm(action, state, bindTo);
        }
    }

    internal void Release<T>(StateCall<T> call)
    {
        if (!_calls.TryGetValue(typeof(T), out var pool))
        {
            _calls.Add(typeof(T), pool = new Stack<StateCall<T>>());
        }

        ((Stack<StateCall<T>>)pool).Push(call);
    }

    /// <summary>Kills every top-level tween (optionally completing each).</summary>
    public void KillAll(bool complete = false)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _tweens[i];
            if (e.Current && e.Tween.Parent == null)
            {
                e.Tween.Kill(complete);
            }
        }
    }

    /// <summary>Kills the top-level tweens that animate or are bound to <paramref name="obj"/>; returns how many.</summary>
    public int KillAllOf(SceneObject obj, bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _tweens[i];
            var t = e.Tween;
            if (e.Current && t.Parent == null && t.IsActive && (t.Target == obj || t.BoundObject == obj))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    internal void Add(Tween tween) => _tweens.Add(new Entry(tween, ++tween.Registration));

    internal void Tick()
    {
        var time = _scene.Time;
        int frame = time.FrameCount;
        float scaled = time.DeltaTime;
        float real = time.UnscaledDeltaTime;

        // Tweens made during this tick (by callbacks) sit past `count` and wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _tweens[i];
            var t = e.Tween;
            if (!e.Current || t.Parent != null || t.Paused || t.CreatedFrame == frame || !t.IsActive)
            {
                continue;
            }

            try
            {
                t.Advance(t.IsRealTime ? real : scaled);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                t.KillSilently();
            }
        }

        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var e = _tweens[read];
            if (e.Current && e.Tween.Parent == null && e.Tween.IsActive)
            {
                _tweens[write++] = e;
            }
            else if (e.Current && e.Tween is IReusedCall call)
            {
                // Its last entry is gone: nothing refers to the call any more.
                e.Tween.Registration++;
                call.Release();
            }
        }

        if (write < _tweens.Count)
        {
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
    }

    private readonly record struct Entry(Tween Tween, int Registration)
    {
        public bool Current => Tween.Registration == Registration;
    }
}
