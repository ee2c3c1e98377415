namespace Rushline.Engine;

/// <summary>Advances a physics world by one fixed step and dispatches its contact callbacks.</summary>
public interface IPhysicsSimulation
{
    void Simulate(float deltaTime);
}
