using Rushline.Engine.Rendering;

namespace Rushline.Engine.Raylib.Tests;

public class RaylibColorsTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(-0.25f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(0.499f, 127)]
    public void A_channel_becomes_the_nearest_byte_and_saturates_outside_the_range(float channel, int expected)
    {
        Assert.Equal(expected, Color.ToByte(channel));
        Assert.Equal(expected, RaylibColors.ToRl(new Color(channel, 0f, 0f, 1f)).R);
    }

    [Fact]
    public void A_texture_pixel_and_a_drawn_colour_get_the_same_bytes_ties_included()
    {
        // Every byte's midpoint and its neighbours: a second rounding rule (halves to even) differs at the ties.
        var texture = new Texture2D(1, 1);
        var wrong = new List<string>();
        for (int k = 0; k < 255; k++)
        {
            foreach (float channel in new[] { (k + 0.5f) / 255f, MathF.BitDecrement((k + 0.5f) / 255f), MathF.BitIncrement((k + 0.5f) / 255f), k / 255f })
            {
                texture.SetPixel(0, 0, new Color(channel, channel, channel, channel));
                var drawn = RaylibColors.ToRl(new Color(channel, channel, channel, channel));
                if (texture.Pixels[0] != drawn.R || texture.Pixels[3] != drawn.A)
                {
                    wrong.Add($"{channel:R}: texture {texture.Pixels[0]}, drawn {drawn.R}");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }
}
