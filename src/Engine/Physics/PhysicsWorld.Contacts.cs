using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Shape-pair begin and end events raised inside the step, in order, copied out of the solver.
    private readonly List<ContactEvent> _contactEvents = [];

    // Collider pairs in contact, with the number of touching shape pairs (a mesh collider has many);
    // zero or below: steps since the last shape pair ended, see AgeLingeringTouches.
    private readonly Dictionary<ulong, int> _touching = [];
    private readonly List<ulong> _keyBuffer = [];
    private bool _hasLingeringTouches;

    // Steps a collider pair may spend apart and still count as one touch.
    private const int TouchGraceSteps = 3;

    private readonly List<PendingEnter> _pendingEnters = [];
    private readonly Collision _collision = new();

    internal static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    internal void QueueContactEvent(Arbiter arbiter, bool begin)
    {
        ref var data = ref arbiter.Handle.Data;
        var ev = new ContactEvent
        {
            Shape1 = data.Key.Key1,
            Shape2 = data.Key.Key2,
            Begin = begin,
        };

        if (begin)
        {
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            ev.Velocity1 = b1.Velocity.ToNumerics();
            ev.Velocity2 = b2.Velocity.ToNumerics();
            var p1 = b1.Position.ToNumerics();
            var p2 = b2.Position.ToNumerics();
            uint mask = data.UsageMask;
            AddContact(ref ev, mask & ContactData.MaskContact0, ref data.Contact0, p1, p2);
            AddContact(ref ev, mask & ContactData.MaskContact1, ref data.Contact1, p1, p2);
            AddContact(ref ev, mask & ContactData.MaskContact2, ref data.Contact2, p1, p2);
            AddContact(ref ev, mask & ContactData.MaskContact3, ref data.Contact3, p1, p2);
        }

        _contactEvents.Add(ev);
    }

    private static void AddContact(ref ContactEvent ev, uint used, ref ContactData.Contact contact, Vector3 p1, Vector3 p2)
    {
        if (used == 0 || ev.Count >= Collision.MaxContacts)
        {
            return;
        }

        var onFirst = p1 + contact.RelativePosition1.ToNumerics();
        var onSecond = p2 + contact.RelativePosition2.ToNumerics();
        var normal = contact.Normal.ToNumerics();
        ev.Points[ev.Count] = (onFirst + onSecond) * 0.5f;
        ev.Normals[ev.Count] = normal;
        ev.Separations[ev.Count] = Vector3.Dot(onSecond - onFirst, normal);
        ev.Count++;
    }

    private void ProcessContactEvents()
    {
        var events = CollectionsMarshal.AsSpan(_contactEvents);
        for (int i = 0; i < events.Length; i++)
        {
            ref var ev = ref events[i];
            if (!_shapeOwners.TryGetValue(ev.Shape1, out var a) || !_shapeOwners.TryGetValue(ev.Shape2, out var b) || a == b)
            {
                continue;
            }

            ulong key = PairKey(a.Id, b.Id);
            if (ev.Begin)
            {
                ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out bool existed);
                count = Math.Max(count, 0) + 1;
                if (!existed)
                {
                    _pendingEnters.Add(new PendingEnter(a, a.AttachedRigidbody, b, b.AttachedRigidbody, i));
                }
            }
            else
            {
                ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, key);
                if (!Unsafe.IsNullRef(ref count) && count > 0 && --count == 0)
                {
                    _hasLingeringTouches = true;
                }
            }
        }

        if (_hasLingeringTouches)
        {
            AgeLingeringTouches();
        }

        // The library reports new pairs in the order of a hash table whose hashing is seeded per
        // process; dispatch by collider ids instead, so game logic sees the same order in every run.
        if (_pendingEnters.Count > 1)
        {
            CollectionsMarshal.AsSpan(_pendingEnters).Sort(_byColliderIds);
        }
    }

    private static readonly Comparison<PendingEnter> _byColliderIds = static (x, y) =>
    {
        int c = PairKey(x.A.Id, x.B.Id).CompareTo(PairKey(y.A.Id, y.B.Id));
        return c != 0 ? c : x.EventIndex.CompareTo(y.EventIndex);
    };

    /// <summary>
    /// True while a collider of <paramref name="a"/> and a collider of <paramref name="b"/> count as
    /// touching: in contact, or apart for no longer than the few steps in which touching again
    /// raises no new enter (a rebuilt shape, a bounce). A touch that began before either side cared
    /// raises no new enter; this tells a body that it is still pressed against another.
    /// </summary>
    public bool AreTouching(Rigidbody a, Rigidbody b)
    {
        if (_touching.Count == 0 || a.Body == null || b.Body == null || a.Body == b.Body)
        {
            return false;
        }

        var first = a.Body.Colliders;
        var second = b.Body.Colliders;
        for (int i = 0; i < first.Count; i++)
        {
            for (int j = 0; j < second.Count; j++)
            {
                if (_touching.ContainsKey(PairKey(first[i].Id, second[j].Id)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// A pair whose last shape pair ended is still counted as touching for a few steps: rolling over
    /// the shared edges of mesh triangles ends one shape pair as the next begins, or lifts the body
    /// off for a step. Only a pair that stays apart longer ends, so its next touch is a new enter.
    /// </summary>
    private void AgeLingeringTouches()
    {
        _hasLingeringTouches = false;
        _keyBuffer.Clear();
        foreach (var pair in _touching)
        {
            if (pair.Value <= 0)
            {
                _keyBuffer.Add(pair.Key);
            }
        }

        foreach (var key in _keyBuffer)
        {
            ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, key);
            if (--count < -TouchGraceSteps)
            {
                _touching.Remove(key);
            }
            else
            {
                _hasLingeringTouches = true;
            }
        }
    }

    /// <summary>
    /// Drops the collider's touching pairs. With <paramref name="keepLingering"/> (its shapes are
    /// being rebuilt) the pairs linger, so the new shapes touching again raise no new enter.
    /// </summary>
    private void ForgetTouching(Collider c, bool keepLingering)
    {
        if (_touching.Count == 0)
        {
            return;
        }

        _keyBuffer.Clear();
        foreach (var pair in _touching)
        {
            if ((int)(pair.Key >> 32) == c.Id || (int)(uint)pair.Key == c.Id)
            {
                _keyBuffer.Add(pair.Key);
            }
        }

        foreach (var key in _keyBuffer)
        {
            if (keepLingering)
            {
                _touching[key] = 0;
                _hasLingeringTouches = true;
            }
            else
            {
                _touching.Remove(key);
            }
        }
    }

    private void DispatchCollisionEnter(in PendingEnter enter)
    {
        ref var ev = ref CollectionsMarshal.AsSpan(_contactEvents)[enter.EventIndex];

        // Contact normals point from the first shape's body to the second's.
        FillCollision(enter.A, enter.B, enter.BodyB, ref ev, -1f, ev.Velocity1 - ev.Velocity2);
        DispatchCollision(enter.A, enter.BodyA);
        FillCollision(enter.B, enter.A, enter.BodyA, ref ev, 1f, ev.Velocity2 - ev.Velocity1);
        DispatchCollision(enter.B, enter.BodyB);
    }

    private void FillCollision(Collider self, Collider other, Rigidbody? otherBody, ref ContactEvent ev, float sign, Vector3 relativeVelocity)
    {
        _collision.Set(self, other, otherBody, relativeVelocity);
        for (int i = 0; i < ev.Count; i++)
        {
            _collision.AddContact(new ContactPoint(ev.Points[i], ev.Normals[i] * sign, ev.Separations[i]));
        }
    }

    private void DispatchCollision(Collider self, Rigidbody? body)
    {
        DispatchCollisionOn(self.SceneObject);
        if (body != null && body.SceneObject != self.SceneObject)
        {
            DispatchCollisionOn(body.SceneObject);
        }
    }

    private void DispatchCollisionOn(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICollisionEnterHandler handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    handler.OnCollisionEnter(_collision);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private void DispatchEvents()
    {
        int triggerIndex = 0;
        int enterIndex = 0;

        // Handlers may disable colliders, which queues more trigger exits: run until both queues drain.
        while (triggerIndex < _triggerEvents.Count || enterIndex < _pendingEnters.Count)
        {
            while (triggerIndex < _triggerEvents.Count)
            {
                var ev = _triggerEvents[triggerIndex++];
                DispatchTrigger(ev.A, ev.BodyA, ev.B, ev.Enter);
                DispatchTrigger(ev.B, ev.BodyB, ev.A, ev.Enter);
            }

            while (enterIndex < _pendingEnters.Count)
            {
                DispatchCollisionEnter(_pendingEnters[enterIndex++]);
            }
        }

        _triggerEvents.Clear();
        _pendingEnters.Clear();
        _contactEvents.Clear();
    }

    [InlineArray(Collision.MaxContacts)]
    private struct Vector3x4
    {
        private Vector3 _element;
    }

    [InlineArray(Collision.MaxContacts)]
    private struct Floatx4
    {
        private float _element;
    }

    private struct ContactEvent
    {
        public ulong Shape1;
        public ulong Shape2;
        public bool Begin;
        public int Count;
        public Vector3 Velocity1;
        public Vector3 Velocity2;
        public Vector3x4 Points;
        public Vector3x4 Normals;
        public Floatx4 Separations;
    }

    private readonly record struct PendingEnter(Collider A, Rigidbody? BodyA, Collider B, Rigidbody? BodyB, int EventIndex);
}
