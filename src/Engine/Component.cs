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

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Scene.Routines.StopAll(this);

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnDestroyed()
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
            if (Overrides(type, nameof(Component.OnUpdate)))
            {
                flags |= CallbackFlags.Update;
            }

            if (Overrides(type, nameof(Component.OnLateUpdate)))
            {
                flags |= CallbackFlags.LateUpdate;
            }

            if (Overrides(type, nameof(Component.OnPhysicsStep)))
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
