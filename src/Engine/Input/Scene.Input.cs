namespace Rushline.Engine;

public sealed partial class Scene
{
    private Input.PointerEventSystem? _pointer;

    /// <summary>The scene's pointer event system; created on first use.</summary>
    public Input.PointerEventSystem Pointer => _pointer ??= new Input.PointerEventSystem(this);
}
