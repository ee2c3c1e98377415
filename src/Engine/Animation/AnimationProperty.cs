namespace Rushline.Engine.Animation;

/// <summary>The transform or object property one animation curve drives.</summary>
public enum AnimationProperty
{
    LocalPosition,

    /// <summary>Keys are quaternions (authored as Euler degrees or quaternions), blended by slerp.</summary>
    LocalRotation,

    LocalScale,

    /// <summary>The object's own active flag; always stepped.</summary>
    ActiveSelf,
}
