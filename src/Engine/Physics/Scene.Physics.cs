using Rushline.Engine.Physics;

namespace Rushline.Engine;

public sealed partial class Scene
{
    private PhysicsWorld? _physics;

    /// <summary>The scene's physics world, made on first use; it becomes the scene's <see cref="Simulation"/>.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (_physics == null || _physics.IsDisposed)
            {
                _physics = new PhysicsWorld(this);
                Simulation = _physics;
            }

            return _physics;
        }
    }

    /// <summary>The physics world if one was made.</summary>
    public PhysicsWorld? PhysicsIfCreated => _physics;
}
