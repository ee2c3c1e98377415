using System.Collections;
using System.Reflection;

namespace Rushline.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle callbacks you need; the scene
/// calls only the per-frame and per-step callbacks a type actually overrides.
/// Order: <see cref="OnCreate"/> (once, when the object is first active), <see cref="OnEnabled"/>,
/// <see cref="OnStart"/> (before the first step or frame update), then every physics step
/// <see cref="OnPhysicsStep"/>, every frame <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>;
/// <see cref="OnDisabled"/> when disabled or deactivated; <see cref="OnDestroyed"/> at the end of the
/// frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int PhysicsSlot = -1;
    internal CallbackFlags Flags;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the component has been added to a scene object.</summary>
    internal bool IsAttached => _sceneObject != null;

    public Scene Scene => SceneObject.Scene;

    public GameTime Time => SceneObject.Scene.Time;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject != null && !IsDestroyed)
            {
                _sceneObject.Scene.RefreshEnabled(this);
            }
        }
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Flags = CallbackFlagCache.For(GetType());
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Scene.Routines.Start(this, routine);

    /// <inheritdoc cref="RoutineScheduler.Run"/>
    public void RunRoutine(IEnumerator routine) => SceneObject.Scene.Routines.Run(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Scene.Routines.StopAll(this);

    internal void CallCreate() => OnCreate();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallDestroyed() => OnDestroyed();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnDestroyed()
    {
    }
}

[Flags]
internal enum CallbackFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
}

internal static class CallbackFlagCache
{
    private static readonly Dictionary<Type, CallbackFlags> _cache = [];

    public static CallbackFlags For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var flags))
            {
                return flags;
            }

            flags = CallbackFlags.None;
            if (Overrides(type, "OnUpdate"))
            {
                flags |= CallbackFlags.Update;
            }

            if (Overrides(type, "OnLateUpdate"))
            {
                flags |= CallbackFlags.LateUpdate;
            }

            if (Overrides(type, "OnPhysicsStep"))
            {
                flags |= CallbackFlags.PhysicsStep;
            }

            _cache[type] = flags;
            return flags;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
