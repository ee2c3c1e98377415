using Rushline.Engine.Audio;

namespace Rushline.Desktop.Demo;

/// <summary>The clips the demo plays; null while not (or never) loaded.</summary>
internal sealed class DemoClips
{
    public AudioClip? Hit { get; set; }

    public AudioClip? Click { get; set; }
}
