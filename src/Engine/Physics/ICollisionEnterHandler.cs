namespace Rushline.Engine.Physics;

/// <summary>
/// Implemented by components that want to know when a collider of their object (or of their
/// body) starts touching another collider. Called after the physics step, once per new pair.
/// </summary>
public interface ICollisionEnterHandler
{
    /// <summary>The <paramref name="collision"/> object is reused: read it now, never keep it.</summary>
    void OnCollisionEnter(Collision collision);
}
