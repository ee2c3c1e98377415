using Rushline.Engine.Rendering;
using StbImageSharp;

namespace Rushline.Engine.Resources;

/// <summary>
/// Reads PNG (any bit depth, colour type and interlacing) and JPEG images into RGBA8 textures,
/// top row first, with no window or graphics device.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The file types image assets are read from.</summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <exception cref="InvalidDataException">The data is not an image this decoder reads.</exception>
    public static Texture2D Decode(byte[] data, string name = "texture")
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"expected a PNG or JPEG image: {e.Message}", e);
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            throw new InvalidDataException($"expected a PNG or JPEG image, got {image.Width} x {image.Height} pixels");
        }

        var texture = new Texture2D(image.Width, image.Height, name);
        image.Data.AsSpan(0, texture.Pixels.Length).CopyTo(texture.Pixels);
        return texture;
    }
}
