/*
 * Writes the body, hit and zone counts into one text line four times a second, reading them fresh
 * each time and showing 0 for a missing spawner or zone.
 */
using System.Globalization;
using Rushline.Engine;
using Rushline.Engine.UI;

namespace Rushline.Desktop.Demo;

/// <summary>Keeps the status line up to date, a few times a second.</summary>
internal sealed class DemoHud : Component
{
    private float _next;

    public Text? Status { get; set; }

    public DemoSpawner? Spawner { get; set; }

    public TriggerZone? Zone { get; set; }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the refresh rate steady when the speed slider slows the game.
        _next -= Time.UnscaledDeltaTime;
        if (_next > 0f || Status == null)
        {
            return;
        }

        _next = 0.25f;
        Status.Content = string.Create(
            CultureInfo.InvariantCulture,
            $"Bodies {Spawner?.Count ?? 0}   Hits {DemoBody.TotalHits}   In zone {Zone?.Inside ?? 0}");
    }
}
