namespace Rushline.Engine.Input;

/// <summary>Keyboard keys the engine reports (window keys and development aids; play uses the pointer).</summary>
public enum Key
{
    LeftShift,
    Left,
    Right,
    Up,
    Down,
    Space,
    B,
    C,
    D,
    L,
    V,
    Escape,
    M,
    F11,
    Enter,
    LeftAlt,
    RightAlt,
}

/// <summary>Keyboard state for one frame, supplied by the host.</summary>
public interface IKeyboard
{
    bool WasPressed(Key key);

    bool WasReleased(Key key);

    bool IsDown(Key key);
}
