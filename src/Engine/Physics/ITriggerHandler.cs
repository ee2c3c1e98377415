namespace Rushline.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger overlaps of their object's colliders (or their
/// body's). Called after the physics step: once when a pair starts to overlap (including a pair
/// that already overlaps when either side is enabled), once when it stops or either side goes away.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
