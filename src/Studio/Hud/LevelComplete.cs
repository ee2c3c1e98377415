using Rushline.Engine;
using Rushline.Engine.UI;

namespace Rushline.Studio.Hud;

/// <summary>A banner image that starts hidden and is shown and hidden on request.</summary>
public sealed class LevelComplete : Component
{
    [Serialized]
    private Image? image;

    public Image? Image => image;

    /// <summary>Sets the banner image a scene file would set.</summary>
    public void Configure(Image banner) => image = banner;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    protected override void OnStart() => Hide();

    private void SetShown(bool shown)
    {
        if (image != null && !image.IsDestroyed)
        {
            image.Enabled = shown;
        }
    }
}
