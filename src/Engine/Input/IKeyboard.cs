namespace Rushline.Engine.Input;

/// <summary>Keyboard state for one frame, supplied by the host.</summary>
public interface IKeyboard
{
    bool WasPressed(Key key);

    bool WasReleased(Key key);

    bool IsDown(Key key);
}
