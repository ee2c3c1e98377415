namespace Rushline.Engine.Input;

/// <summary>A component raycaster that registers itself with the scene's pointer event system while enabled.</summary>
public abstract class Raycaster : Component, IRaycaster
{
    [Serialized]
    public virtual int SortOrder { get; set; }

    public abstract void Raycast(PointerEventData data, List<RaycastResult> results);

    protected override void OnEnabled() => Scene.Pointer.AddRaycaster(this);

    protected override void OnDisabled() => Scene.Pointer.RemoveRaycaster(this);
}
