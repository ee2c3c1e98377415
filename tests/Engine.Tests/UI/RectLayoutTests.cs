using System.Numerics;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests.UI;

public class RectLayoutTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta -> bottom-left and top-right screen corners on 540 x 960 (scale 0.5)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 200f, 100f, 270f, 480f, 370f, 530f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 200f, 100f, 5f, 905f, 105f, 955f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 5f, 10f, 535f, 950f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -40f, 20f, 100f, 60f, 470f, 10f, 520f, 40f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 200f, 0f, 480f, 540f, 580f)]
    public void CornersFollowAnchorsPivotAndScale(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float blX, float blY, float trX, float trY)
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("r", Vector2.Zero);
        rt.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(posX, posY), new(sizeX, sizeY));

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        AssertNear(new Vector3(blX, blY, 0f), corners[0]);
        AssertNear(new Vector3(blX, trY, 0f), corners[1]);
        AssertNear(new Vector3(trX, trY, 0f), corners[2]);
        AssertNear(new Vector3(trX, blY, 0f), corners[3]);

        // The transform's world position is the pivot's screen pixel.
        var pivot = new Vector3(blX + (trX - blX) * pivX, blY + (trY - blY) * pivY, 0f);
        AssertNear(pivot, rt.Transform.Position);
    }

    [Fact]
    public void RootCanvasCoversTheScreenInReferenceUnits()
    {
        using var ui = new UiFixture(540, 960);
        var rect = ui.Canvas.RectTransform.Rect;
        AssertNear(new Vector2(1080f, 1920f), rect.Size);
        AssertNear(new Vector3(270f, 480f, 0f), ui.Canvas.Transform.Position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), ui.Canvas.Transform.LocalScale);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndBack()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("content", new Vector2(400f, 100f), new Vector2(0f, 300f));
        var child = ui.Rect("item", new Vector2(50f, 50f), new Vector2(20f, 0f), parent.SceneObject);
        var before = child.Transform.Position;

        // Scroll the content root 40 screen pixels to the left through its world position.
        var p = parent.Transform.Position;
        parent.Transform.Position = p with { X = p.X - 40f };
        AssertNear(new Vector2(-80f, 300f), parent.AnchoredPosition);
        AssertNear(before - new Vector3(40f, 0f, 0f), child.Transform.Position);

        // And through the anchored position: the world position follows at once.
        parent.AnchoredPosition = new Vector2(0f, 300f);
        AssertNear(before, child.Transform.Position);
        AssertNear(new Vector2(20f, 0f), child.AnchoredPosition);
    }

    [Fact]
    public void ChildAnchoredToAnEdgeFollowsWhenTheParentOrScreenResizes()
    {
        using var ui = new UiFixture(540, 960);
        var parent = ui.Rect("panel", new Vector2(400f, 200f));
        var child = ui.Rect("badge", new Vector2(20f, 20f), parent: parent.SceneObject);
        child.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-5f, -5f), new Vector2(20f, 20f));

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        AssertNear(new Vector3(270f + 100f - 2.5f, 480f + 50f - 2.5f, 0f), corners[2]);

        parent.SizeDelta = new Vector2(600f, 200f);
        child.GetWorldCorners(corners);
        AssertNear(new Vector3(270f + 150f - 2.5f, 480f + 50f - 2.5f, 0f), corners[2]);
        AssertNear(new Vector2(-5f, -5f), child.AnchoredPosition);

        // A wider screen with match-width keeps the scale (1080 px: scale 1) and recentres.
        var right = ui.Rect("right", new Vector2(10f, 10f));
        right.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        ui.Scene.Screen.Width = 1080;
        ui.Scene.Screen.Height = 2400;
        Canvas.ForceUpdateCanvases(ui.Scene);
        right.GetWorldCorners(corners);
        AssertNear(new Vector3(1080f, 1205f, 0f), corners[2]);
    }

    [Fact]
    public void ScreenPointConvertsToRectLocalSpace()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("icon", new Vector2(100f, 100f), new Vector2(200f, -100f));
        rt.Pivot = new Vector2(0f, 0f);

        // Pivot at screen (270 + 100, 480 - 50); one screen pixel is two canvas units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(380f, 440f), out var local));
        AssertNear(new Vector2(20f, 20f), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(380f, 440f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(369f, 440f)));

        rt.Transform.LocalScale = Vector3.Zero;
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(380f, 440f)));
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]
    [InlineData(1440, 1920, 0f, 1.3333334f)]
    public void ScalerBlendsWidthAndHeightLogarithmically(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height, match);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void HorizontalLayoutPlacesChildrenInARowAtOnce()
    {
        using var ui = new UiFixture();
        var row = ui.Rect("row", new Vector2(600f, 100f));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10f;
        group.Padding = new RectOffset(20f, 0f, 0f, 0f);
        group.ChildAlignment = Alignment.Left;
        var a = ui.Rect("a", new Vector2(100f, 40f), parent: row.SceneObject);
        var hidden = ui.Rect("hidden", new Vector2(100f, 40f), parent: row.SceneObject);
        var b = ui.Rect("b", new Vector2(50f, 40f), parent: row.SceneObject);
        hidden.SceneObject.SetActive(false);
        var c = ui.Rect("c", new Vector2(100f, 40f), parent: row.SceneObject);
        c.Transform.LocalScale = Vector3.Zero; // scaled away but still takes its slot

        group.RebuildImmediate();

        // Row's left edge in canvas units is -300; items laid from -280. Screen x = 270 + canvas x / 2.
        Assert.Equal(270f + (-280f + 50f) / 2f, a.Transform.Position.X, 3);
        Assert.Equal(270f + (-170f + 25f) / 2f, b.Transform.Position.X, 3);
        Assert.Equal(270f + (-110f + 50f) / 2f, c.Transform.Position.X, 3);
        Assert.Equal(480f, a.Transform.Position.Y, 3);

        // Centred alignment splits the spare width; expansion with width control fills the row.
        group.ChildAlignment = Alignment.Center;
        group.RebuildImmediate();
        float spare = 580f - 250f - 20f;
        Assert.Equal(270f + (-280f + spare / 2f + 50f) / 2f, a.Transform.Position.X, 3);

        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        group.RebuildImmediate();
        Assert.Equal(100f + spare / 3f, a.Rect.Width, 3);
        Assert.Equal(50f + spare / 3f, b.Rect.Width, 3);
        var corners = new Vector3[4];
        c.Transform.LocalScale = Vector3.One;
        c.GetWorldCorners(corners);
        Assert.Equal(270f + 300f / 2f, corners[2].X, 3);
    }

    [Fact]
    public void LayoutIsRebuiltBeforeEachFrameDraws()
    {
        using var ui = new UiFixture();
        var row = ui.Rect("row", new Vector2(600f, 100f));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = ui.Rect("a", new Vector2(100f, 40f), parent: row.SceneObject);
        var b = ui.Rect("b", new Vector2(100f, 40f), parent: row.SceneObject);
        Canvas.ForceUpdateCanvases(ui.Scene);
        Assert.Equal(a.Transform.Position.X + 50f, b.Transform.Position.X, 3);

        a.SceneObject.SetActive(false);
        Canvas.ForceUpdateCanvases(ui.Scene);
        Assert.Equal(270f - 300f / 2f + 25f, b.Transform.Position.X, 3);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        using var ui = new UiFixture();
        var outer = ui.Rect("outer", new Vector2(10f, 10f));
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Rect("inner", new Vector2(10f, 10f), parent: outer.SceneObject);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.4f;
        var image = ui.Add<Image>("image", new Vector2(10f, 10f), parent: inner.SceneObject);
        image.Color = new Color(1f, 0.5f, 0.25f, 0.8f);

        var c = image.DrawColor;
        Assert.Equal(0.16f, c.A, 5);
        Assert.Equal(0.5f, c.G, 5);

        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.32f, image.DrawColor.A, 5);

        innerGroup.Enabled = false;
        Assert.Equal(0.4f, image.DrawColor.A, 5);
    }
}
