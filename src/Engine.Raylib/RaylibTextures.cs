using Raylib_cs;
using EngineTexture = Rushline.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Rushline.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, updated when the texture's Version
/// changes. GPU textures die with the window, so call <see cref="UnloadAll"/> before closing it.
/// </summary>
public static unsafe class RaylibTextures
{
    private static readonly Dictionary<EngineTexture, Entry> _entries = [];

    /// <summary>The 1 × 1 white texture raylib keeps for untextured drawing.</summary>
    public static RlTexture White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public static int LoadedCount => _entries.Count;

    /// <summary>The uploaded texture, brought up to date with the engine texture first.</summary>
    public static RlTexture Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }

            entry.Version = texture.Version;
            entry.Smooth = !texture.Smooth;
            entry.Repeat = !texture.Repeat;
            _entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Texture, pixels);
            }

            entry.Version = texture.Version;
        }

        if (entry.Smooth != texture.Smooth)
        {
            entry.Smooth = texture.Smooth;
            Raylib_cs.Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }

        if (entry.Repeat != texture.Repeat)
        {
            entry.Repeat = texture.Repeat;
            Raylib_cs.Raylib.SetTextureWrap(entry.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }

        return entry.Texture;
    }

    public static bool IsLoaded(EngineTexture texture) => _entries.ContainsKey(texture);

    /// <summary>Frees the GPU copy; the next <see cref="Get"/> uploads it again.</summary>
    public static void Unload(EngineTexture texture)
    {
        if (_entries.Remove(texture, out var entry))
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }
    }

    public static void UnloadAll()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        _entries.Clear();
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public bool Smooth;
        public bool Repeat;
    }
}
