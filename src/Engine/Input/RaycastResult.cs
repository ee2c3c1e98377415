using System.Numerics;

namespace Rushline.Engine.Input;

/// <summary>One thing under the pointer.</summary>
public struct RaycastResult
{
    /// <summary>The object hit, or null for no hit.</summary>
    public SceneObject? SceneObject;

    /// <summary>The raycaster that found it.</summary>
    public IRaycaster? Module;

    /// <summary>Distance from the ray's origin (0 for UI graphics).</summary>
    public float Distance;

    /// <summary>Where it was hit: world units for 3D hits, screen pixels with z 0 for UI.</summary>
    public Vector3 WorldPosition;

    public Vector3 WorldNormal;

    /// <summary>The pointer position the hit was found for.</summary>
    public Vector2 ScreenPosition;

    /// <summary>The module's sort order at the time of the hit.</summary>
    public int SortOrder;

    public readonly bool IsValid => SceneObject != null;

    public override readonly string ToString() => SceneObject == null ? "(none)" : $"{SceneObject.Name} @ {WorldPosition}";
}
