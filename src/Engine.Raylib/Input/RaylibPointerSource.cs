using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Input;

/// <summary>
/// Feeds the window's pointer to a scene's pointer event system: the first touch where there is
/// one, otherwise the mouse with its left button. Call <see cref="Poll"/> once before each frame.
/// Positions are converted to Scene.Screen pixels with the origin at the bottom left.
/// </summary>
public static class RaylibPointerSource
{
    public static void Poll(Scene scene)
    {
        Vector2 window;
        bool pressed;
        if (RL.GetTouchPointCount() > 0)
        {
            window = RL.GetTouchPosition(0);
            pressed = true;
        }
        else
        {
            window = RL.GetMousePosition();
            pressed = RL.IsMouseButtonDown(MouseButton.Left);
        }

        scene.Pointer.SetPointer(ToScreen(scene, window), pressed);
    }

    /// <summary>Window coordinates (origin top left) to Scene.Screen pixels (origin bottom left).</summary>
    public static Vector2 ToScreen(Scene scene, Vector2 window)
    {
        int ww = Math.Max(1, RL.GetScreenWidth());
        int wh = Math.Max(1, RL.GetScreenHeight());
        var screen = scene.Screen;
        float x = window.X * screen.Width / ww;
        float y = screen.Height - window.Y * screen.Height / wh;
        return new Vector2(x, y);
    }
}
