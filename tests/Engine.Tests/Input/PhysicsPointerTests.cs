using System.Numerics;
using Rushline.Engine.Input;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tests.UI;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests.Input;

public class PhysicsPointerTests
{
    /// <summary>A level-like handler on the parent of the colliders.</summary>
    private sealed class LevelHandler : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = [];

        public RaycastResult Press { get; private set; }

        public void OnPointerDown(PointerEventData e)
        {
            Press = e.PointerPressRaycast;
            Log.Add($"down {e.PointerCurrentRaycast.SceneObject?.Name}");
        }

        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");

        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Position.Y}");

        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    private sealed class World : IDisposable
    {
        public World()
        {
            Ui = new UiFixture(540, 960);
            var scene = Ui.Scene;
            var cam = new SceneObject(scene, "Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 10f, -10f);
            cam.Transform.LookAt(Vector3.Zero);

            var levelObj = new SceneObject(scene, "Level");
            Level = levelObj.AddComponent<LevelHandler>();
            Ground = new SceneObject(scene, "Ground", levelObj.Transform);
            Ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Ui.Scene.RunFrame(1f / 60f);
        }

        public UiFixture Ui { get; }

        public LevelHandler Level { get; }

        public SceneObject Ground { get; }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void PressOnTheGroundReachesTheLevelWithTheHitPoint()
    {
        using var w = new World();
        w.Ui.Pointer(270f, 480f, true);

        Assert.Equal(["down Ground"], w.Level.Log);
        Assert.Same(w.Ground, w.Level.Press.SceneObject);
        Assert.True(Vector3.Distance(Vector3.Zero, w.Level.Press.WorldPosition) < 1e-3f, w.Level.Press.WorldPosition.ToString());
        Assert.Equal(MathF.Sqrt(200f), w.Level.Press.Distance + 0.3f, 2);
        Assert.False(w.Ui.Scene.Pointer.IsPointerOverUi);
    }

    [Fact]
    public void UiInFrontTakesThePressAndTheWorldGetsTheDrag()
    {
        using var w = new World();
        var button = w.Ui.Add<Button>("retry", new Vector2(200f, 200f));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        w.Ui.Pointer(270f, 480f, true);
        w.Ui.Pointer(270f, 480f, false);
        Assert.Equal(1, clicks);
        Assert.Empty(w.Level.Log);

        // A gesture starting beside the button goes to the level and stays with it over the button.
        w.Ui.Pointer(270f, 300f, true);
        w.Ui.Pointer(270f, 320f, true);
        w.Ui.Pointer(270f, 480f, true);
        w.Ui.Pointer(270f, 480f, false);
        Assert.Equal(["down Ground", "begin", "drag 320", "drag 480", "end"], w.Level.Log);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LayerMaskAndTheSwitchKeepTheRayOffTheScene()
    {
        using var w = new World();
        w.Ground.Layer = 8;
        w.Ui.Scene.Pointer.PhysicsLayerMask = ~(1 << 8);
        w.Ui.Pointer(270f, 480f, true);
        w.Ui.Pointer(270f, 480f, false);
        Assert.Empty(w.Level.Log);

        w.Ui.Scene.Pointer.PhysicsLayerMask = ~0;
        w.Ui.Scene.Pointer.PhysicsRaycastEnabled = false;
        w.Ui.Pointer(270f, 480f, true);
        w.Ui.Pointer(270f, 480f, false);
        Assert.Empty(w.Level.Log);

        w.Ui.Scene.Pointer.PhysicsRaycastEnabled = true;
        w.Ui.Pointer(270f, 480f, true);
        Assert.Equal(["down Ground"], w.Level.Log);
    }
}
