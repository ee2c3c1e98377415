using System.Reflection;
using Rushline.Engine;

namespace Rushline.Bench.Game;

/// <summary>
/// Diagnostics only: runs one frame the way <see cref="Scene.RunFrame"/> does, but measures the
/// managed bytes of each component callback, routines, tweens and the phase handlers, keyed by
/// component type. Keep it in step with the scene's frame order if that changes.
/// </summary>
internal sealed class ProfiledFrame
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private readonly Scene _scene;
    private readonly CallbackList _updates;
    private readonly CallbackList _lateUpdates;
    private readonly CallbackList _physicsSteps;
    private readonly Action _flushStarts;
    private readonly Action _processDestruction;
    private readonly FieldInfo _frameStart;
    private readonly FieldInfo _pointerPhase;
    private readonly FieldInfo _animationPhase;
    private readonly FieldInfo _drawPhase;
    private readonly Dictionary<string, long> _frame = [];
    private readonly Dictionary<string, long> _frameTicks = [];

    public ProfiledFrame(Scene scene)
    {
        _scene = scene;
        var t = typeof(Scene);
        _updates = (CallbackList)t.GetField("_updates", Private)!.GetValue(scene)!;
        _lateUpdates = (CallbackList)t.GetField("_lateUpdates", Private)!.GetValue(scene)!;
        _physicsSteps = (CallbackList)t.GetField("_physicsSteps", Private)!.GetValue(scene)!;
        _flushStarts = t.GetMethod("FlushStarts", Private)!.CreateDelegate<Action>(scene);
        _processDestruction = t.GetMethod("ProcessDestruction", Private)!.CreateDelegate<Action>(scene);
        _frameStart = t.GetField("FrameStart", Private)!;
        _pointerPhase = t.GetField("PointerPhase", Private)!;
        _animationPhase = t.GetField("AnimationPhase", Private)!;
        _drawPhase = t.GetField("DrawPhase", Private)!;
    }

    /// <summary>Bytes by site, summed over the frames passed to <see cref="Keep"/>.</summary>
    public Dictionary<string, long> Totals { get; } = [];

    /// <summary>Stopwatch ticks by site, summed over every frame run.</summary>
    public Dictionary<string, long> Ticks { get; } = [];

    public long Run(float unscaledDeltaTime)
    {
        _frame.Clear();
        _frameTicks.Clear();
        var time = _scene.Time;
        float dt = Math.Clamp(unscaledDeltaTime, 0f, GameTime.MaximumDeltaTime);
        time.FrameCount++;
        time.UnscaledFrameDelta = dt;
        time.UnscaledTimeD += dt;
        float scaled = dt * time.TimeScale;
        time.FrameDelta = scaled;
        time.FrameTimeD += scaled;

        Phase("phase: frame start", _frameStart);
        Phase("phase: pointer (drag handlers)", _pointerPhase);
        Measure("starts", _flushStarts);
        time.PhysicsStepsThisFrame = 0;
        time.Accumulator += scaled;
        double step = time.FixedDeltaTime;
        while (time.Accumulator + 1e-7 >= step)
        {
            time.Accumulator -= step;
            time.FixedTimeD += step;
            time.InPhysicsStep = true;
            Callbacks("step: ", _physicsSteps);
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _scene.Simulation?.Simulate(time.FixedDeltaTime);
            AddTicks("physics simulation", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            Add("physics simulation", GC.GetAllocatedBytesForCurrentThread() - b);
            time.InPhysicsStep = false;
            time.PhysicsStepsThisFrame++;
            Measure("starts", _flushStarts);
        }

        if (time.Accumulator < 0)
        {
            time.Accumulator = 0;
        }

        _physicsSteps.Compact();
        Measure("starts", _flushStarts);
        Callbacks("update: ", _updates);
        Measure("routines", _scene.Routines.Tick);
        Measure("tweens", _scene.Tweens.Tick);
        Phase("phase: animation", _animationPhase);
        Callbacks("late update: ", _lateUpdates);
        Phase("phase: draw", _drawPhase);
        Measure("destruction", _processDestruction);

        long sum = 0;
        foreach (var v in _frame.Values)
        {
            sum += v;
        }

        return sum;
    }

    public string Describe()
    {
        var parts = new List<string>();
        foreach (var (k, v) in _frame)
        {
            parts.Add($"{k} {v}");
        }

        return string.Join(", ", parts);
    }

    public void Keep()
    {
        foreach (var (k, v) in _frameTicks)
        {
            SteadyTicks[k] = SteadyTicks.GetValueOrDefault(k) + v;
        }

        foreach (var (k, v) in _frame)
        {
            Totals[k] = Totals.GetValueOrDefault(k) + v;
        }
    }

    private void Callbacks(string prefix, CallbackList list)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.EnabledCalled)
            {
                continue;
            }

            long b = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            switch (list.ListKind)
            {
                case CallbackList.Kind.Update:
                    c.CallUpdate();
                    break;
                case CallbackList.Kind.LateUpdate:
                    c.CallLateUpdate();
                    break;
                default:
                    c.CallPhysicsStep();
                    break;
            }

            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            AddTicks(prefix, c.GetType(), ticks);
            if (bytes != 0)
            {
                Add(prefix + c.GetType().Name, bytes);
            }
        }

        list.Compact();
    }

    private void Phase(string name, FieldInfo field)
    {
        if (field.GetValue(_scene) is Action phase)
        {
            foreach (var d in phase.GetInvocationList())
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                ((Action)d)();
                long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
                AddTicks(name + " / " + (d.Target?.GetType().Name ?? d.Method.Name), ticks);
                if (bytes != 0)
                {
                    Add(name + " / " + (d.Target?.GetType().Name ?? d.Method.Name), bytes);
                }
            }
        }
    }

    private void Measure(string name, Action action)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        action();
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
        AddTicks(name, ticks);
        if (bytes != 0)
        {
            Add(name, bytes);
        }
    }

    private void AddTicks(string key, long ticks)
    {
        Ticks[key] = Ticks.GetValueOrDefault(key) + ticks;
        _frameTicks[key] = _frameTicks.GetValueOrDefault(key) + ticks;
    }

    /// <summary>Stopwatch ticks by site outside the component callbacks, over the frames passed to <see cref="Keep"/>.</summary>
    public Dictionary<string, long> SteadyTicks { get; } = [];

    // Keyed by type first so the per-callback timing builds no string.
    private readonly Dictionary<(string, Type), long> _typeTicks = [];

    private void AddTicks(string prefix, Type type, long ticks) =>
        _typeTicks[(prefix, type)] = _typeTicks.GetValueOrDefault((prefix, type)) + ticks;

    /// <summary>Folds the per-type callback times into <see cref="Ticks"/>.</summary>
    public void FoldTicks()
    {
        foreach (var ((prefix, type), ticks) in _typeTicks)
        {
            AddTicks(prefix + type.Name, ticks);
        }

        _typeTicks.Clear();
    }

    private void Add(string key, long bytes) => _frame[key] = _frame.GetValueOrDefault(key) + bytes;
}
