using System.Numerics;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests.UI;

/// <summary>A scene with one overlay canvas scaled from a 1080 × 1920 reference.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960, float match = 0f, int sortOrder = 0)
    {
        Scene = new Scene();
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        Canvas = AddCanvas("Canvas", sortOrder, match);
    }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder, float match = 0f)
    {
        var obj = new SceneObject(Scene, name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>A centred rectangle of the given size under <paramref name="parent"/> (the canvas by default).</summary>
    public RectTransform Rect(string name, Vector2 size, Vector2 anchoredPosition = default, SceneObject? parent = null)
    {
        var obj = new SceneObject(Scene, name, (parent ?? Canvas.SceneObject).Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    public T Add<T>(string name, Vector2 size, Vector2 anchoredPosition = default, SceneObject? parent = null) where T : Component, new()
    {
        var rt = Rect(name, size, anchoredPosition, parent);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>Reports the pointer and runs one frame.</summary>
    public void Pointer(float x, float y, bool pressed)
    {
        Scene.Pointer.SetPointer(new Vector2(x, y), pressed);
        Scene.RunFrame(1f / 60f);
    }

    public void Dispose() => Scene.Dispose();
}
