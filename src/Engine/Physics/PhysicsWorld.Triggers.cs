using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Overlapping pairs found in the last step, and the ones being found in this step.
    private HashSet<ulong> _overlapKeys = [];
    private HashSet<ulong> _nextOverlapKeys = [];
    private List<TriggerPair> _overlaps = [];
    private List<TriggerPair> _nextOverlaps = [];
    private readonly List<IDynamicTreeProxy> _proxyBuffer = [];
    private readonly List<TriggerEvent> _triggerEvents = [];

    /// <summary>
    /// Finds every collider overlapping an enabled trigger and compares with the last step. Pairs
    /// of two static colliders are skipped; colliders of the trigger's own body never count.
    /// </summary>
    private void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _overlaps.Count == 0)
        {
            return;
        }

        _nextOverlapKeys.Clear();
        _nextOverlaps.Clear();
        var tree = _world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var record = trigger.Body!;
            var body = record.Body;
            int layer = trigger.AttachedObject!.Layer;
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                if (record.IsStatic && !NearAnyMovingShape(box))
                {
                    // A static trigger only meets shapes of moving bodies: with none of their boxes
                    // in reach, the tree query would find nothing that counts.
                    continue;
                }

                _proxyBuffer.Clear();
                var sink = new ProxySink(_proxyBuffer);
                tree.Query(ref sink, box);
                for (int p = 0; p < _proxyBuffer.Count; p++)
                {
                    if (_proxyBuffer[p] is not RigidBodyShape other
                        || ColliderOf(other) is not { } otherCollider
                        || otherCollider == trigger)
                    {
                        continue;
                    }

                    var otherRecord = otherCollider.Body!;
                    if (otherRecord == record || (record.IsStatic && otherRecord.IsStatic)
                        || !LayersCollide(layer, otherCollider.AttachedObject!.Layer))
                    {
                        continue;
                    }

                    ulong key = PairKey(trigger.Id, otherCollider.Id);
                    if (_nextOverlapKeys.Contains(key))
                    {
                        continue;
                    }

                    var otherBody = otherRecord.Body;
                    JQuaternion orientationA = body.Orientation;
                    JQuaternion orientationB = otherBody.Orientation;
                    JVector positionA = body.Position;
                    JVector positionB = otherBody.Position;
                    if (NarrowPhase.Overlap(shape, other, orientationA, orientationB, positionA, positionB))
                    {
                        _nextOverlapKeys.Add(key);
                        _nextOverlaps.Add(new TriggerPair(trigger, otherCollider, key));
                    }
                }
            }
        }

        _proxyBuffer.Clear();
        foreach (var pair in _nextOverlaps)
        {
            if (!_overlapKeys.Contains(pair.Key))
            {
                QueueTriggerEvent(pair.A, pair.B, true);
            }
        }

        foreach (var pair in _overlaps)
        {
            if (!_nextOverlapKeys.Contains(pair.Key))
            {
                QueueTriggerEvent(pair.A, pair.B, false);
            }
        }

        (_overlapKeys, _nextOverlapKeys) = (_nextOverlapKeys, _overlapKeys);
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
    }

    /// <summary>
    /// Whether any shape of a body that is not static could be a hit of a tree query with
    /// <paramref name="box"/>: the query takes a shape when its own world box touches the box, so
    /// none touching means none found. A handful of bodies is checked faster than the tree is walked.
    /// </summary>
    private bool NearAnyMovingShape(in JBoundingBox box)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var record = _bodies[i];
            if (record.IsStatic)
            {
                continue;
            }

            var colliders = record.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var shapes = colliders[c].Shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    // Apart only when strictly apart on an axis, so a box with NaN in it still counts.
                    var other = shapes[s].WorldBoundingBox;
                    if (!(other.Min.X > box.Max.X || other.Max.X < box.Min.X
                        || other.Min.Y > box.Max.Y || other.Max.Y < box.Min.Y
                        || other.Min.Z > box.Max.Z || other.Max.Z < box.Min.Z))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>A collider leaving the world ends its overlaps; the exits go out after the next step.</summary>
    private void EndTriggerPairs(Collider c)
    {
        int kept = 0;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var pair = _overlaps[i];
            if (pair.A == c || pair.B == c)
            {
                _overlapKeys.Remove(pair.Key);
                QueueTriggerEvent(pair.A, pair.B, false);
            }
            else
            {
                _overlaps[kept++] = pair;
            }
        }

        _overlaps.RemoveRange(kept, _overlaps.Count - kept);
    }

    private void QueueTriggerEvent(Collider a, Collider b, bool enter)
        => _triggerEvents.Add(new TriggerEvent(a, a.AttachedRigidbody, b, b.AttachedRigidbody, enter));

    private static void DispatchTrigger(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        DispatchTriggerOn(self.SceneObject, other, enter);
        if (body != null && body.SceneObject != self.SceneObject)
        {
            DispatchTriggerOn(body.SceneObject, other, enter);
        }
    }

    private static void DispatchTriggerOn(SceneObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    handler.OnTriggerEnter(other);
                }
                else
                {
                    handler.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Collects tree query hits in order; a struct, so each hit is a direct call.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> hits) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => hits.Add(item);
    }

    private readonly record struct TriggerPair(Collider A, Collider B, ulong Key);

    private readonly record struct TriggerEvent(Collider A, Rigidbody? BodyA, Collider B, Rigidbody? BodyB, bool Enter);
}
