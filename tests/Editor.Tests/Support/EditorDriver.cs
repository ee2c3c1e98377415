using System.Numerics;
using Rushline.Editor.Editing;
using Rushline.Editor.View;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.UI;

namespace Rushline.Editor.Tests.Support;

/// <summary>Keys, typed text and the mouse's other buttons and wheel a test presses, one frame at a time.</summary>
internal sealed class ScriptedKeyboard : IKeyboard, ITextInput, IMouseButtons
{
    public readonly HashSet<Key> Pressed = [];
    public readonly HashSet<Key> Down = [];
    public readonly HashSet<MouseButton> Buttons = [];
    public string Typed = "";
    public float WheelTurn;

    public string TypedText => Typed;

    public float Wheel => WheelTurn;

    public bool IsDown(MouseButton button) => Buttons.Contains(button);

    public bool WasPressed(Key key) => Pressed.Contains(key);

    public bool WasReleased(Key key) => false;

    public bool IsDown(Key key) => Down.Contains(key) || Pressed.Contains(key);
}

/// <summary>
/// The editor in a headless scene at the window's size, on a private copy of the assets, driven as a
/// person would: clicks and drags at screen points, key presses and typing.
/// </summary>
internal sealed class EditorDriver : IDisposable
{
    public EditorDriver(string? level, TempAssets? assets = null)
    {
        Assets = assets ?? new TempAssets();
        _ownsAssets = assets == null;
        Scene = new Scene(3);
        Scene.Screen.Width = EditorApp.WindowWidth;
        Scene.Screen.Height = EditorApp.WindowHeight;
        View = EditorApp.Open(Scene, Assets.Root, level, Assets.Data, Keys, Keys, Keys);
        Host = new HeadlessHost(Scene);
        Frames(2);

        // The first look at the level settles the opening view: tests start from there.
        Analysed();
    }

    private readonly bool _ownsAssets;

    public TempAssets Assets { get; }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public EditorView View { get; }

    public ScriptedKeyboard Keys { get; } = new();

    public LevelEditor Editor => View.Editor;

    public void Frames(int n) => Host.RunFrames(n);

    public Vector2 Screen(Vector3 world) => View.ScreenOf(world);

    public void Click(Vector2 screen)
    {
        Scene.Pointer.SetPointer(screen, true);
        Host.RunFrame();
        Scene.Pointer.SetPointer(screen, false);
        Host.RunFrame();
    }

    public void Click(Vector3 world) => Click(Screen(world));

    /// <summary>Presses at one screen point, drags to another over several frames and lets go.</summary>
    public void DragScreen(Vector2 a, Vector2 b, int steps = 8)
    {
        Hold(a, b, steps);
        Scene.Pointer.SetPointer(b, false);
        Host.RunFrame();
    }

    /// <summary>Presses at one screen point and drags to another over several frames, still holding.</summary>
    public void Hold(Vector2 a, Vector2 b, int steps = 8)
    {
        Scene.Pointer.SetPointer(a, true);
        Host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            Scene.Pointer.SetPointer(Vector2.Lerp(a, b, (float)i / steps), true);
            Host.RunFrame();
        }
    }

    /// <summary>Lets go of the pointer where it is.</summary>
    public void Release()
    {
        Scene.Pointer.SetPointer(Scene.Pointer.PointerPosition, false);
        Host.RunFrame();
    }

    /// <summary>A click with Shift held (adds to the selection or takes out).</summary>
    public void ShiftClick(Vector3 world)
    {
        Keys.Down.Add(Key.LeftShift);
        Click(world);
        Keys.Down.Remove(Key.LeftShift);
    }

    /// <summary>Moves the pointer over a level point without pressing.</summary>
    public void PointAt(Vector3 world)
    {
        Scene.Pointer.SetPointer(Screen(world), false);
        Host.RunFrame();
    }

    /// <summary>Presses at one level point, drags to another over several frames and lets go.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 8) => DragScreen(Screen(from), Screen(to), steps);

    public void Press(Key key, bool ctrl = false, bool shift = false)
    {
        if (ctrl)
        {
            Keys.Down.Add(Key.LeftControl);
        }

        if (shift)
        {
            Keys.Down.Add(Key.LeftShift);
        }

        Keys.Pressed.Add(key);
        Host.RunFrame();
        Keys.Pressed.Clear();
        Keys.Down.Clear();
        Host.RunFrame();
    }

    /// <summary>Drags with the right (or middle) button from one screen point to another: the view pans.</summary>
    public void DragView(Vector2 from, Vector2 to, MouseButton button = MouseButton.Right, int steps = 6)
    {
        Keys.Buttons.Add(button);
        for (int i = 0; i <= steps; i++)
        {
            Scene.Pointer.SetPointer(Vector2.Lerp(from, to, (float)i / steps), false);
            Host.RunFrame();
        }

        Keys.Buttons.Clear();
        Host.RunFrame();
    }

    /// <summary>Turns the wheel with the pointer at a screen point.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Scene.Pointer.SetPointer(at, false);
        Keys.WheelTurn = notches;
        Host.RunFrame();
        Keys.WheelTurn = 0f;
        Host.RunFrame();
    }

    /// <summary>Holds a key down for some frames (the arrows pan while held).</summary>
    public void Hold(Key key, int frames)
    {
        Keys.Down.Add(key);
        Frames(frames);
        Keys.Down.Clear();
    }

    /// <summary>Waits for the live checks and the game's frame of the level as it is now, and shows them.</summary>
    public void Analysed()
    {
        Host.RunFrame();
        Assert.True(View.Analysis.WaitIdle(), "the level was not looked at in 20 s");
        Host.RunFrame();
    }

    public void Type(string text)
    {
        Keys.Typed = text;
        Host.RunFrame();
        Keys.Typed = "";
    }

    public void PressButton(Component control) => Click(CentreOf(control));

    public void PressPalette(string label)
    {
        int i = Editor.Palette.ToList().FindIndex(p => p.Label == label);
        Assert.True(i >= 0, $"no palette entry {label}");
        PressButton(View.Ui.PaletteButtons[i]);
    }

    /// <summary>Clicks the side panel's row of a field and types a value, then Enter.</summary>
    public void SetField(string key, string value)
    {
        var row = View.Ui.FieldRows().First(r => r.Key == key);
        PressButton(row.Button);
        Type(value);
        Press(Key.Enter);
    }

    public static Vector2 CentreOf(Component control)
    {
        Canvas.ForceUpdateCanvases(control.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        control.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    public void Dispose()
    {
        if (View.PlayTest.Running)
        {
            View.StopPlay();
        }

        Scene.Dispose();
        if (_ownsAssets)
        {
            Assets.Dispose();
        }
    }
}
