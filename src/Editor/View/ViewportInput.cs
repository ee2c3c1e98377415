using Rushline.Editor.Editing;
using Rushline.Engine;
using Rushline.Engine.Input;

namespace Rushline.Editor.View;

/// <summary>The level area behind the panels: pointer presses and drags there become editor gestures on the ground plane.</summary>
internal sealed class ViewportInput : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private LevelEditor? _editor;
    private EditorFraming? _framing;

    public void Configure(LevelEditor editor, EditorFraming framing)
    {
        _editor = editor;
        _framing = framing;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_framing?.GroundPoint(eventData.Position) is { } ground)
        {
            _editor?.PointerDown(ground);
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
