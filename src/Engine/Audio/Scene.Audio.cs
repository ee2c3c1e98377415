using Rushline.Engine.Audio;

namespace Rushline.Engine;

public sealed partial class Scene
{
    private AudioSystem? _audio;

    /// <summary>The scene's audio clock and output, created on first use.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);
}
