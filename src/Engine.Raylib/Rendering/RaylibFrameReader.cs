using Raylib_cs;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>Reads the frame being drawn into a buffer it keeps, for filming (call before EndDrawing).</summary>
public sealed unsafe class RaylibFrameReader
{
    private byte[] _pixels = [];

    /// <summary>The last frame read, RGBA8, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels.AsSpan(0, Width * Height * 4);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            int bytes = image.Width * image.Height * 4;
            if (_pixels.Length < bytes)
            {
                _pixels = new byte[bytes];
            }

            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(_pixels);
            Width = image.Width;
            Height = image.Height;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
