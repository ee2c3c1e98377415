using System.Numerics;

namespace Rushline.Engine.Input;

/// <summary>
/// The state of the pointer as events see it. One instance per event system, reused every frame:
/// read what you need during the callback.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(PointerEventSystem system)
    {
        System = system;
    }

    public PointerEventSystem System { get; }

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Set when a press begins and cleared when it ends.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The pointer button is held (as of this frame).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A drag has begun and not yet ended.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>What was under the pointer when the press began.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>What is under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes the drag events of this press, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over, for enter and exit events.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>Frame count of the last press.</summary>
    public int PressFrame { get; internal set; }
}
