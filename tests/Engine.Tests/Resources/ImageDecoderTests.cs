using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;

namespace Rushline.Engine.Tests.Resources;

/// <summary>Images written by other encoders; expected pixels come from an independent decoder.</summary>
public static class PngFixtures
{
    // 3 x 2, palette with transparency: red, green, blue at alpha 128 / white, black, (100, 150, 200) at alpha 0.
    public static readonly byte[] Palette = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAMAAACqqpYoAAAAElBMVEVklsgAAP//AAAA/wD///8AAADaKPa8AAAAAnRSTlMAgJsrThgAAAAQSURBVAjXY2BiZmRgYWUAAABDABCOsbXKAAAAAElFTkSuQmCC");

    // 3 x 2 grey: 54, 182, 18 / 255, 0, 142.
    public static readonly byte[] Grey = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAAAAAC4HznGAAAAEElEQVQI12Mw2ybE8J+hDwAJqwKM6WrMhAAAAABJRU5ErkJggg==");

    // 6 x 5 RGBA, rows filtered none, sub, up, average, Paeth; and its raw pixels.
    public static readonly byte[] FilteredRgba = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAYAAAAFCAYAAABmWJ3mAAAAiElEQVR4nAF9AIL/AKVNyhglMLsdbRMs3tYjey7ZHj9yH8sZcQEXRJTWMvgJhuskIdXsvqvNuoKF6t/5kXQCZeUFJ2ap9skIdpZ+LdxuFk0AwMtFUKTTA0ze1aEC+TejRC56+9e5G7oxJm0WFQrM0wTL86xv8fjBD3G3iojUmNdYIXO237uKBCETHTwbsvstHQAAAABJRU5ErkJggg==");
    public static readonly byte[] FilteredRgbaPixels = Convert.FromBase64String("pU3KGCUwux1tEyze1iN7LtkeP3IfyxlxF0SU1kk8nVw0YL4xIB5p/tqg7ui5mX9cfCmZ/a/lkyU81lSvTfrXFCegrrP+6SMvivIhH57kkcWxC+y1Vjv8Hm+TQn7LyP4pVeXNjkbcjtS3wnZNKlpNdncG+F2GkAJK");

    // 6 x 5 RGB, rows filtered Paeth, average, up, sub, none; and its raw pixels.
    public static readonly byte[] FilteredRgb = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAYAAAAFCAIAAADpOgqxAAAAaklEQVR4nAFfAKD/BNa9o2peRoiw4wFqKgTqa1VLgAPo2l3RCzXctFSC8JJTKxxAX0EC6wNL1MH3UviPJ4sdNQaKuP9ZAQ2YLngjJzG3U7zx0lsR7C9CqAAOj/GEY7DksropcDR08GSsaPcQfiwhRlKi3QAAAABJRU5ErkJggg==");
    public static readonly byte[] FilteredRgbPixels = Convert.FromBase64String("1r2jQBvpyMvMyTX2zR9hImrhUziuGjQATTO6DSRqwEyBsbryPjv57vX3nytJNK+H9VILablLDZguhbtVtnKocmN6zXRm/LYODo/xhGOw5LK6KXA0dPBkrGj3");
}

public class ImageDecoderTests
{
    [Fact]
    public void Every_filter_type_decodes_to_the_original_pixels()
    {
        var rgba = ImageDecoder.Decode(PngFixtures.FilteredRgba);
        Assert.Equal((6, 5), (rgba.Width, rgba.Height));
        Assert.Equal(PngFixtures.FilteredRgbaPixels, rgba.Pixels);

        var rgb = ImageDecoder.Decode(PngFixtures.FilteredRgb);
        var expected = new byte[6 * 5 * 4];
        for (int i = 0; i < 30; i++)
        {
            expected[i * 4] = PngFixtures.FilteredRgbPixels[i * 3];
            expected[i * 4 + 1] = PngFixtures.FilteredRgbPixels[i * 3 + 1];
            expected[i * 4 + 2] = PngFixtures.FilteredRgbPixels[i * 3 + 2];
            expected[i * 4 + 3] = 255;
        }

        Assert.Equal(expected, rgb.Pixels);
    }

    [Fact]
    public void Palette_and_grey_images_expand_to_rgba_with_row_zero_at_the_top()
    {
        var palette = ImageDecoder.Decode(PngFixtures.Palette, "dot");
        Assert.Equal("dot", palette.Name);
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), palette.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), palette.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(100, 150, 200, 0), palette.GetPixel(2, 1));

        var grey = ImageDecoder.Decode(PngFixtures.Grey);
        Assert.Equal(Color.FromBytes(182, 182, 182, 255), grey.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(142, 142, 142, 255), grey.GetPixel(2, 1));
    }

    /// <summary>The pixels the fixtures were written from: 7 x 5, alpha 128 where (x + y) is a multiple of 3.</summary>
    private static byte[] SourcePixels()
    {
        var pixels = new byte[7 * 5 * 4];
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                int i = (y * 7 + x) * 4;
                pixels[i] = (byte)((x * 37 + y * 11) % 256);
                pixels[i + 1] = (byte)((x * 5 + y * 71) % 256);
                pixels[i + 2] = (byte)((x * x * 13 + y * 3) % 256);
                pixels[i + 3] = (byte)((x + y) % 3 == 0 ? 128 : 255);
            }
        }

        return pixels;
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fixtures", name));

    [Theory]
    [InlineData("interlaced.png", 8, 1)]
    [InlineData("sixteen-bit.png", 16, 0)]
    public void Interlaced_and_sixteen_bit_pngs_decode_to_their_source_pixels(string file, int bitDepth, int interlace)
    {
        var data = Fixture(file);
        Assert.Equal((bitDepth, interlace), (data[24], data[28]));

        var texture = ImageDecoder.Decode(data, file);

        Assert.Equal((7, 5), (texture.Width, texture.Height));
        Assert.Equal(SourcePixels(), texture.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_close_to_its_source_with_row_zero_at_the_top()
    {
        var texture = ImageDecoder.Decode(Fixture("quadrants.jpg"), "quadrants");

        Assert.Equal((16, 16), (texture.Width, texture.Height));
        (int X, int Y, byte R, byte G, byte B)[] quadrants = [(3, 3, 220, 40, 40), (12, 3, 40, 200, 60), (3, 12, 30, 60, 210), (12, 12, 240, 230, 200)];
        foreach (var (x, y, r, g, b) in quadrants)
        {
            int i = (y * 16 + x) * 4;
            var p = texture.Pixels;
            Assert.True(Math.Abs(p[i] - r) <= 6 && Math.Abs(p[i + 1] - g) <= 6 && Math.Abs(p[i + 2] - b) <= 6 && p[i + 3] == 255,
                $"({x}, {y}): expected about ({r}, {g}, {b}), got ({p[i]}, {p[i + 1]}, {p[i + 2]}, {p[i + 3]})");
        }
    }

    [Fact]
    public void Jpeg_and_sixteen_bit_images_load_headless_through_the_asset_loader()
    {
        using var a = new TestAssets();
        File.WriteAllBytes(Path.Combine(a.Root, "Photo.jpg"), Fixture("quadrants.jpg"));
        File.WriteAllBytes(Path.Combine(a.Root, "Deep.png"), Fixture("sixteen-bit.png"));

        Assert.Equal(16, a.Loader.Load<Texture2D>("Photo")!.Width);
        Assert.Equal(SourcePixels(), a.Loader.Load<Texture2D>("Deep")!.Pixels);
        Assert.Equal(7, a.Loader.Load<Sprite>("Deep")!.Texture.Width);
    }

    [Fact]
    public void Damaged_files_are_refused_with_a_reason()
    {
        Assert.StartsWith("expected a PNG or JPEG image", Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode("GIF89a.."u8.ToArray())).Message);
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(PngFixtures.FilteredRgba[..60]));
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode([]));
    }
}
