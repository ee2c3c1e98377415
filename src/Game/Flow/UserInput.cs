using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Input;

namespace Rushline.Game;

/// <summary>
/// Forwards pointer presses, releases and drags on its UI area to a receiver, in screen pixels. It
/// watches the pointer rather than taking hits, so whatever lies under the pointer (the fighter,
/// a button) still gets the gesture as well.
/// </summary>
public sealed class UserInput : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public interface IReceiver
    {
        void OnPointerDown(Vector3 position);

        void OnPointerUp(Vector3 position);

        void OnDrag(Vector3 position);
    }

    private IReceiver? _receiver;

    public void Initialize(IReceiver receiver) => _receiver = receiver;

    protected override void OnEnabled() => Scene.Pointer.AddWatcher(SceneObject);

    protected override void OnDisabled() => Scene.Pointer.RemoveWatcher(SceneObject);

    public void OnPointerDown(PointerEventData eventData) => _receiver?.OnPointerDown(new Vector3(eventData.Position, 0f));

    public void OnPointerUp(PointerEventData eventData) => _receiver?.OnPointerUp(new Vector3(eventData.Position, 0f));

    public void OnDrag(PointerEventData eventData) => _receiver?.OnDrag(new Vector3(eventData.Position, 0f));
}
