using System.Numerics;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests.UI;

public class SpriteAtlasTests
{
    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        t.SetPixel(w - 1, h - 1, Color.White);
        return t;
    }

    [Fact]
    public void PackedSpritesShowTheirOwnPixels()
    {
        var images = new List<(string, Texture2D)>
        {
            ("small", Solid(8, 4, Color.Red)),
            ("tall", Solid(16, 32, Color.Green)),
            ("wide", Solid(40, 10, Color.Blue)),
        };
        var atlas = SpriteAtlas.Pack("abilities", images, padding: 2, maxWidth: 48);

        Assert.Equal(3, atlas.Count);
        Assert.Null(atlas.GetSprite("missing"));
        foreach (var (name, image) in images)
        {
            var sprite = atlas.GetSprite(name)!;
            Assert.Same(atlas.Texture, sprite.Texture);
            var (x, y, w, h) = sprite.Rect;
            Assert.Equal((image.Width, image.Height), (w, h));
            for (int py = 0; py < h; py++)
            {
                for (int px = 0; px < w; px++)
                {
                    Assert.Equal(image.GetPixel(px, py), sprite.Texture.GetPixel(x + px, y + py));
                }
            }
        }

        // No two sprites overlap.
        var rects = atlas.Sprites.Select(s => s.Rect).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void NativeSizeAndPreservedAspect()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(200, 100);
        var image = ui.Add<Image>("img", new Vector2(300f, 300f));
        image.Sprite = new Sprite(tex, "pic") { PixelsPerUnit = 50f };
        image.SetNativeSize();
        Assert.Equal(new Vector2(400f, 200f), image.RectTransform.Size);

        image.RectTransform.SizeDelta = new Vector2(300f, 300f);
        image.PreserveAspect = true;
        var r = image.GetDrawRect();
        Assert.Equal(new Rushline.Engine.UI.Rect(-150f, -75f, 300f, 150f), r);
    }
}
