using Rushline.Engine.Audio;

namespace Rushline.Engine.Raylib.Audio;

/// <summary>Lets asset loaders read OGG clips through Raylib's decoder (no window or device needed).</summary>
public static class RaylibAudioAssets
{
    public static void Register() => AudioAssets.Register(RaylibAudioDecoder.Decode);
}
