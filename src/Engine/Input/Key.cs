namespace Rushline.Engine.Input;

/// <summary>Keyboard keys the engine reports (development aids and replay controls; play uses the pointer).</summary>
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

    // Replay controls.
    Period,
    N,
    Minus,
    Equal,
}

/// <summary>Keyboard state for one frame, supplied by the host.</summary>
public interface IKeyboard
{
    bool WasPressed(Key key);

    bool WasReleased(Key key);

    bool IsDown(Key key);
}
