using System.Numerics;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Engine.Raylib.Tests.Support;
using RL = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Tests.Rendering;

[Collection(RaylibWindowCollection.Name)]
public sealed unsafe class FrameReaderTests
{
    [WindowFact]
    public void A_frame_reads_as_raylib_s_own_screen_image_top_row_first_and_opaque()
    {
        _ = SharedWindow.Host;
        var reader = new RaylibFrameReader();
        for (int round = 0; round < 2; round++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(10, 20, 30, 0));
            RL.DrawRectangle(5, 7, 40, 12, new Raylib_cs.Color(250, 10, 90, 255));
            RL.DrawCircleV(new Vector2(100 + round * 30, 200), 33f, new Raylib_cs.Color(20, 200, 120, 128));
            reader.Read();
            var image = RL.LoadImageFromScreen();
            RL.EndDrawing();
            try
            {
                Assert.Equal((image.Width, image.Height), (reader.Width, reader.Height));
                Assert.True(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).SequenceEqual(reader.Pixels), $"round {round}: the frames differ");
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }

        // The top-left rectangle is at the start of the buffer.
        Assert.Equal(250, reader.Pixels[((8 * reader.Width) + 6) * 4]);
    }
}
