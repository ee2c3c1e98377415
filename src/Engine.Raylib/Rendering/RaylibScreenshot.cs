using Raylib_cs;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>Reads back the frame being drawn (call before EndDrawing).</summary>
public static unsafe class RaylibScreenshot
{
    /// <summary>Saves the current frame as a PNG, creating the folders in the path. False on failure.</summary>
    public static bool Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Pending batched drawing is not in the framebuffer until flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The current frame as RGBA8 pixels, top row first.</summary>
    public static byte[] Capture(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
