namespace Rushline.Engine.Tweens;

/// <summary>Runs the scene's value animations once per frame, after the routines.</summary>
public sealed class TweenManager
{
    private readonly Scene _scene;

    internal TweenManager(Scene scene)
    {
        _scene = scene;
    }

    internal Scene Scene => _scene;

    internal void Tick()
    {
    }
}
