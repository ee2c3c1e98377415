namespace Rushline.Engine.Input;

/// <summary>
/// Finds what lies under the pointer. The pointer event system asks every registered raycaster
/// once per frame, highest <see cref="SortOrder"/> first; the first result overall is the hit.
/// Canvases are raycasters with their own sort order; the 3D physics ray comes last.
/// </summary>
public interface IRaycaster
{
    int SortOrder { get; }

    /// <summary>Adds hits for the pointer in <paramref name="data"/>, nearest first.</summary>
    void Raycast(PointerEventData data, List<RaycastResult> results);
}
