namespace Rushline.Engine.Audio;

/// <summary>The output that plays nothing: headless runs, tests, and machines without an audio device.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    private NullAudioOutput()
    {
    }

    public string Name => "null";

    public bool IsAudible => false;

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Ended(AudioSource source)
    {
    }

    public void Looped(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void SetPitch(AudioSource source, float pitch)
    {
    }

    public void Release(AudioSource source)
    {
    }
}
