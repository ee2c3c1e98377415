/*
 * Counts the colliders inside the trigger volume as they enter and leave, and recolours the pad
 * after each change, bright while the count is above zero.
 */
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;

namespace Rushline.Desktop.Demo;

/// <summary>A pad that glows while any body is inside its trigger volume.</summary>
internal sealed class TriggerZone : Component, ITriggerHandler
{
    private static readonly Color Idle = new(1f, 0.85f, 0.2f, 0.25f);
    private static readonly Color Lit = new(1f, 0.95f, 0.45f, 0.85f);

    public MeshRenderer? Pad { get; set; }

    public int Inside { get; private set; }

    public int Entries { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        Inside++;
        Entries++;
        Refresh();
    }

    public void OnTriggerExit(Collider other)
    {
        // The floor at 0 keeps an exit without a counted entry from making the count negative,
        // which would hide the next entry.
        Inside = Math.Max(0, Inside - 1);
        Refresh();
    }

    /// <summary>
    /// Gives the pad its idle colour before anything has entered.
    /// </summary>
    protected override void OnStart() => Refresh();

    private void Refresh()
    {
        if (Pad != null)
        {
            Pad.Material.Color = Inside > 0 ? Lit : Idle;
        }
    }
}
