using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Reads the frame being drawn into a buffer it keeps, for filming (call before EndDrawing). The
/// pixels come straight from the GL into kept storage and are turned top row first in one pass:
/// raylib's own screen image made and freed two frame-sized buffers a frame (at 1920 × 1080, 8 MB
/// each, zeroed by the system as they were mapped), a third of a filmed frame's main-thread time.
/// </summary>
public sealed unsafe class RaylibFrameReader
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels = FindReadPixels();

    private byte[] _pixels = [];
    private byte[] _bottomUp = [];

    /// <summary>The last frame read, RGBA8, top row first, opaque.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels.AsSpan(0, Width * Height * 4);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Read()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        if (_readPixels == null || w <= 0 || h <= 0)
        {
            ReadThroughImage();
            return;
        }

        int bytes = w * h * 4;
        if (_pixels.Length < bytes)
        {
            _pixels = new byte[bytes];
            _bottomUp = new byte[bytes];
        }

        fixed (byte* raw = _bottomUp)
        {
            _readPixels(0, 0, w, h, GlRgba, GlUnsignedByte, raw);
        }

        // Rows bottom-up to top-down; alpha made opaque, as raylib's screen image is (the
        // framebuffer's alpha is what blending left, not the picture's).
        int row = w * 4;
        for (int y = 0; y < h; y++)
        {
            var from = MemoryMarshal.Cast<byte, uint>(_bottomUp.AsSpan((h - 1 - y) * row, row));
            var to = MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan(y * row, row));
            for (int x = 0; x < from.Length; x++)
            {
                to[x] = from[x] | 0xFF000000u;
            }
        }

        Width = w;
        Height = h;
    }

    /// <summary>raylib's screen image, where the GL call can't be reached.</summary>
    private void ReadThroughImage()
    {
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

    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> FindReadPixels() =>
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Host.GlInfo.Export("glReadPixels");
}
