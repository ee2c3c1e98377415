namespace Rushline.Engine.Audio;

/// <summary>Sends every call to two outputs: a device and a recorder, for example.</summary>
public sealed class TeeAudioOutput(IAudioOutput first, IAudioOutput second) : IAudioOutput
{
    public string Name => $"{first.Name}+{second.Name}";

    public bool IsAudible => first.IsAudible || second.IsAudible;

    public void Play(AudioSource source)
    {
        first.Play(source);
        second.Play(source);
    }

    public void Stop(AudioSource source)
    {
        first.Stop(source);
        second.Stop(source);
    }

    public void Pause(AudioSource source)
    {
        first.Pause(source);
        second.Pause(source);
    }

    public void Resume(AudioSource source)
    {
        first.Resume(source);
        second.Resume(source);
    }

    public void Ended(AudioSource source)
    {
        first.Ended(source);
        second.Ended(source);
    }

    public void Looped(AudioSource source)
    {
        first.Looped(source);
        second.Looped(source);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        first.SetVolume(source, volume);
        second.SetVolume(source, volume);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        first.SetPitch(source, pitch);
        second.SetPitch(source, pitch);
    }

    public void Release(AudioSource source)
    {
        first.Release(source);
        second.Release(source);
    }
}
