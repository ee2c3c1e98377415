using NVorbis;

namespace Rushline.Engine.Audio;

/// <summary>Decodes Ogg Vorbis files into 16-bit clips, headless (no device, no native library).</summary>
public static class OggReader
{
    // A clip holds its whole sound in memory; longer files are music that wants streaming.
    private const long MaximumFrames = 48000L * 60 * 10;

    /// <exception cref="InvalidDataException">The data is not Ogg Vorbis audio this reader decodes.</exception>
    public static AudioClip Read(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate <= 0)
            {
                throw new InvalidDataException($"expected Ogg Vorbis audio with 1 to 8 channels, got {channels} at {rate} Hz");
            }

            var samples = new List<short>(reader.TotalSamples is > 0 and < MaximumFrames ? (int)reader.TotalSamples * channels : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < read; i++)
                {
                    samples.Add((short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f));
                }

                if (samples.Count / channels > MaximumFrames)
                {
                    throw new InvalidDataException($"expected at most {MaximumFrames / 48000 / 60} minutes of audio");
                }
            }

            // A cut stream can end mid-frame.
            int whole = samples.Count - samples.Count % channels;
            return new AudioClip(name, samples.GetRange(0, whole).ToArray(), channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"expected Ogg Vorbis audio: {e.Message}", e);
        }
    }
}
