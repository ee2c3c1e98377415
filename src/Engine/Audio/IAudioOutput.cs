namespace Rushline.Engine.Audio;

/// <summary>
/// Where audio sources make sound. The engine owns the timing (play position, the end of a
/// one-shot, loop wraps) and tells the output what happened; an output only mirrors it, so a
/// silent output changes nothing that game code can observe.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>False for an output that plays nothing.</summary>
    bool IsAudible { get; }

    /// <summary>Starts the source's clip from the beginning with its current volume, pitch and loop flag.</summary>
    void Play(AudioSource source);

    /// <summary>Cuts the source's sound at once.</summary>
    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>A one-shot reached the end of its clip on the engine clock; any remaining tail may finish.</summary>
    void Ended(AudioSource source);

    /// <summary>A looping source wrapped back to the start of its clip on the engine clock.</summary>
    void Looped(AudioSource source);

    /// <summary>Linear volume, 0 to 1.</summary>
    void SetVolume(AudioSource source, float volume);

    void SetPitch(AudioSource source, float pitch);

    /// <summary>The source is gone: free whatever was built for it.</summary>
    void Release(AudioSource source);
}
