namespace Rushline.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved 16-bit PCM. Every backend plays from these samples, so a
/// clip behaves the same with or without an audio device; its <see cref="Length"/> drives the
/// engine's own play-position clock.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private short[] _samples;

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip has 1 to 8 channels.");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        }

        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
        Length = (float)((double)FrameCount / sampleRate);
    }

    public string Name { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Frames per second (one frame holds one sample per channel).</summary>
    public int SampleRate { get; }

    public int FrameCount { get; }

    /// <summary>Interleaved samples; empty once the clip is unloaded.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    public bool IsUnloaded { get; private set; }

    /// <summary>Raised once when the clip is unloaded, so outputs can free what they built from it.</summary>
    public event Action<AudioClip>? Unloaded;

    /// <summary>Frees the samples. Sources still holding the clip stop making sound on a real device.</summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        _samples = [];
        var handler = Unloaded;
        Unloaded = null;
        handler?.Invoke(this);
    }

    public void Dispose() => Unload();

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
