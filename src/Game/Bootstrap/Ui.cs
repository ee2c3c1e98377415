/*
 * Creates UI objects under a parent and sets up their rectangle or graphics in one call. Node does
 * the layout work, and Centered, Stretch and Label only choose anchors for it. Image and Text add
 * a component to an object that already exists, so a caller makes the node first and decorates it
 * after. No state is kept between calls.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Game.Bootstrap;

/// <summary>Small helpers for building the game's UI in code (reference resolution 1080×1920).</summary>
internal static class Ui
{
    public static SceneObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(parent.SceneObject.Scene, name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, pivot, position, size);
        return obj;
    }

    public static SceneObject Centered(string name, Transform parent, Vector2 position, Vector2 size) =>
        Node(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>
    /// Zero position and zero size over anchors (0, 0) to (1, 1) make the child cover its parent.
    /// </summary>
    public static SceneObject Stretch(string name, Transform parent)
    {
        var obj = Node(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return obj;
    }

    public static Image Image(SceneObject obj, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple, bool raycast = true)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Text(SceneObject obj, string content, float size, Color color, Alignment alignment = Alignment.Center, bool bold = true, bool outline = false)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Outline = outline;
        // Colour and width are set even when the outline is off, so turning Outline on later needs
        // no more setup.
        text.OutlineColor = new Color(0f, 0f, 0f, 0.55f);
        text.OutlineWidth = 4f;
        return text;
    }

    /// <summary>
    /// The one anchor is also the pivot, so (1, 1) pins that corner of the label to the same corner
    /// of its parent, and position is the offset from there.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, Color color, Alignment alignment = Alignment.Center, bool outline = true)
    {
        var obj = Node(name, parent, anchor, anchor, anchor, position, size);
        return Text(obj, content, fontSize, color, alignment, true, outline);
    }

    public static Sprite Sprite(Texture2D texture, float border = 0f) => new(texture, texture.Name)
    {
        Border = new Vector4(border),
    };
}
