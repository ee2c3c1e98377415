using System.Numerics;

namespace Rushline.Engine.Replays;

/// <summary>
/// Everything from outside that one frame of a scene saw: the real frame time it ran with, the
/// screen size, the pointer (screen pixels, origin bottom left) and the keyboard as bit masks over
/// <see cref="Input.Key"/>.
/// </summary>
public readonly record struct InputFrame(
    float Dt,
    int ScreenWidth,
    int ScreenHeight,
    bool HasPointer,
    Vector2 Pointer,
    bool Pressed,
    ulong KeysDown,
    ulong KeysPressed,
    ulong KeysReleased);
