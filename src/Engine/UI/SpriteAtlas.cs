using Rushline.Engine.Rendering;

namespace Rushline.Engine.UI;

/// <summary>
/// Named sprites, usually cut from one packed texture. Build one from separate images with
/// <see cref="Pack"/>, or add sprites one by one.
/// </summary>
public sealed class SpriteAtlas(string name)
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];

    public string Name { get; } = name;

    public int Count => _ordered.Count;

    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>The packed texture, when the atlas was made by <see cref="Pack"/>.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Adds or replaces the sprite under its name.</summary>
    public void Add(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite.Name, out var old))
        {
            _ordered.Remove(old);
        }

        _sprites[sprite.Name] = sprite;
        _ordered.Add(sprite);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Packs the images into one texture (rows of images, tallest first, with
    /// <paramref name="padding"/> pixels between them) and makes one sprite per image.
    /// </summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Image)> images, int padding = 2, int maxWidth = 2048)
    {
        var atlas = new SpriteAtlas(name);
        if (images.Count == 0)
        {
            return atlas;
        }

        var order = new int[images.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            int c = images[b].Image.Height.CompareTo(images[a].Image.Height);
            return c != 0 ? c : a.CompareTo(b);
        });

        int widest = 0;
        foreach (var (_, image) in images)
        {
            widest = Math.Max(widest, image.Width);
        }

        int limit = Math.Max(maxWidth, widest + 2 * padding);
        var places = new (int X, int Y)[images.Count];
        int x = padding, y = padding, rowHeight = 0, width = 0;
        foreach (int i in order)
        {
            var image = images[i].Image;
            if (x + image.Width + padding > limit && x > padding)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }

            places[i] = (x, y);
            x += image.Width + padding;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        int height = y + rowHeight + padding;
        var texture = new Texture2D(width, height, name);
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i].Image;
            var (px, py) = places[i];
            for (int row = 0; row < image.Height; row++)
            {
                Buffer.BlockCopy(image.Pixels, row * image.Width * 4, texture.Pixels, ((py + row) * width + px) * 4, image.Width * 4);
            }
        }

        texture.Apply();
        atlas.Texture = texture;
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i].Image;
            atlas.Add(new Sprite(texture, images[i].Name) { Rect = (places[i].X, places[i].Y, image.Width, image.Height) });
        }

        return atlas;
    }
}
