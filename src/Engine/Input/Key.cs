namespace Rushline.Engine.Input;

/// <summary>
/// Keys the engine reports (window keys, menus, development aids, replay controls and tools; play
/// uses the pointer). New keys go at the end: replays store keys by their place in this list.
/// </summary>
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

    // Replay controls.
    Period,
    N,
    Minus,
    Equal,

    // Window keys.
    M,
    F11,
    LeftAlt,
    RightAlt,

    /// <summary>Not a key: down while the window has the focus, so losing it is recorded like a key.</summary>
    WindowFocused,

    // The first gamepad, as keys so replays hold it: the left stick or the pad's arrows, the
    // bottom face button (A: choose), the right one (B: back) and Start.
    GamepadUp,
    GamepadDown,
    GamepadLeft,
    GamepadRight,
    GamepadA,
    GamepadB,
    GamepadStart,

    // More editing keys (after the others, so recorded bits keep their meaning).
    F,
    A,
    X,
    KeypadAdd,
    KeypadSubtract,
}
