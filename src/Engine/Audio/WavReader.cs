using System.Buffers.Binary;

namespace Rushline.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or
/// extensible headers. Samples are converted to 16-bit. Unknown chunks are skipped.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(Stream stream, string name)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Read(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Invalid(name, "not a RIFF/WAVE file");
        }

        int channels = 0;
        int sampleRate = 0;
        int bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    throw Invalid(name, "truncated format chunk");
                }

                var fmt = data.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 26)
                    {
                        throw Invalid(name, "truncated extensible format chunk");
                    }

                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw Invalid(name, "data chunk before the format chunk");
                }

                // Writers that stream sometimes leave the size unset: take what is there.
                int length = (int)Math.Min(size, available);
                return Decode(name, data.Slice(body, length), format, channels, sampleRate, bits);
            }

            pos = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }

        throw Invalid(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, ushort format, int channels, int sampleRate, int bits)
    {
        if (channels is < 1 or > 8)
        {
            throw Invalid(name, $"{channels} channels (1 to 8 supported)");
        }

        if (sampleRate <= 0)
        {
            throw Invalid(name, "sample rate 0");
        }

        bool isFloat = format == FormatFloat;
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            throw Invalid(name, $"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32 or float 32 expected)");
        }

        int bytesPerSample = bits / 8;
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                24 => (short)(s[1] | (s[2] << 8)),
                _ when isFloat => FloatToPcm(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }

        return new AudioClip(name, samples, channels, sampleRate);
    }

    private static short FloatToPcm(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        return (short)MathF.Round(Math.Clamp(value, -1f, 1f) * short.MaxValue);
    }

    private static InvalidDataException Invalid(string name, string problem) => new($"{name}: {problem}");
}
