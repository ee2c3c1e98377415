using Raylib_cs;
using Rushline.Engine.Audio;
using Rushline.Engine.Logging;
using Rl = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Audio;

/// <summary>
/// Sends audio sources to the sound device. Each clip becomes one Raylib sound holding its
/// samples; each source plays through its own alias of it, so sources sharing a clip keep their
/// own volume, pitch and position. Timing stays with the engine: a looping source is restarted
/// when the engine clock wraps, and a one-shot is left to finish its tail.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clipSounds = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _scratch = [];
    private readonly Action<AudioClip> _onClipUnloaded;
    private bool _disposed;

    private RaylibAudioOutput()
    {
        _onClipUnloaded = OnClipUnloaded;
    }

    public string Name => "raylib";

    public bool IsAudible => !_disposed;

    /// <summary>
    /// Opens the default sound device. Without one, logs a single warning and returns the null
    /// output, so the game runs the same, silently.
    /// </summary>
    public static IAudioOutput Open() => Finish(OpenDevice());

    /// <summary>
    /// The device half of <see cref="Open"/>: true when the device opened. It needs no window, so
    /// the desktop host runs it on a worker thread while its window opens.
    /// </summary>
    public static bool OpenDevice()
    {
        Rl.InitAudioDevice();
        return Rl.IsAudioDeviceReady();
    }

    /// <summary>The output for a device <see cref="OpenDevice"/> opened (or failed to).</summary>
    public static IAudioOutput Finish(bool deviceOpen)
    {
        if (!deviceOpen)
        {
            Log.Warning("No audio device found: sound is off, audio timing still runs.");
            return NullAudioOutput.Instance;
        }

        return new RaylibAudioOutput();
    }

    public void Play(AudioSource source)
    {
        if (_disposed || !TryGetVoice(source, out var sound))
        {
            return;
        }

        Rl.SetSoundVolume(sound, source.Volume);
        Rl.SetSoundPitch(sound, AudiblePitch(source.Pitch));
        Rl.PlaySound(sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
        {
            Rl.StopSound(voice.Sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
        {
            Rl.PauseSound(voice.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
        {
            Rl.ResumeSound(voice.Sound);
        }
    }

    public void Ended(AudioSource source)
    {
        // The device may lag the engine clock by a buffer; cutting now would clip the tail.
    }

    public void Looped(AudioSource source)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
        {
            Rl.PlaySound(voice.Sound);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
        {
            Rl.SetSoundVolume(voice.Sound, volume);
        }
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
        {
            Rl.SetSoundPitch(voice.Sound, AudiblePitch(pitch));
        }
    }

    public void Release(AudioSource source)
    {
        if (!_disposed && _voices.Remove(source, out var voice))
        {
            Rl.StopSound(voice.Sound);
            Rl.UnloadSoundAlias(voice.Sound);
        }
    }

    /// <summary>Frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var voice in _voices.Values)
        {
            Rl.StopSound(voice.Sound);
            Rl.UnloadSoundAlias(voice.Sound);
        }

        _voices.Clear();
        foreach (var (clip, sound) in _clipSounds)
        {
            clip.Unloaded -= _onClipUnloaded;
            Rl.UnloadSound(sound);
        }

        _clipSounds.Clear();
        _disposed = true;
        Rl.CloseAudioDevice();
        if (ReferenceEquals(AudioSystem.DefaultOutput, this))
        {
            AudioSystem.DefaultOutput = NullAudioOutput.Instance;
        }
    }

    // A pitch of exactly 0 confuses the resampler; the engine clock already holds the position.
    private static float AudiblePitch(float pitch) => Math.Max(pitch, 0.001f);

    private bool TryGetVoice(AudioSource source, out Sound sound)
    {
        var clip = source.Clip;
        if (clip == null || clip.IsUnloaded || clip.FrameCount == 0)
        {
            sound = default;
            return false;
        }

        if (_voices.TryGetValue(source, out var voice))
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                sound = voice.Sound;
                return true;
            }

            Rl.StopSound(voice.Sound);
            Rl.UnloadSoundAlias(voice.Sound);
            _voices.Remove(source);
        }

        sound = Rl.LoadSoundAlias(ClipSound(clip));
        _voices[source] = new Voice(clip, sound);
        return true;
    }

    private unsafe Sound ClipSound(AudioClip clip)
    {
        if (_clipSounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };

            // Copies the samples into the device's own buffer.
            sound = Rl.LoadSoundFromWave(wave);
        }

        _clipSounds[clip] = sound;
        clip.Unloaded += _onClipUnloaded;
        return sound;
    }

    private void OnClipUnloaded(AudioClip clip)
    {
        if (_disposed || !_clipSounds.Remove(clip, out var sound))
        {
            return;
        }

        _scratch.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                _scratch.Add(source);
            }
        }

        foreach (var source in _scratch)
        {
            _voices.Remove(source, out var voice);
            Rl.StopSound(voice.Sound);
            Rl.UnloadSoundAlias(voice.Sound);
        }

        _scratch.Clear();
        Rl.UnloadSound(sound);
    }

    private readonly record struct Voice(AudioClip Clip, Sound Sound);
}
