namespace Rushline.Engine.Physics;

/// <summary>Whether a joint snaps a body back when the solver lets it drift too far.</summary>
public enum JointProjectionMode
{
    None,
    PositionAndRotation,
}
