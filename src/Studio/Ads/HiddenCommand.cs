using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Rendering;

namespace Rushline.Studio.Ads;

/// <summary>
/// A secret tap sequence. The screen is split into a 3 × 3 grid numbered like a keypad (7 8 9 on
/// top, 1 2 3 at the bottom); each new press appends its cell's digit, and <see cref="OnMatch"/>
/// runs whenever the last taps spell <see cref="Password"/>. It sits in the pointer event system as
/// a raycaster so it sees every press before anything can take it, and never reports a hit.
/// </summary>
public sealed class HiddenCommand : Raycaster
{
    // No tap yields a space, so this password never matches.
    private const string Off = "         ";

    [Serialized]
    private Camera? camera;

    [Serialized]
    private string password = Off;

    private char[] word = [];
    private bool down;

    /// <summary>The event camera when set; otherwise the scene's main camera is used.</summary>
    public Camera? Camera
    {
        get => camera;
        set => camera = value;
    }

    /// <summary>The camera the event system uses for this raycaster.</summary>
    public Camera? EventCamera => camera ?? Scene.MainCamera;

    /// <summary>Digits 1 to 9. Setting it forgets the taps so far; null or empty turns the command off.</summary>
    public string Password
    {
        get => password;
        set
        {
            password = value;
            Arm();
        }
    }

    /// <summary>Called each time the last taps spell the password.</summary>
    public Action? OnMatch { get; set; }

    /// <summary>The last taps, oldest first, one character per password character (spaces before enough taps).</summary>
    public string Word => new(word);

    protected override void OnCreate() => Arm();

    public override void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        // Set when a press begins and cleared when it ends, so a held pointer counts once.
        bool pressed = data.EligibleForClick;
        if (down)
        {
            down = pressed;
            return;
        }

        if (!pressed)
        {
            down = false;
            return;
        }

        down = true;
        var screen = Scene.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var position = data.Position;
        double column = Math.Floor(3.0 * position.X / screen.Width);
        double row = Math.Floor(3.0 * position.Y / screen.Height);

        // At or past the right or top edge (or left of or below the screen) no cell is hit.
        if (column < 0 || column > 2 || row < 0 || row > 2)
        {
            return;
        }

        int last = word.Length - 1;
        Array.Copy(word, 1, word, 0, last);
        word[last] = (char)('1' + (int)column + 3 * (int)row);
        if (word.AsSpan().SequenceEqual(password))
        {
            OnMatch?.Invoke();
        }
    }

    private void Arm()
    {
        if (string.IsNullOrEmpty(password))
        {
            password = Off;
        }

        word = new char[password.Length];
        Array.Fill(word, ' ');
    }
}
