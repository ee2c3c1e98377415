using Rushline.Engine;
using Rushline.Engine.Physics;

namespace Rushline.Ragdoll;

/// <summary>
/// Forwards this object's collision and trigger events to callback lists, so that tools and other
/// objects can react to a bone's contacts without a component of their own on it.
/// </summary>
public sealed class ColliderEventNotifier : Component, ICollisionEnterHandler, ITriggerHandler
{
    [Serialized]
    private CollisionEvent? _onCollisionEnter;

    [Serialized]
    private CollisionBodyEvent? _onCollisionEnterWithBody;

    [Serialized]
    private ColliderEvent? _onTriggerEnter;

    [Serialized]
    private ColliderEvent? _onTriggerExit;

    private Rigidbody? _rigidbody;

    /// <summary>Called with each new collision. Null: nothing is called.</summary>
    public CollisionEvent? OnCollisionEnterEvent
    {
        get => _onCollisionEnter;
        set => _onCollisionEnter = value;
    }

    /// <summary>Called with this object's rigid body (looked up at creation) and each new collision.</summary>
    public CollisionBodyEvent? OnCollisionEnterWithBodyEvent
    {
        get => _onCollisionEnterWithBody;
        set => _onCollisionEnterWithBody = value;
    }

    public ColliderEvent? OnTriggerEnterEvent
    {
        get => _onTriggerEnter;
        set => _onTriggerEnter = value;
    }

    public ColliderEvent? OnTriggerExitEvent
    {
        get => _onTriggerExit;
        set => _onTriggerExit = value;
    }

    public void OnCollisionEnter(Collision collision)
    {
        _onCollisionEnter?.Invoke(collision);
        _onCollisionEnterWithBody?.Invoke(_rigidbody, collision);
    }

    public void OnTriggerEnter(Collider other) => _onTriggerEnter?.Invoke(other);

    public void OnTriggerExit(Collider other) => _onTriggerExit?.Invoke(other);

    protected override void OnCreate() => _rigidbody = GetComponent<Rigidbody>();

    /// <summary>Callbacks taking a collision.</summary>
    public sealed class CollisionEvent
    {
        private readonly List<Action<Collision>> _callbacks = [];

        public int Count => _callbacks.Count;

        public void AddListener(Action<Collision> callback) => _callbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

        public bool RemoveListener(Action<Collision> callback) => _callbacks.Remove(callback);

        public void Invoke(Collision collision)
        {
            for (int i = 0; i < _callbacks.Count; i++)
            {
                _callbacks[i](collision);
            }
        }
    }

    /// <summary>Callbacks taking a rigid body (null when the object has none) and a collision.</summary>
    public sealed class CollisionBodyEvent
    {
        private readonly List<Action<Rigidbody?, Collision>> _callbacks = [];

        public int Count => _callbacks.Count;

        public void AddListener(Action<Rigidbody?, Collision> callback) => _callbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

        public bool RemoveListener(Action<Rigidbody?, Collision> callback) => _callbacks.Remove(callback);

        public void Invoke(Rigidbody? body, Collision collision)
        {
            for (int i = 0; i < _callbacks.Count; i++)
            {
                _callbacks[i](body, collision);
            }
        }
    }

    /// <summary>Callbacks taking the other collider.</summary>
    public sealed class ColliderEvent
    {
        private readonly List<Action<Collider>> _callbacks = [];

        public int Count => _callbacks.Count;

        public void AddListener(Action<Collider> callback) => _callbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

        public bool RemoveListener(Action<Collider> callback) => _callbacks.Remove(callback);

        public void Invoke(Collider other)
        {
            for (int i = 0; i < _callbacks.Count; i++)
            {
                _callbacks[i](other);
            }
        }
    }
}
