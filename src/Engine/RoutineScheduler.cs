using System.Collections;
using Rushline.Engine.Logging;

namespace Rushline.Engine;

/// <summary>Runs the scene's routines once per frame, after the frame updates.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];

    // Ended routines started without a handle, for reuse.
    private readonly Stack<Routine> _pool = new();

    internal RoutineScheduler(Scene scene)
    {
        _scene = scene;
    }

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait. A null owner ties it to no object.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            routine.Stop();
            return routine;
        }

        _routines.Add(routine);
        routine.Step(_scene.Time);
        return routine;
    }

    /// <summary>
    /// Starts a routine as <see cref="Start"/> does, but gives out no handle: nothing can stop it or
    /// wait on it but its owner's end, so once it has ended the scheduler reuses the routine object.
    /// With a body the caller keeps and resets, a warm start allocates nothing.
    /// </summary>
    public void Run(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            return;
        }

        Routine routine;
        if (_pool.Count > 0)
        {
            routine = _pool.Pop();
            routine.Reuse(owner, body);
        }
        else
        {
            routine = new Routine(owner, body) { Pooled = true };
        }

        _routines.Add(routine);
        routine.Step(_scene.Time);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].Stop();
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var owner = _routines[i].Owner;
            if (owner != null && owner.SceneObject == obj)
            {
                _routines[i].Stop();
            }
        }
    }

    internal void Tick()
    {
        var time = _scene.Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.LastStepFrame != time.FrameCount)
            {
                r.Step(time);
            }
        }

        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsRunning)
            {
                _routines[write++] = r;
            }
            else if (r.Pooled)
            {
                // Out of the list, nothing refers to it any more.
                r.Release();
                _pool.Push(r);
            }
        }

        if (write < _routines.Count)
        {
            _routines.RemoveRange(write, _routines.Count - write);
        }
    }
}
