/*
 * Casts a ray from the pointer each late update, moves this object to the ground point it hits,
 * and shows the visual only while there is a hit and the pointer is off the UI.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;

namespace Rushline.Desktop.Demo;

/// <summary>Sits where the pointer's ray through the main camera meets the ground.</summary>
internal sealed class PointerMarker : Component
{
    public int GroundMask { get; set; } = LayerMask.Everything;

    public SceneObject? Visual { get; set; }

    protected override void OnLateUpdate()
    {
        var camera = Scene.MainCamera;
        bool hit = false;
        if (camera != null && !Scene.Pointer.IsPointerOverUi)
        {
            var ray = camera.ScreenPointToRay(Scene.Pointer.PointerPosition);
            if (Scene.Physics.Raycast(ray, 200f, GroundMask, out var h))
            {
                // The lift of 0.03 keeps the marker above the ribbon, which lies at 0.02.
                Transform.Position = h.Point + new Vector3(0f, 0.03f, 0f);
                hit = true;
            }
        }

        if (Visual != null && Visual.ActiveSelf != hit)
        {
            Visual.SetActive(hit);
        }
    }
}
