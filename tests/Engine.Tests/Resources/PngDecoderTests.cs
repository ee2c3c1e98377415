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

public class PngDecoderTests
{
    [Fact]
    public void Every_filter_type_decodes_to_the_original_pixels()
    {
        var rgba = PngDecoder.Decode(PngFixtures.FilteredRgba);
        Assert.Equal((6, 5), (rgba.Width, rgba.Height));
        Assert.Equal(PngFixtures.FilteredRgbaPixels, rgba.Pixels);

        var rgb = PngDecoder.Decode(PngFixtures.FilteredRgb);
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
        var palette = PngDecoder.Decode(PngFixtures.Palette, "dot");
        Assert.Equal("dot", palette.Name);
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), palette.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), palette.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(100, 150, 200, 0), palette.GetPixel(2, 1));

        var grey = PngDecoder.Decode(PngFixtures.Grey);
        Assert.Equal(Color.FromBytes(182, 182, 182, 255), grey.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(142, 142, 142, 255), grey.GetPixel(2, 1));
    }

    [Fact]
    public void Unsupported_or_damaged_files_are_refused_with_a_reason()
    {
        var sixteenBit = (byte[])PngFixtures.Grey.Clone();
        sixteenBit[24] = 16;
        Assert.Equal("IHDR bit depth: expected 8, got 16", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(sixteenBit)).Message);

        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a.."u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(PngFixtures.FilteredRgba[..60]));
    }
}
