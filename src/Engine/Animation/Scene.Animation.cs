namespace Rushline.Engine;

public sealed partial class Scene
{
    private Animation.AnimationSystem? _animationSystem;

    /// <summary>The scene's animators and animation players; created on first use.</summary>
    internal Animation.AnimationSystem AnimationSystem => _animationSystem ??= new Animation.AnimationSystem(this);
}
