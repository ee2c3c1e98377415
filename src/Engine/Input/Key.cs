namespace Rushline.Engine.Input;

/// <summary>Keyboard keys the engine reports (development aids and tools only; play uses the pointer).</summary>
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

    // Editing keys (the level editor).
    E,
    G,
    P,
    Q,
    R,
    S,
    T,
    Y,
    Z,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    LeftControl,
    RightControl,
    RightShift,
}


/// <summary>Keyboard state for one frame, supplied by the host.</summary>
public interface IKeyboard
{
    bool WasPressed(Key key);

    bool WasReleased(Key key);

    bool IsDown(Key key);
}
