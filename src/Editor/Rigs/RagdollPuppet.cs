using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Physics;
using Rushline.Ragdoll;

namespace Rushline.Editor.Rigs;

/// <summary>
/// Makes an active ragdoll react to the pointer: a press on any of its bones makes it limp (with a
/// shove at the bone that was hit) and it takes up its animation again after <see cref="LimpTime"/>.
/// </summary>
public sealed class RagdollPuppet : Component, IPointerDownHandler
{
    private ActiveRagdoll? _ragdoll;
    private float _limpLeft;

    /// <summary>Seconds the ragdoll stays limp after a click.</summary>
    public float LimpTime { get; set; } = 1f;

    /// <summary>Speed given to the bone that was clicked, away from the camera.</summary>
    public float Shove { get; set; } = 3f;

    public ActiveRagdoll? Ragdoll => _ragdoll ??= GetComponent<ActiveRagdoll>();

    public bool Limp => _limpLeft > 0f;

    public int Knocks { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        var hit = eventData.PointerPressRaycast.SceneObject;
        Knock(hit?.GetComponent<Rigidbody>(), eventData.PointerPressRaycast.WorldPosition);
    }

    /// <summary>Goes limp now; the shoved bone (if any) flies off the camera's way.</summary>
    public void Knock(Rigidbody? bone, Vector3 at)
    {
        if (Ragdoll == null)
        {
            return;
        }

        Ragdoll.SetEnabled(false);
        _limpLeft = LimpTime;
        Knocks++;
        if (bone != null && !bone.IsKinematic && Scene.MainCamera is { } camera)
        {
            var away = Vector3.Normalize(at - camera.Transform.Position);
            bone.AddForce(away * Shove, ForceMode.VelocityChange);
        }
    }

    protected override void OnUpdate()
    {
        if (_limpLeft <= 0f)
        {
            return;
        }

        _limpLeft -= Time.DeltaTime;
        if (_limpLeft <= 0f)
        {
            _limpLeft = 0f;
            Ragdoll?.SetEnabled(true);
        }
    }
}
