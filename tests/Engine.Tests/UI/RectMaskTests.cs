using System.Numerics;
using Rushline.Engine.Input;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests.UI;

public class RectMaskTests
{
    private sealed class Presses : Graphic, IPointerDownHandler
    {
        public int Count { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void AMaskClipsHitsOnWhatItHoldsAndNestedMasksIntersect()
    {
        // 540×960 at half scale: the 400×200 mask spans screen x 170..370, y 430..530.
        using var ui = new UiFixture();
        var outer = ui.Rect("Outer", new Vector2(400f, 200f));
        outer.SceneObject.AddComponent<RectMask>();

        // A child twice as wide as its mask, pushed to the right.
        var child = ui.Add<Presses>("Child", new Vector2(800f, 100f), new Vector2(300f, 0f), outer.SceneObject);
        Canvas.ForceUpdateCanvases(ui.Scene);
        Assert.Equal(new Rect(170f, 430f, 200f, 100f), outer.SceneObject.GetComponent<RectMask>()!.ScreenRect);

        ui.Pointer(360f, 480f, true);
        ui.Pointer(360f, 480f, false);
        Assert.Equal(1, child.Count);

        // Outside the mask but on the child: no hit.
        ui.Pointer(400f, 480f, true);
        ui.Pointer(400f, 480f, false);
        Assert.Equal(1, child.Count);

        var inner = ui.Rect("Inner", new Vector2(200f, 200f), new Vector2(-200f, 0f), outer.SceneObject);
        inner.SceneObject.AddComponent<RectMask>();
        child.Transform.SetParent(inner.Transform, keepWorld: true);
        Assert.Equal(new Rect(170f, 430f, 50f, 100f), RectMask.ClipOf(child.SceneObject));

        outer.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        inner.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        ui.Pointer(400f, 480f, true);
        ui.Pointer(400f, 480f, false);
        Assert.Equal(2, child.Count);
        Assert.Null(RectMask.ClipOf(child.SceneObject));
    }
}
