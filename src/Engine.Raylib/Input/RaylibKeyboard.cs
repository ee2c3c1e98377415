using Raylib_cs;
using Rushline.Engine.Input;
using Rl = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Input;

/// <summary>The window's keyboard as an engine <see cref="IKeyboard"/>.</summary>
public sealed class RaylibKeyboard : IKeyboard
{
    public bool WasPressed(Key key) => Rl.IsKeyPressed(Map(key));

    public bool WasReleased(Key key) => Rl.IsKeyReleased(Map(key));

    public bool IsDown(Key key) => Rl.IsKeyDown(Map(key));

    private static KeyboardKey Map(Key key) => key switch
    {
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Space => KeyboardKey.Space,
        Key.B => KeyboardKey.B,
        Key.C => KeyboardKey.C,
        Key.D => KeyboardKey.D,
        Key.L => KeyboardKey.L,
        Key.Escape => KeyboardKey.Escape,
        Key.M => KeyboardKey.M,
        Key.F11 => KeyboardKey.F11,
        Key.Enter => KeyboardKey.Enter,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.V,
    };
}
