using Rushline.Editor.Editing;
using Rushline.Engine;
using Rushline.Engine.Input;

namespace Rushline.Editor.View;

/// <summary>The level area behind the panels: pointer presses and drags there become editor gestures on the ground plane.</summary>
internal sealed class ViewportInput : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private LevelEditor? _editor;
    private EditorFraming? _framing;
    private IKeyboard? _keyboard;

    public void Configure(LevelEditor editor, EditorFraming framing, IKeyboard? keyboard)
    {
        _editor = editor;
        _framing = framing;
        _keyboard = keyboard;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_editor != null && _framing?.GroundPoint(eventData.Position) is { } ground)
        {
            // Pointer events come before the frame's key polling: read Shift here.
            if (_keyboard != null)
            {
                _editor.KeepPlacing = _keyboard.IsDown(Key.LeftShift) || _keyboard.IsDown(Key.RightShift);
            }

            _editor.PointerDown(ground);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_framing?.GroundPoint(eventData.Position) is { } ground)
        {
            _editor?.PointerDrag(ground);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => _editor?.PointerUp();
}
