using System.Numerics;
using Rushline.Engine.Input;
using Rushline.Engine.Tests.UI;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests.Input;

public class PointerEventTests
{
    /// <summary>Records every pointer event it gets, with the object it sits on.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = [];

        public void OnPointerDown(PointerEventData e) => Log.Add($"down {Name}");

        public void OnPointerUp(PointerEventData e) => Log.Add($"up {Name}");

        public void OnPointerClick(PointerEventData e) => Log.Add($"click {Name}");

        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {Name}");

        public void OnDrag(PointerEventData e) => Log.Add($"drag {Name} {e.Position.X}");

        public void OnEndDrag(PointerEventData e) => Log.Add($"end {Name}");
    }

    /// <summary>Stands in for the 3D scene: hits one object everywhere, behind all UI.</summary>
    private sealed class WorldStandIn(SceneObject target) : IRaycaster
    {
        public int SortOrder => int.MinValue;

        public void Raycast(PointerEventData data, List<RaycastResult> results) =>
            results.Add(new RaycastResult { SceneObject = target, Module = this, Distance = 5f });
    }

    /// <summary>Reports no hit and notes the pressed flag it saw on each query.</summary>
    private sealed class FlagWatcher : IRaycaster
    {
        public List<bool> Seen { get; } = [];

        public int SortOrder => 0;

        public void Raycast(PointerEventData data, List<RaycastResult> results) => Seen.Add(data.EligibleForClick);
    }

    [Fact]
    public void ButtonOverTheWorldTakesTheClickAndTheWorldGetsTheRest()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var world = new SceneObject(ui.Scene, "ground");
        world.AddComponent<Recorder>().Log = log;
        ui.Scene.Pointer.AddRaycaster(new WorldStandIn(world));

        var button = ui.Add<Button>("retry", new Vector2(200f, 200f));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Pointer(270f, 480f, true);
        ui.Pointer(270f, 480f, false);
        Assert.Equal(1, clicks);
        Assert.Empty(log);

        ui.Pointer(20f, 20f, true);
        ui.Pointer(20f, 20f, false);
        Assert.Equal(["down ground", "up ground", "click ground"], log);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AWatcherSeesGesturesOverItsAreaWithoutTakingThem()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var world = new SceneObject(ui.Scene, "ground");
        world.AddComponent<Recorder>().Log = log;
        ui.Scene.Pointer.AddRaycaster(new WorldStandIn(world));

        // The left half of the screen, with no graphic: it takes no hits.
        var watcher = ui.Rect("watcher", new Vector2(540f, 1920f), new Vector2(-270f, 0f));
        watcher.SceneObject.AddComponent<Recorder>().Log = log;
        ui.Scene.Pointer.AddWatcher(watcher.SceneObject);

        ui.Pointer(100f, 100f, true);
        ui.Pointer(105f, 100f, true);
        ui.Pointer(130f, 100f, true);
        ui.Pointer(300f, 100f, true);
        ui.Pointer(300f, 100f, false);
        Assert.Equal(
            ["down ground", "down watcher", "begin ground", "drag ground 130", "drag watcher 130", "drag ground 300", "drag watcher 300", "end ground", "up ground", "click ground", "up watcher"],
            log);

        // A press outside its area is not its gesture; a removed watcher sees nothing.
        log.Clear();
        ui.Pointer(400f, 100f, true);
        ui.Pointer(400f, 100f, false);
        ui.Scene.Pointer.RemoveWatcher(watcher.SceneObject);
        ui.Pointer(100f, 100f, true);
        ui.Pointer(100f, 100f, false);
        Assert.Equal(["down ground", "up ground", "click ground", "down ground", "up ground", "click ground"], log);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAbove()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("panel", new Vector2(400f, 400f));
        var rec = panel.SceneObject.AddComponent<Recorder>();
        var icon = ui.Add<Image>("icon", new Vector2(100f, 100f), parent: panel.SceneObject);
        var label = ui.Add<Text>("label", new Vector2(100f, 100f), parent: icon.SceneObject);
        label.RaycastTarget = true;

        ui.Pointer(270f, 480f, true);
        Assert.Equal(label.SceneObject, ui.Scene.Pointer.EventData.PointerPressRaycast.SceneObject);
        Assert.Equal(panel.SceneObject, ui.Scene.Pointer.EventData.PointerPress);
        ui.Pointer(270f, 480f, false);
        Assert.Equal(["down panel", "up panel", "click panel"], rec.Log);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(15f, true)]
    public void DragBeginsOnlyPastTheThreshold(float move, bool drags)
    {
        using var ui = new UiFixture();
        var area = ui.Add<HitArea>("area", new Vector2(1080f, 1920f));
        var rec = area.SceneObject.AddComponent<Recorder>();

        ui.Pointer(100f, 100f, true);
        ui.Pointer(100f + move, 100f, true);
        ui.Pointer(100f + move, 100f, true);
        ui.Pointer(100f + move, 100f, false);

        string[] expected = drags
            ? ["down area", "begin area", $"drag area {100f + move}", "end area", "up area", "click area"]
            : ["down area", "up area", "click area"];
        Assert.Equal(expected, rec.Log);
    }

    [Fact]
    public void DragAndReleaseStayWithThePressTargetAfterThePointerLeaves()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Image>("a", new Vector2(200f, 200f), new Vector2(-300f, 0f));
        var b = ui.Add<Image>("b", new Vector2(200f, 200f), new Vector2(300f, 0f));
        var log = new List<string>();
        a.SceneObject.AddComponent<Recorder>().Log = log;
        b.SceneObject.AddComponent<Recorder>().Log = log;

        ui.Pointer(120f, 480f, true);   // over a
        ui.Pointer(140f, 480f, true);   // still over a: begins
        ui.Pointer(420f, 480f, true);   // over b
        ui.Pointer(420f, 480f, true);   // no movement: no drag event
        ui.Pointer(420f, 480f, false);  // released over b: no click

        Assert.Equal(["down a", "begin a", "drag a 140", "drag a 420", "end a", "up a"], log);
    }

    [Fact]
    public void ClickNeedsTheReleaseOverThePressedObject()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("b", new Vector2(200f, 200f));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Pointer(270f, 480f, true);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 1f), button.GetComponent<Image>()!.Tint);
        ui.Pointer(500f, 900f, false);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        // Pressing outside and releasing on it is no click either.
        ui.Pointer(500f, 900f, true);
        ui.Pointer(270f, 480f, false);
        Assert.Equal(0, clicks);

        button.Interactable = false;
        ui.Pointer(270f, 480f, true);
        ui.Pointer(270f, 480f, false);
        Assert.Equal(0, clicks);

        button.Interactable = true;
        ui.Pointer(270f, 480f, true);
        ui.Pointer(275f, 480f, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HigherCanvasWinsAndGroupsCanLetThePointerThrough()
    {
        using var ui = new UiFixture(sortOrder: 0);
        var top = ui.AddCanvas("Top", 10);
        var log = new List<string>();
        var low = ui.Add<HitArea>("low", new Vector2(1080f, 1920f));
        low.SceneObject.AddComponent<Recorder>().Log = log;
        var overlay = new SceneObject(ui.Scene, "blocker", top.Transform);
        overlay.AddComponent<RectTransform>().StretchToParent();
        overlay.AddComponent<HitArea>();
        overlay.AddComponent<Recorder>().Log = log;

        ui.Pointer(50f, 50f, true);
        ui.Pointer(50f, 50f, false);
        Assert.Equal(["down blocker", "up blocker", "click blocker"], log);

        log.Clear();
        var group = overlay.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.BlocksRaycasts = false;
        ui.Pointer(50f, 50f, true);
        ui.Pointer(50f, 50f, false);
        Assert.Equal(["down low", "up low", "click low"], log);

        log.Clear();
        overlay.AddComponent<Image>().RaycastTarget = false;
        group.BlocksRaycasts = true;
        overlay.GetComponent<HitArea>()!.RaycastTarget = false;
        ui.Pointer(50f, 50f, true);
        ui.Pointer(50f, 50f, false);
        Assert.Equal(["down low", "up low", "click low"], log);
    }

    [Fact]
    public void CustomRaycasterIsAskedEveryFrameWithThePressedFlag()
    {
        using var ui = new UiFixture();
        var watcher = new FlagWatcher();
        ui.Scene.Pointer.AddRaycaster(watcher);
        ui.Add<HitArea>("area", new Vector2(1080f, 1920f));

        ui.Pointer(10f, 10f, false);
        ui.Pointer(10f, 10f, true);
        ui.Pointer(10f, 10f, true);
        ui.Pointer(10f, 10f, false);
        ui.Pointer(10f, 10f, false);

        // The flag is set by the press and cleared by the release, after each frame's query.
        Assert.Equal([false, false, true, true, false], watcher.Seen);

        ui.Scene.Pointer.RemoveRaycaster(watcher);
        ui.Pointer(10f, 10f, true);
        Assert.Equal(5, watcher.Seen.Count);
    }

    [Fact]
    public void DisabledSystemSendsNothingAndAHeldPointerDoesNotPressOnReturn()
    {
        using var ui = new UiFixture();
        var area = ui.Add<HitArea>("area", new Vector2(1080f, 1920f));
        var rec = area.SceneObject.AddComponent<Recorder>();
        var pointer = ui.Scene.Pointer;

        ui.Pointer(100f, 100f, true);
        pointer.Enabled = false;
        ui.Pointer(200f, 100f, true);
        ui.Pointer(200f, 100f, false);
        ui.Pointer(200f, 100f, true);
        pointer.Enabled = true;
        ui.Pointer(300f, 100f, true);
        ui.Pointer(300f, 100f, false);
        Assert.Equal(["down area"], rec.Log);

        ui.Pointer(300f, 100f, true);
        ui.Pointer(300f, 100f, false);
        Assert.Equal(["down area", "down area", "up area", "click area"], rec.Log);
    }

    [Fact]
    public void InteractableSliderFollowsThePointerAndGaugesDoNot()
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Slider>("slider", new Vector2(1000f, 40f));
        slider.SceneObject.AddComponent<HitArea>();
        var fill = ui.Rect("fill", Vector2.Zero, parent: slider.SceneObject);
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.Value = 0.25f;
        Assert.Equal(new Vector2(0f, 0.5f), fill.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 0.5f), fill.AnchorMax);
        Assert.Equal(250f, fill.Rect.Width, 3);

        // Slider spans screen x 20 .. 520.
        ui.Pointer(395f, 480f, true);
        Assert.Equal(0.75f, slider.Value, 4);
        ui.Pointer(395f, 480f, false);

        slider.Interactable = false;
        ui.Pointer(145f, 480f, true);
        ui.Pointer(145f, 480f, false);
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void SteadyPointerFramesAllocateNothing()
    {
        using var ui = new UiFixture();
        var area = ui.Add<HitArea>("area", new Vector2(1080f, 1920f));
        var counter = area.SceneObject.AddComponent<Counter>();
        var row = ui.Rect("row", new Vector2(600f, 100f));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4f;
        for (int i = 0; i < 5; i++)
        {
            ui.Add<Image>($"n{i}", new Vector2(60f, 60f), parent: row.SceneObject);
        }

        var watcher = new FlagWatcher();
        ui.Scene.Pointer.AddRaycaster(watcher);

        // A 3D scene behind the UI, so the physics ray runs too (the area covers only the top half).
        area.RectTransform.Set(new Vector2(0f, 0.5f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var cam = new SceneObject(ui.Scene, "Camera");
        cam.AddComponent<Rushline.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        var ground = new SceneObject(ui.Scene, "Ground");
        ground.AddComponent<Rushline.Engine.Physics.BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        ground.AddComponent<Counter>();
        var events = new PointerPhaseOnly(ui.Scene);

        // Warm up one full gesture, then measure more gestures (press, drag, release, hover).
        events.Gesture();
        watcher.Seen.Clear();
        watcher.Seen.Capacity = 16384;

        // Up to three measuring windows: on a busy machine the runtime may still be moving hot methods
        // to their final tier, which can allocate on this thread once; a real allocation shows in every window.
        long allocated = long.MaxValue;
        int gestures = 1;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                events.Gesture();
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            gestures += 20;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(0, counter.Counts[0]);
        var groundCounts = ground.GetComponent<Counter>()!.Counts;
        Assert.Equal([gestures, gestures, gestures], groundCounts[0..3]);
        Assert.True(groundCounts[3] > gestures * 10);
    }

    /// <summary>Counts down, begin drag, end drag and drag events without allocating.</summary>
    private sealed class Counter : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int[] Counts { get; } = new int[4];

        public void OnPointerDown(PointerEventData e) => Counts[0]++;

        public void OnBeginDrag(PointerEventData e) => Counts[1]++;

        public void OnEndDrag(PointerEventData e) => Counts[2]++;

        public void OnDrag(PointerEventData e) => Counts[3]++;
    }

    /// <summary>Runs frames with a press, a drag across the screen and a release.</summary>
    private sealed class PointerPhaseOnly(Scene scene)
    {
        public void Gesture()
        {
            for (int f = 0; f < 30; f++)
            {
                scene.Pointer.SetPointer(new Vector2(100f + f * 10f, f < 15 ? 300f : 700f), f < 25);
                scene.RunFrame(1f / 60f);
            }
        }
    }
}
