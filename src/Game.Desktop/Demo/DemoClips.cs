using Rushline.Engine;
using Rushline.Engine.Audio;
using Rushline.Engine.Resources;

namespace Rushline.Desktop.Demo;

/// <summary>The clips the demo plays, loaded in the background; null until loaded (or if the load failed).</summary>
internal sealed class DemoClips(Scene scene)
{
    private readonly AssetRequest _hit = scene.Assets.LoadAsync("Sounds/Punch", typeof(AudioClip));
    private readonly AssetRequest _click = scene.Assets.LoadAsync("Sounds/Click", typeof(AudioClip));

    public AudioClip? Hit => _hit.Asset as AudioClip;

    public AudioClip? Click => _click.Asset as AudioClip;
}
