/*
 * Decoding runs in three passes over a byte array held wholly in memory. Decode first walks the
 * chunks, keeping the header values, the palette and the joined compressed data; it then inflates
 * that data into one buffer of filtered rows, and finally restores the rows from top to bottom and
 * widens each pixel to four bytes. Unfilter restores a single row and needs the finished row above
 * it, so rows cannot be taken out of order. All state is local to the call, and the refusals coded
 * here are thrown as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.Resources;

/// <summary>
/// Reads 8-bit, non-interlaced PNG images (grey, grey with alpha, RGB, RGBA and palette) into RGBA8
/// textures. That covers what the game's sprites are saved as; anything else is refused with a reason.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <exception cref="InvalidDataException">The data is not a PNG this decoder reads.</exception>
    public static Texture2D Decode(byte[] data, string name = "texture")
    {
        // The length test comes first because AsSpan(0, 8) would itself throw on shorter input.
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("expected a PNG file (the signature is missing)");
        }

        // The colour type of -1 means no IHDR has been read; the check after the loop relies on
        // it.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            // Eight bytes are the length and type fields that open a chunk. Running out of data
            // before IEND ends up here.
            if (pos + 8 > data.Length)
            {
                throw new InvalidDataException("expected another chunk; the PNG file is cut short");
            }

            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A chunk takes 12 bytes besides its data: length, type and a trailing CRC, 4 each.
            // The sum is done in long so that a huge stated length cannot wrap round and pass the
            // test.
            if (length < 0 || pos + 12 + (long)length > data.Length)
            {
                throw new InvalidDataException($"chunk {type}: expected {length} bytes of data; the PNG file is cut short");
            }

            var body = data.AsSpan(pos + 8, length);
            // Types without a case are skipped by the step at the end of the loop.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int bitDepth = body[8];
                    colorType = body[9];
                    if (bitDepth != 8)
                    {
                        throw new InvalidDataException($"IHDR bit depth: expected 8, got {bitDepth}");
                    }

                    if (colorType is not (0 or 2 or 3 or 4 or 6))
                    {
                        throw new InvalidDataException($"IHDR colour type: expected 0, 2, 3, 4 or 6, got {colorType}");
                    }

                    if (body[12] != 0)
                    {
                        throw new InvalidDataException("IHDR interlace: expected a non-interlaced image");
                    }

                    // The product is taken in long so it cannot overflow. The limit of 67,108,864
                    // pixels also keeps the int arithmetic for row offsets and buffer sizes below
                    // in range, even at four bytes a pixel plus a filter byte per row.
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 26)
                    {
                        throw new InvalidDataException($"IHDR size: expected a positive size of at most 64 M pixels, got {width} x {height}");
                    }

                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at any byte, so the
                    // pieces are joined here and inflated only after the loop.
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + length;
        }

        if (colorType < 0)
        {
            throw new InvalidDataException("expected an IHDR chunk first");
        }

        if (colorType == 3 && palette == null)
        {
            throw new InvalidDataException("expected a PLTE chunk for a palette image");
        }

        // At 8 bits a channel this is also the bytes per pixel that Unfilter needs. An RGB image 3
        // wide has a stride of 9, and 10 bytes a row in raw with the leading filter byte.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, hence the loop; only 0 means the
                // stream has ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException($"image data: expected {raw.Length} bytes, got {read}");
                }

                read += n;
            }
        }

        var texture = new Texture2D(width, height, name);
        var pixels = texture.Pixels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap roles after each row, so no row is copied.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            Unfilter(raw[row], raw.AsSpan(row + 1, stride), previous, line, channels, y);
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = line[x];
                        pixels[o + 3] = 255;
                        break;
                    case 4:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = line[x * 2];
                        pixels[o + 3] = line[x * 2 + 1];
                        break;
                    case 2:
                        pixels[o] = line[x * 3];
                        pixels[o + 1] = line[x * 3 + 1];
                        pixels[o + 2] = line[x * 3 + 2];
                        pixels[o + 3] = 255;
                        break;
                    case 3:
                        int index = line[x];
                        // Tests the entry's last byte: a 6-byte palette accepts index 1 (byte 5)
                        // and refuses index 2 (byte 8).
                        if (index * 3 + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException($"pixel ({x}, {y}): palette index {index} is past the palette's end");
                        }

                        pixels[o] = palette[index * 3];
                        pixels[o + 1] = palette[index * 3 + 1];
                        pixels[o + 2] = palette[index * 3 + 2];
                        // tRNS may list fewer entries than the palette; the rest are opaque.
                        pixels[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    default:
                        pixels[o] = line[x * 4];
                        pixels[o + 1] = line[x * 4 + 1];
                        pixels[o + 2] = line[x * 4 + 2];
                        pixels[o + 3] = line[x * 4 + 3];
                        break;
                }
            }

            (previous, line) = (line, previous);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Adds a prediction from restored neighbours to each byte, keeping the low 8 bits: 200 + 100
    /// gives 44. dst is filled left to right, so dst[i - bpp] is already restored when it is read;
    /// the first bpp bytes have no left neighbour and use 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, byte[] up, byte[] dst, int bpp, int y)
    {
        int n = src.Length;
        switch (filter)
        {
            case 0:
                src.CopyTo(dst);
                break;
            case 1:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = (byte)(src[i] + (i >= bpp ? dst[i - bpp] : 0));
                }

                break;
            case 2:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = (byte)(src[i] + up[i]);
                }

                break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    int left = i >= bpp ? dst[i - bpp] : 0;
                    // The sum is an int, so 255 and 254 average to 254 without losing the carry.
                    dst[i] = (byte)(src[i] + ((left + up[i]) >> 1));
                }

                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? dst[i - bpp] : 0;
                    int b = up[i];
                    int c = i >= bpp ? up[i - bpp] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For
                    // a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is
                    // used. Changing the tie order would corrupt the image.
                    int predictor = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                    dst[i] = (byte)(src[i] + predictor);
                }

                break;
            default:
                throw new InvalidDataException($"row {y}: expected a filter type from 0 to 4, got {filter}");
        }
    }
}
