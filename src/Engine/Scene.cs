using Rushline.Engine.Logging;

namespace Rushline.Engine;

/// <summary>
/// The world of scene objects and the frame loop that drives them. One scene per thread is
/// "current" (the most recently created or made current), which is where new objects go.
/// Frame order (docs/architecture.md): frame start, input, pointer events, starts, fixed physics
/// steps (step callbacks, simulation, contact callbacks), frame updates, routines, value
/// animations, animator poses, after-frame updates, drawing, end-of-frame destruction.
/// </summary>
public sealed partial class Scene : IDisposable
{
    [ThreadStatic]
    private static Scene? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly CallbackList _updates = new(CallbackList.Kind.Update);
    private readonly CallbackList _lateUpdates = new(CallbackList.Kind.LateUpdate);
    private readonly CallbackList _physicsSteps = new(CallbackList.Kind.PhysicsStep);
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<SceneObject> _constructed = [];
    private int _constructionDepth;

    public Scene(int seed = 0)
    {
        Routines = new RoutineScheduler(this);
        Random = new GameRandom(seed);
        Tweens = new Tweens.TweenManager(this);
        MakeCurrent();
    }

    /// <summary>The scene new objects are created in on this thread.</summary>
    public static Scene Current => _current ?? throw new InvalidOperationException("No scene has been created on this thread.");

    public static Scene? CurrentOrNull => _current;

    public GameTime Time { get; } = new();

    public ScreenInfo Screen { get; } = new();

    /// <summary>The camera that pointer rays and screen conversions use; set by the first camera enabled.</summary>
    public Rendering.Camera? MainCamera { get; set; }

    public RoutineScheduler Routines { get; }

    public Tweens.TweenManager Tweens { get; }

    /// <summary>The shared random generator of the game.</summary>
    public GameRandom Random { get; }

    /// <summary>Plugged in by the physics module; null runs no simulation.</summary>
    public IPhysicsSimulation? Simulation { get; set; }

    /// <summary>Runs first in each frame: the pointer event system.</summary>
    public event Action? PointerPhase;

    /// <summary>Runs after the value animations, before the after-frame updates: animators apply their poses.</summary>
    public event Action? AnimationPhase;

    /// <summary>Runs after the after-frame updates: drawing.</summary>
    public event Action? DrawPhase;

    /// <summary>Runs at the start of each frame, before pointer events (resource polling and similar).</summary>
    public event Action? FrameStart;

    /// <summary>
    /// Runs after <see cref="FrameStart"/> and before pointer events, once the frame's input is set:
    /// where input is recorded or replayed.
    /// </summary>
    public event Action? InputPhase;

    /// <summary>Runs in paused frames only, after the pointer events (what a pause screen needs to keep moving).</summary>
    public event Action? PausedPhase;

    /// <summary>
    /// While set, frames run only the frame start, input, pointer events, <see cref="PausedPhase"/>, drawing
    /// and destruction: no clock moves (the time scale is left alone), so physics, updates, routines
    /// and animations wait exactly where they were.
    /// </summary>
    public bool Paused { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsDisposed { get; private set; }

    public void MakeCurrent() => _current = this;

    /// <summary>Sees each piece of every frame as it runs (profiling tools); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.
    /// </summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        var time = Time;
        float dt = Math.Clamp(unscaledDeltaTime, 0f, GameTime.MaximumDeltaTime);
        time.RealDeltaTime = dt;
        if (Paused)
        {
            RunPausedFrame();
            return;
        }

        time.FrameCount++;
        time.UnscaledFrameDelta = dt;
        time.UnscaledTimeD += dt;
        float scaled = dt * time.TimeScale;
        time.FrameDelta = scaled;
        time.FrameTimeD += scaled;

        RunPhase(FrameStage.FrameStart, FrameStart);
        RunPhase(FrameStage.Input, InputPhase);
        RunPhase(FrameStage.Pointer, PointerPhase);

        RunStarts();
        RunPhysicsSteps(scaled);

        // With no step this frame (time scale 0) the step list is never walked, so close the holes
        // that enabling and disabling left, or it would grow for as long as the pause lasts.
        _physicsSteps.Compact();

        RunStarts();
        RunCallbacks(FrameStage.Update, _updates);
        Probe?.Enter(FrameStage.Routines, null);
        Routines.Tick();
        Probe?.Exit(FrameStage.Routines, null);
        Probe?.Enter(FrameStage.Tweens, null);
        try
        {
            Tweens.Tick();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Probe?.Exit(FrameStage.Tweens, null);
        RunPhase(FrameStage.Animation, AnimationPhase);
        RunCallbacks(FrameStage.LateUpdate, _lateUpdates);

        RunPhase(FrameStage.Draw, DrawPhase);
        RunDestruction();
    }

    private void RunPausedFrame()
    {
        var time = Time;
        time.UnscaledFrameDelta = 0f;
        time.FrameDelta = 0f;
        time.PhysicsStepsThisFrame = 0;
        RunPhase(FrameStage.FrameStart, FrameStart);
        RunPhase(FrameStage.Input, InputPhase);
        RunPhase(FrameStage.Pointer, PointerPhase);
        RunStarts();
        RunPhase(FrameStage.Paused, PausedPhase);
        RunPhase(FrameStage.Draw, DrawPhase);
        RunDestruction();
    }

    private void RunPhase(FrameStage stage, Action? phase)
    {
        if (phase == null)
        {
            return;
        }

        try
        {
            if (Probe is { } probe)
            {
                // Handler by handler; as in a plain call, one that throws ends the phase.
                foreach (var handler in phase.GetInvocationList())
                {
                    probe.Enter(stage, handler);
                    try
                    {
                        ((Action)handler)();
                    }
                    finally
                    {
                        probe.Exit(stage, handler);
                    }
                }
            }
            else
            {
                phase();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RunStarts()
    {
        Probe?.Enter(FrameStage.Starts, null);
        FlushStarts();
        Probe?.Exit(FrameStage.Starts, null);
    }

    private void RunDestruction()
    {
        Probe?.Enter(FrameStage.Destruction, null);
        ProcessDestruction();
        Probe?.Exit(FrameStage.Destruction, null);
    }

    private void RunPhysicsSteps(float scaledDelta)
    {
        var time = Time;
        time.PhysicsStepsThisFrame = 0;
        time.Accumulator += scaledDelta;
        double step = time.FixedDeltaTime;

        // A little slack absorbs float rounding, so 60 frames of 1/60 s run exactly 60 steps.
        while (time.Accumulator + 1e-7 >= step)
        {
            time.Accumulator -= step;
            time.FixedTimeD += step;
            time.InPhysicsStep = true;
            try
            {
                RunCallbacks(FrameStage.PhysicsStep, _physicsSteps);
                Probe?.Enter(FrameStage.PhysicsSimulation, null);
                try
                {
                    Simulation?.Simulate(time.FixedDeltaTime);
                }
                finally
                {
                    Probe?.Exit(FrameStage.PhysicsSimulation, null);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                time.InPhysicsStep = false;
            }

            time.PhysicsStepsThisFrame++;
            RunStarts();
        }

        if (time.Accumulator < 0)
        {
            time.Accumulator = 0;
        }
    }

    private void RunCallbacks(FrameStage stage, CallbackList list)
    {
        var probe = Probe;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.EnabledCalled)
            {
                continue;
            }

            probe?.Enter(stage, c);
            try
            {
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
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            probe?.Exit(stage, c);
        }

        list.Compact();
    }

    private void FlushStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || !c.EnabledCalled)
            {
                continue;
            }

            c.Started = true;
            Invoke(c, static x => x.CallStart());
        }

        _pendingStart.Clear();
    }

    private static void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- objects and hierarchy ----
    internal void Register(SceneObject obj, Transform? parent)
    {
        _roots.Add(obj);
        if (_constructionDepth > 0)
        {
            _constructed.Add(obj);
            obj.UnderConstruction = true;
        }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    /// <summary>
    /// While a construction scope is open, new objects get no lifecycle callbacks; when the
    /// outermost scope closes, every object built in it is created and enabled in build order.
    /// Template instantiation builds whole trees this way, so creation callbacks see a complete tree.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }

        var built = _constructed.ToArray();
        _constructed.Clear();
        foreach (var obj in built)
        {
            obj.UnderConstruction = false;
        }

        foreach (var obj in built)
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy)
            {
                ActivateComponents(obj);
            }
        }
    }

    internal void ActivateSubtree(SceneObject obj)
    {
        if (obj.UnderConstruction)
        {
            return;
        }

        ActivateComponents(obj);
        var t = obj.Transform;
        var children = ListPool<Transform>.Rent(t.Children);
        try
        {
            foreach (var child in children)
            {
                if (child.SceneObject.ActiveInHierarchy)
                {
                    ActivateSubtree(child.SceneObject);
                }
            }
        }
        finally
        {
            ListPool<Transform>.Return(children);
        }
    }

    private void ActivateComponents(SceneObject obj)
    {
        var comps = ListPool<Component>.Rent(obj.Components);
        try
        {
            foreach (var c in comps)
            {
                if (!obj.ActiveInHierarchy)
                {
                    break;
                }

                ActivateComponent(c);
            }
        }
        finally
        {
            ListPool<Component>.Return(comps);
        }
    }

    internal void ActivateComponent(Component c)
    {
        var obj = c.SceneObject;
        if (obj.UnderConstruction || c.IsDestroyed)
        {
            return;
        }

        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.CallCreate());
            if (c.IsDestroyed || !obj.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.EnabledCalled)
        {
            EnableNow(c);
        }
    }

    private void EnableNow(Component c)
    {
        c.EnabledCalled = true;
        if ((c.Flags & CallbackFlags.Update) != 0)
        {
            _updates.Add(c);
        }

        if ((c.Flags & CallbackFlags.LateUpdate) != 0)
        {
            _lateUpdates.Add(c);
        }

        if ((c.Flags & CallbackFlags.PhysicsStep) != 0)
        {
            _physicsSteps.Add(c);
        }

        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }

        Invoke(c, static x => x.CallEnabled());
    }

    private void DisableNow(Component c)
    {
        c.EnabledCalled = false;
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _physicsSteps.Remove(c);
        Invoke(c, static x => x.CallDisabled());
    }

    internal void DeactivateSubtree(SceneObject obj)
    {
        var comps = ListPool<Component>.Rent(obj.Components);
        try
        {
            foreach (var c in comps)
            {
                // An OnDisabled that re-activated the object has already re-enabled it: stop here.
                if (obj.ActiveInHierarchy)
                {
                    return;
                }

                if (c.EnabledCalled)
                {
                    DisableNow(c);
                }
            }
        }
        finally
        {
            ListPool<Component>.Return(comps);
        }

        if (obj.ActiveInHierarchy)
        {
            return;
        }

        Routines.StopAllOf(obj);
        var children = ListPool<Transform>.Rent(obj.Transform.Children);
        try
        {
            foreach (var child in children)
            {
                if (obj.ActiveInHierarchy)
                {
                    break;
                }

                if (child.SceneObject.ActiveSelf && child.Parent == obj.Transform)
                {
                    DeactivateSubtree(child.SceneObject);
                }
            }
        }
        finally
        {
            ListPool<Transform>.Return(children);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || c.SceneObject.UnderConstruction)
        {
            return;
        }

        if (!c.Created)
        {
            ActivateComponent(c);
            return;
        }

        if (c.Enabled && !c.EnabledCalled)
        {
            EnableNow(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            DisableNow(c);
        }
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its subtree at the end of the current frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued)
        {
            return;
        }

        obj.DestroyQueued = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes a component at the end of the current frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyQueued)
        {
            return;
        }

        component.DestroyQueued = true;
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy(SceneObject?)"/> inside callbacks.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            DeactivateSubtree(obj);
        }

        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            obj.Transform.DetachFromParent();
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.EnabledCalled)
        {
            DisableNow(c);
        }

        Routines.StopAll(c);
        if (c.Created)
        {
            Invoke(c, static x => x.CallDestroyed());
        }

        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentNow(c);
    }

    private void DestroyTree(SceneObject obj)
    {
        var children = ListPool<Transform>.Rent(obj.Transform.Children);
        try
        {
            foreach (var child in children)
            {
                DestroyTree(child.SceneObject);
            }
        }
        finally
        {
            ListPool<Transform>.Return(children);
        }

        Routines.StopAllOf(obj);
        obj.IsDestroyed = true;
        var comps = ListPool<Component>.Rent(obj.Components);
        try
        {
            foreach (var c in comps)
            {
                // A component re-enabled by an OnDisabled during this destruction must leave the lists too.
                if (c.EnabledCalled)
                {
                    DisableNow(c);
                }

                if (c.Created && !c.IsDestroyed)
                {
                    Invoke(c, static x => x.CallDestroyed());
                }

                c.IsDestroyed = true;
            }
        }
        finally
        {
            ListPool<Component>.Return(comps);
        }
    }

    private void ProcessDestruction()
    {
        // OnDestroyed may destroy more; everything destroyed this frame goes this frame.
        while (_pendingComponentDestroy.Count > 0 || _pendingDestroy.Count > 0)
        {
            for (int i = 0; i < _pendingComponentDestroy.Count; i++)
            {
                var c = _pendingComponentDestroy[i];
                if (!c.IsDestroyed && !c.SceneObject.IsDestroyed)
                {
                    DestroyImmediate(c);
                }
            }

            _pendingComponentDestroy.Clear();

            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                DestroyImmediate(_pendingDestroy[i]);
            }

            _pendingDestroy.Clear();
        }
    }

    // ---- queries ----

    /// <summary>First component of type T in the scene, depth first in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list;
    }

    /// <summary>Counts re-parentings, so caches of hierarchy depths know when to look again.</summary>
    internal int HierarchyVersion { get; set; }

    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var r in _roots)
            {
                n += CountTree(r.Transform);
            }

            return n;
        }
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            n += CountTree(t.GetChild(i));
        }

        return n;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        foreach (var root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }

        // Physics worlds hold large native buffers; free them now rather than at finalization.
        (Simulation as IDisposable)?.Dispose();
        IsDisposed = true;
        if (_current == this)
        {
            _current = null;
        }
    }
}

public readonly struct ConstructionScope(Scene scene) : IDisposable
{
    public void Dispose() => scene.EndConstruction();
}
