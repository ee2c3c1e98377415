namespace Rushline.Engine.Audio;

/// <summary>
/// An output that mixes what the scene plays into interleaved stereo 16-bit samples on the game
/// clock instead of a device: <see cref="Render"/> is called once per frame for that frame's span
/// of samples, so the sound lines up with the frames however fast they were made (video capture).
/// Sources start at the beginning of the next rendered span.
/// </summary>
public sealed class MixdownAudioOutput : IAudioOutput
{
    private readonly List<Voice> _voices = [];
    private float[] _mix = [];
    private double _pendingFrames;

    public MixdownAudioOutput(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    public string Name => "mixdown";

    public bool IsAudible => true;

    public int SampleRate { get; }

    /// <summary>Voices sounding now (tails of ended one-shots included).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Gain applied to the whole mix, linear.</summary>
    public float MasterGain { get; set; } = 1f;

    /// <summary>
    /// Mixes <paramref name="seconds"/> of sound into <paramref name="output"/> as interleaved stereo;
    /// returns the number of sample frames written (fractions carry over to the next call, so the
    /// total always matches the total time). <paramref name="output"/> must hold at least
    /// 2 × (seconds × rate + 1) samples.
    /// </summary>
    public int Render(double seconds, Span<short> output)
    {
        _pendingFrames += seconds * SampleRate;
        int frames = (int)Math.Floor(_pendingFrames);
        _pendingFrames -= frames;
        if (output.Length < frames * 2)
        {
            throw new ArgumentException($"The buffer holds {output.Length / 2} frames; {frames} are needed.", nameof(output));
        }

        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
        }

        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            if (!_voices[v].MixInto(mix, SampleRate))
            {
                _voices.RemoveAt(v);
            }
        }

        float gain = MasterGain;
        for (int i = 0; i < mix.Length; i++)
        {
            output[i] = (short)Math.Clamp(mix[i] * gain, short.MinValue, short.MaxValue);
        }

        return frames;
    }

    public void Play(AudioSource source)
    {
        Remove(source);
        if (source.Clip is { IsUnloaded: false } clip)
        {
            _voices.Add(new Voice(source, clip));
        }
    }

    public void Stop(AudioSource source) => Remove(source);

    public void Pause(AudioSource source) => Find(source)?.SetPaused(true);

    public void Resume(AudioSource source) => Find(source)?.SetPaused(false);

    public void Ended(AudioSource source)
    {
        // The tail plays out on the mixer's own position; the voice goes when its clip ends.
        Find(source)?.Detach();
    }

    public void Looped(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume) => Find(source)?.SetVolume(volume);

    public void SetPitch(AudioSource source, float pitch) => Find(source)?.SetPitch(pitch);

    public void Release(AudioSource source) => Remove(source);

    private Voice? Find(AudioSource source)
    {
        foreach (var v in _voices)
        {
            if (v.Source == source)
            {
                return v;
            }
        }

        return null;
    }

    private void Remove(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source == source)
            {
                _voices.RemoveAt(i);
            }
        }
    }

    private sealed class Voice(AudioSource source, AudioClip clip)
    {
        private double _position;
        private float _volume = source.Volume;
        private float _pitch = source.Pitch;
        private bool _loop = source.Loop;
        private bool _paused;

        public AudioSource? Source { get; private set; } = source;

        public void SetPaused(bool paused) => _paused = paused;

        public void SetVolume(float volume) => _volume = volume;

        public void SetPitch(float pitch) => _pitch = pitch;

        public void Detach()
        {
            Source = null;
            _loop = false;
        }

        /// <summary>Adds this voice to the mix; false once it has nothing more to play.</summary>
        public bool MixInto(Span<float> mix, int outputRate)
        {
            if (clip.IsUnloaded)
            {
                return false;
            }

            if (_paused)
            {
                return true;
            }

            var samples = clip.Samples;
            int channels = clip.Channels;
            int length = clip.FrameCount;
            if (length == 0)
            {
                return false;
            }

            double step = (double)clip.SampleRate / outputRate * _pitch;
            int frames = mix.Length / 2;
            for (int i = 0; i < frames; i++)
            {
                if (_position >= length)
                {
                    if (!_loop)
                    {
                        return false;
                    }

                    _position %= length;
                }

                int a = (int)_position;
                int b = a + 1 < length ? a + 1 : (_loop ? 0 : a);
                float t = (float)(_position - a);
                float left = Lerp(samples[a * channels], samples[b * channels], t);
                float right = channels > 1 ? Lerp(samples[a * channels + 1], samples[b * channels + 1], t) : left;
                mix[i * 2] += left * _volume;
                mix[i * 2 + 1] += right * _volume;
                _position += step;
            }

            return _loop || _position < length;
        }

        private static float Lerp(short a, short b, float t) => a + (b - a) * t;
    }
}
