namespace Rushline.Engine.Input;

/// <summary>
/// The pointer's ray into the 3D scene: through the scene's main camera against the colliders of
/// its physics world (triggers excluded). It sorts behind every UI raycaster.
/// </summary>
internal sealed class PhysicsRaycaster(PointerEventSystem system) : IRaycaster
{
    public int SortOrder => int.MinValue;

    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        var scene = system.Scene;
        var physics = scene.PhysicsIfCreated;
        var camera = scene.MainCamera;
        if (physics == null || physics.IsDisposed || camera == null || camera.IsDestroyed || !camera.IsActiveAndEnabled)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(data.Position);
        float max = system.PhysicsMaxDistance > 0f ? system.PhysicsMaxDistance : camera.FarClip - camera.NearClip;
        if (!physics.Raycast(ray.Origin, ray.Direction, max, system.PhysicsLayerMask, out var hit) || hit.Collider == null)
        {
            return;
        }

        results.Add(new RaycastResult
        {
            SceneObject = hit.Collider.SceneObject,
            Module = this,
            Distance = hit.Distance,
            WorldPosition = hit.Point,
            WorldNormal = hit.Normal,
            ScreenPosition = data.Position,
            SortOrder = SortOrder,
        });
    }
}
