/*
 * Builds the whole demo in one call to `Build`: fog, camera and light first, then the ground with
 * its ribbon painter, the rails, the trigger pad, the pointer marker, the spawner and at last the
 * UI. The order matters where one object is handed to another, as the UI needs the finished
 * spawner, zone and sounds. Once built, the components run the demo through their own updates and
 * handlers, along with the button and slider callbacks set up here. `Box`, `Rect` and `Label` hold
 * the set-up that objects of the same kind share.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Desktop.Demo;

/// <summary>
/// A small scene that exercises every engine module until the game takes over: a lit ground in
/// fog, falling bodies that change colour and thump on collision, a trigger pad that lights up,
/// a marker under the pointer, ribbons dragged on the ground, and a UI with a button, a slider and text.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// The ground's layer, the marker's mask and the pointer's mask all come from this number, so
    /// they change together. It must differ from `DemoSpawner.BodyLayer`, or bodies would answer
    /// pointer rays too.
    /// </summary>
    public const int GroundLayer = 8;

    /// <summary>
    /// Shared by the fog and the camera background, so that distant geometry fades into the sky
    /// without a visible edge.
    /// </summary>
    private static readonly Color Sky = new(0.72f, 0.82f, 0.92f);

    public static void Build(Scene scene, DemoClips clips)
    {
        // The count is static and outlives a scene, so a new build has to start it from zero.
        DemoBody.TotalHits = 0;
        scene.RenderSettings.FogEnabled = true;
        scene.RenderSettings.FogColor = Sky;
        scene.RenderSettings.FogStartDistance = 16f;
        scene.RenderSettings.FogEndDistance = 42f;
        scene.RenderSettings.AmbientColor = new Color(0.45f, 0.47f, 0.52f);

        var cameraObj = new SceneObject(scene, "Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.BackgroundColor = Sky;
        cameraObj.Transform.Position = new Vector3(0f, 12.5f, -10.5f);
        cameraObj.Transform.LookAt(new Vector3(0f, 0f, 2.2f), Vector3.UnitY);

        var lightObj = new SceneObject(scene, "Sun");
        var light = lightObj.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        lightObj.Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)), Vector3.UnitY);

        var sounds = new SceneObject(scene, "Sounds").AddComponent<DemoSounds>();

        // Ground: top face at y = 0, long enough for its far end to fade into the fog.
        var ground = Box(scene, "Ground", new Vector3(0f, -0.5f, 3f), new Vector3(8f, 1f, 20f), new Color(0.42f, 0.6f, 0.4f));
        ground.Layer = GroundLayer;
        // The collider keeps unit size because `Box` puts the real size in the object's scale,
        // here 8 by 1 by 20.
        ground.AddComponent<BoxCollider>().Size = Vector3.One;
        var ribbonObj = new SceneObject(scene, "Ribbon");
        ribbonObj.AddComponent<MeshFilter>();
        ribbonObj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ribbon") { Color = new Color(0.2f, 0.45f, 1f), Unlit = true, DoubleSided = true };
        // The painter sits on the ground object because that is what pointer rays hit, so presses
        // and drags there reach its handlers.
        var painter = ground.AddComponent<RibbonPainter>();
        painter.Target = ribbonObj.GetComponent<MeshFilter>();
        // Centre and half extents match the ground's top face: x from -4 to 4, z from 3 - 10 = -7
        // to 3 + 10 = 13. Points are clamped as they are added, so set both before the first
        // `AddPoint`.
        painter.AreaCenter = new Vector3(0f, 0f, 3f);
        painter.Area = new Vector2(4f, 10f);

        // A first ribbon, so the feature shows before anyone drags.
        for (int i = 0; i <= 40; i++)
        {
            // Runs z from -2.5 to 5.5 and swings x between about -2.5 and 0.1. Samples are 0.2
            // apart in z, under the painter's spacing of 0.25, so some near the turns of the curve
            // are dropped while the steep parts keep theirs.
            float z = -2.5f + (i * 0.2f);
            painter.AddPoint(new Vector3(-1.2f + (1.3f * MathF.Sin(z * 0.9f)), 0f, z));
        }

        // Side rails keep most bodies on the ground.
        for (int side = -1; side <= 1; side += 2)
        {
            // The rail is 0.3 wide, so a centre at 4.15 puts its inner face at x = 4, flush with
            // the ground's edge.
            var rail = Box(scene, "Rail", new Vector3(side * 4.15f, 0.25f, 3f), new Vector3(0.3f, 0.5f, 20f), new Color(0.42f, 0.45f, 0.5f));
            rail.AddComponent<BoxCollider>().Size = Vector3.One;
        }

        // Trigger pad.
        var zoneObj = new SceneObject(scene, "Zone");
        zoneObj.Transform.Position = new Vector3(1.8f, 0.75f, 1.5f);
        var zoneCollider = zoneObj.AddComponent<BoxCollider>();
        // This object is not scaled, so the full size goes into the collider. Centred at y = 0.75,
        // it reaches from the ground up to 1.5.
        zoneCollider.Size = new Vector3(2.6f, 1.5f, 2.6f);
        zoneCollider.IsTrigger = true;
        // The visible pad is a separate object without a collider: a slab 0.03 thick, resting on
        // the ground and covering the same square as the trigger volume. Its colour equals the
        // zone's idle colour.
        var pad = Box(scene, "Pad", new Vector3(1.8f, 0.015f, 1.5f), new Vector3(2.6f, 0.03f, 2.6f), new Color(1f, 0.85f, 0.2f, 0.25f));
        pad.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        var zone = zoneObj.AddComponent<TriggerZone>();
        zone.Pad = pad.GetComponent<MeshRenderer>();

        // Pointer marker.
        var markerObj = new SceneObject(scene, "Marker");
        var marker = markerObj.AddComponent<PointerMarker>();
        marker.GroundMask = LayerMask.GetMask(GroundLayer);
        // The ring is a child so that it can be hidden while the marker object itself stays active
        // and keeps following the pointer.
        var ring = new SceneObject(scene, "Ring", markerObj.Transform);
        ring.Transform.LocalScale = new Vector3(0.7f, 0.01f, 0.7f);
        ring.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cylinder;
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material("Marker") { Color = new Color(1f, 1f, 1f, 0.8f), Unlit = true };
        marker.Visual = ring;
        ring.SetActive(false);

        // Only the ground answers pointer rays, so presses on bodies still lay ribbons.
        scene.Pointer.PhysicsLayerMask = LayerMask.GetMask(GroundLayer);

        var spawner = new SceneObject(scene, "Spawner").AddComponent<DemoSpawner>();
        // Bodies copy both references when they are spawned, so these must be set before the
        // spawner starts dropping.
        spawner.Sounds = sounds;
        spawner.Clips = clips;

        BuildUi(scene, spawner, zone, sounds, clips);
    }

    private static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Color color)
    {
        // The size lives in the scale because the mesh is a shared primitive. Each box gets its
        // own material, so changing one leaves the others alone. No collider is added; callers
        // that need one add it.
        var obj = new SceneObject(scene, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return obj;
    }

    private static void BuildUi(Scene scene, DemoSpawner spawner, TriggerZone zone, DemoSounds sounds, DemoClips clips)
    {
        var canvasObj = new SceneObject(scene, "Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        // Positions, sizes and font sizes below are written for this portrait layout.
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;

        // Header.
        var header = Rect(scene, "Header", canvasObj, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 230f));
        header.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f, 0.55f);
        header.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var title = Label(scene, "Title", header.SceneObject, "Rushline engine demo", 64f, true);
        title.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var status = Label(scene, "Status", header.SceneObject, "", 40f, false);
        status.RectTransform.Set(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        status.Color = new Color(0.85f, 0.92f, 1f);

        var hint = Label(scene, "Hint", canvasObj, "Drag on the ground to lay a ribbon", 40f, false);
        // Starts 250 below the top edge, which leaves a gap of 20 under the 230 high header.
        hint.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(0f, 60f));
        hint.Outline = true;

        // Footer: button and slider.
        var footer = Rect(scene, "Footer", canvasObj, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 260f));
        var footerImage = footer.SceneObject.AddComponent<Image>();
        footerImage.Color = new Color(0.08f, 0.1f, 0.16f, 0.55f);
        footerImage.RaycastTarget = false;

        var buttonRect = Rect(scene, "DropButton", footer.SceneObject, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(380f, 150f));
        var buttonImage = buttonRect.SceneObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.98f, 0.55f, 0.2f);
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        Label(scene, "Label", buttonRect.SceneObject, "Drop 5", 56f, true).RectTransform.StretchToParent();
        // The clip is read at each press, so one that finishes loading after the build is still
        // picked up. Until then the button drops bodies silently.
        button.OnClick.AddListener(() =>
        {
            spawner.Burst(5);
            sounds.Play(clips.Click, 0.8f);
        });

        var sliderLabel = Label(scene, "SpeedLabel", footer.SceneObject, "Speed 100%", 40f, false);
        // Label and track share the right margin of 50 and meet around the footer's middle: the
        // label's bottom edge is 10 above it, the track's top edge 10 below.
        sliderLabel.RectTransform.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0f), new Vector2(-50f, 10f), new Vector2(520f, 60f));
        var track = Rect(scene, "Speed", footer.SceneObject, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 1f), new Vector2(-50f, -10f), new Vector2(520f, 44f));
        track.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.3f);
        var fill = Rect(scene, "Fill", track.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = new Color(0.35f, 0.75f, 1f);
        // The slider component sits on the track, so the fill and the handle let the pointer
        // through to the track's image.
        fillImage.RaycastTarget = false;
        var handle = Rect(scene, "Handle", track.SceneObject, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 80f));
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Shows the slider at full without raising a change; the label already reads 100% and the
        // time scale is left untouched.
        slider.SetValueWithoutNotify(1f);
        // With v = 0.5 the time scale becomes 0.1 + 0.45 = 0.55 and the label reads "Speed 55%".
        // The 0.1 floor keeps the game moving at the slider's low end.
        slider.OnValueChanged.AddListener(v =>
        {
            // 10 % to 100 % game speed; the sounds keep real time.
            scene.Time.TimeScale = 0.1f + (0.9f * v);
            sliderLabel.Content = $"Speed {MathF.Round(scene.Time.TimeScale * 100f)}%";
        });

        var hud = canvasObj.AddComponent<DemoHud>();
        hud.Status = status;
        hud.Spawner = spawner;
        hud.Zone = zone;
    }

    private static RectTransform Rect(Scene scene, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(scene, name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, pivot, position, size);
        return rt;
    }

    private static Text Label(Scene scene, string name, SceneObject parent, string content, float size, bool bold)
    {
        var obj = new SceneObject(scene, name, parent.Transform);
        // The rect is left unplaced here, so the caller lays it out through `Set` or
        // `StretchToParent`.
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = Color.White;
        // Text lets the pointer through, so a caption lying over a button does not take its
        // presses.
        text.RaycastTarget = false;
        return text;
    }
}
