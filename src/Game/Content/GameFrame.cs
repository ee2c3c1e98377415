using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Rushline.Engine;
using Rushline.Engine.Audio;
using Rushline.Engine.Logging;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;
using Rushline.Engine.Storage;
using Rushline.Engine.UI;
using Rushline.Game.Bootstrap;
using Rushline.Game.Fighters;
using Rushline.Game.Settings;
using Rushline.Studio.Ads;

namespace Rushline.Game.Content;

/// <summary>A window shape the game is played in.</summary>
public readonly record struct ScreenShape(string Name, int Width, int Height)
{
    /// <summary>The phone-shaped window the game opens in.</summary>
    public static readonly ScreenShape Portrait = new("portrait", 540, 960);

    /// <summary>The smallest portrait window the game is made for.</summary>
    public static readonly ScreenShape SmallPortrait = new("small portrait", 360, 640);

    /// <summary>A desktop window on its side.</summary>
    public static readonly ScreenShape Landscape = new("landscape", 1280, 720);

    /// <summary>"540×960".</summary>
    public string Size => string.Create(CultureInfo.InvariantCulture, $"{Width}×{Height}");

    public override string ToString() => $"{Name} {Size}";
}

/// <summary>One fighter as the game shows it when the level is in play.</summary>
/// <param name="Name">The fighter's object name in the level ("Runner0", "PlayerMarker" for the player).</param>
/// <param name="Body">Its body's bounds on the game's screen, in pixels (origin bottom left).</param>
/// <param name="Label">Where its HP number sits on the screen (the middle of its line).</param>
/// <param name="LabelBox">The HP number's bounds on the screen.</param>
public readonly record struct FramedFighter(string Name, Rect Body, Vector2 Label, Rect LabelBox);

/// <summary>What the game's screen hides of a fighter at the start of its level, worst first.</summary>
public enum FrameFault
{
    None,

    /// <summary>Part of its body is past the screen's edge.</summary>
    OutsideFrame,

    /// <summary>Part of its body is under the HUD.</summary>
    UnderHud,

    /// <summary>Part of its HP number is past the screen's edge.</summary>
    LabelOutsideFrame,

    /// <summary>Part of its HP number is under the HUD.</summary>
    LabelUnderHud,
}

/// <summary>
/// Where the game's camera looks at a level and what its HUD covers, for one window shape: taken
/// from the game itself, built headless on the level in a scene (and on a thread) of its own and
/// run until the level is in play and the camera has settled. So the content check's framing
/// rule and the level editor's overlay and warnings are the game's own framing, HUD layout and
/// labels, whatever the game's rules for them are.
/// </summary>
public sealed class GameFrame
{
    /// <summary>Game time run after the level is in play, for the camera to settle on its framing.</summary>
    public const float SettleSeconds = 2f;

    /// <summary>The name <see cref="Fighters"/> gives the player (the object at the player marker).</summary>
    public const string PlayerName = "PlayerMarker";

    /// <summary>An HP number's width per character, in lines of it (the bold digits' advance, rounded up).</summary>
    public const float LabelCharacterWidth = 0.7f;

    // Frames measured in this process, by asset folder, level text and shape: the game checks a
    // level once per run, and tests, tools and the editor ask again for the same level.
    private const int CacheLimit = 256;
    private static readonly Dictionary<(string Root, string Json, ScreenShape Shape), GameFrame?> _cache = [];
    private static readonly object _cacheLock = new();
    private static int _counter;

    [ThreadStatic]
    private static bool _measuring;

    private GameFrame(ScreenShape shape, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Shape = shape;
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }

    public ScreenShape Shape { get; }

    /// <summary>The game camera's place, turn and vertical field of view once settled.</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public float FieldOfView { get; }

    /// <summary>The HUD's pieces on the screen while playing (lives, level strip, retry button), in pixels.</summary>
    public IReadOnlyList<Rect> Hud { get; private set; } = [];

    /// <summary>The fighters in play, the player first.</summary>
    public IReadOnlyList<FramedFighter> Fighters { get; private set; } = [];

    /// <summary>True on a thread that is playing a level to measure its frame: its own content check frames nothing.</summary>
    internal static bool Measuring => _measuring;

    /// <summary>The lowest edge of the HUD on the screen, in pixels from the bottom: the strip at the top it covers.</summary>
    public float HudBottom => Hud.Count == 0 ? Shape.Height : Hud.Min(r => r.Y);

    /// <summary>
    /// Plays the level given as template text at <paramref name="shape"/> with the assets of
    /// <paramref name="assetsRoot"/>, on a thread of its own (the game's per-thread state, its save
    /// folder and settings among it, stays untouched) and with a save folder that takes no file;
    /// null when the level can't be played (no player marker or ground, a template that doesn't
    /// load). Its log lines are kept from the log. The same question is answered once per process.
    /// </summary>
    public static GameFrame? Measure(string levelJson, string assetsRoot, ScreenShape shape)
    {
        ArgumentNullException.ThrowIfNull(levelJson);
        var root = Path.GetFullPath(assetsRoot);
        var key = (root, levelJson, shape);
        lock (_cacheLock)
        {
            if (_cache.TryGetValue(key, out var known))
            {
                return known;
            }
        }

        GameFrame? frame = null;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    frame = MeasureHere(levelJson, root, shape);
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            },
            16 * 1024 * 1024)
        { IsBackground = true, Name = "Game frame" };
        thread.Start();
        thread.Join();
        failure?.Throw();
        lock (_cacheLock)
        {
            if (_cache.Count >= CacheLimit)
            {
                _cache.Clear();
            }

            _cache[key] = frame;
        }

        return frame;
    }

    private static GameFrame? MeasureHere(string levelJson, string assetsRoot, ScreenShape shape)
    {
        using var log = Log.Capture(quiet: true);
        _measuring = true;
        GameContent.Register();
        var path = "Frames/Level" + Interlocked.Increment(ref _counter).ToString(CultureInfo.InvariantCulture);
        using var scene = new Scene(1);
        try
        {
            // Never heard: a desktop game's scenes sound through its device by default.
            scene.Audio.Output = NullAudioOutput.Instance;
            scene.Assets = new AssetLoader(assetsRoot);
            var template = Template.FromJson(levelJson, path, scene.Assets);
            if (template == null)
            {
                return null;
            }

            TemplateLibrary.Register(path, template);

            // A folder that is never made: the frame's run keeps nothing.
            var storage = new PersistentStorage(Path.Combine(Path.GetTempPath(), "rushline-frame-" + Guid.NewGuid().ToString("N")));
            storage.RefuseWrites();
            PlayData.Storage = storage;
            OndralAdWrapper.Storage = storage;
            GameSettings.Override(null);
            scene.Screen.Width = shape.Width;
            scene.Screen.Height = shape.Height;
            var settings = new SettingsController(null);
            settings.MarkHintDone();
            var world = GameWorld.Build(scene, LevelTable.FromRows(new LevelTable.LevelMetaData { loadPath = path, guid = "frame" }), settings);
            world.AdWrapper.Offline = true;
            var host = new HeadlessHost(scene);
            var game = world.GameManager;
            if (!host.RunUntil(() => game.CurrentLevel is { InPlay: true }, 600) || game.CurrentLevel is not { } playing)
            {
                return null;
            }

            host.RunSeconds(SettleSeconds);
            var camera = world.Camera;
            var frame = new GameFrame(shape, camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
            frame.Hud = HudRects(world);
            frame.Fighters = FramedFighters(playing, camera);
            return frame;
        }
        finally
        {
            TemplateLibrary.Unregister(path);
        }
    }

    /// <summary>What the screen hides of <paramref name="fighter"/>, the worst of it.</summary>
    public FrameFault FaultOf(FramedFighter fighter)
    {
        var screen = new Rect(0f, 0f, Shape.Width, Shape.Height);
        if (!Inside(screen, fighter.Body))
        {
            return FrameFault.OutsideFrame;
        }

        if (Hud.Any(h => Overlaps(h, fighter.Body)))
        {
            return FrameFault.UnderHud;
        }

        if (!Inside(screen, fighter.LabelBox))
        {
            return FrameFault.LabelOutsideFrame;
        }

        return Hud.Any(h => Overlaps(h, fighter.LabelBox)) ? FrameFault.LabelUnderHud : FrameFault.None;
    }

    /// <summary>A world point on the game's screen, in pixels (origin bottom left), and whether it is in front of the camera.</summary>
    public (Vector2 Screen, bool InFront) Project(Vector3 world)
    {
        var local = Mathf.Rotate(Quaternion.Inverse(Rotation), world - Position);
        float t = Mathf.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = (float)Shape.Width / Shape.Height;
        if (local.Z <= 1e-4f)
        {
            return (Vector2.Zero, false);
        }

        float nx = local.X / (local.Z * t * aspect);
        float ny = local.Y / (local.Z * t);
        return (new Vector2((nx + 1f) * 0.5f * Shape.Width, (ny + 1f) * 0.5f * Shape.Height), true);
    }

    /// <summary>Where the ray through a pixel of the game's screen meets the ground plane, or null above the horizon.</summary>
    public Vector3? GroundAt(Vector2 pixel)
    {
        float t = Mathf.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = (float)Shape.Width / Shape.Height;
        float nx = pixel.X / Shape.Width * 2f - 1f;
        float ny = pixel.Y / Shape.Height * 2f - 1f;
        var direction = Mathf.Rotate(Rotation, Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f)));
        if (direction.Y > -1e-4f)
        {
            return null;
        }

        float s = -Position.Y / direction.Y;
        var p = Position + direction * s;
        return new Vector3(p.X, 0f, p.Z);
    }

    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    private static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static List<Rect> HudRects(GameWorld world)
    {
        var rects = new List<Rect>();
        Canvas.ForceUpdateCanvases(world.Scene);
        Span<Vector3> corners = stackalloc Vector3[4];
        var ui = world.Ui;
        foreach (var part in new Component?[] { ui.LifeDisplay, ui.ProgressBar, ui.RetryButton })
        {
            if (part?.SceneObject.GetComponent<RectTransform>() is { } rect && part.SceneObject.ActiveInHierarchy)
            {
                rect.GetWorldCorners(corners);
                rects.Add(ScreenBounds(corners));
            }
        }

        return rects;
    }

    private static List<FramedFighter> FramedFighters(Levels.Level level, Camera camera)
    {
        var list = new List<FramedFighter>();
        var fighters = new List<Fighter>();
        if (level.Player != null)
        {
            fighters.Add(level.Player);
        }

        fighters.AddRange(level.Enemies);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<Vector3> box4 = stackalloc Vector3[4];
        foreach (var fighter in fighters)
        {
            var box = BodyBounds(fighter.SceneObject);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                corners[i] = camera.WorldToScreenPoint(c);
            }

            var body = ScreenBounds(corners);
            var gauge = fighter.SceneObject.GetComponentInChildren<HpGauge>();
            var text = gauge?.SceneObject.GetComponentInChildren<TextMesh>();
            Vector3 label;
            Rect labelBox;
            if (gauge != null && text != null)
            {
                // The number's line as drawn: centred on its place, along its own axes (it leans back toward the camera).
                var t = text.Transform;
                label = camera.WorldToScreenPoint(t.Position);
                float line = gauge.LineHeight;
                var up = t.Up * (0.5f * line);
                var right = t.Right * (0.5f * line * LabelCharacterWidth * Math.Max(1, text.Text.Length));
                box4[0] = camera.WorldToScreenPoint(t.Position - right - up);
                box4[1] = camera.WorldToScreenPoint(t.Position + right - up);
                box4[2] = camera.WorldToScreenPoint(t.Position - right + up);
                box4[3] = camera.WorldToScreenPoint(t.Position + right + up);
                labelBox = ScreenBounds(box4);
            }
            else
            {
                label = camera.WorldToScreenPoint(box.Max with { X = (box.Min.X + box.Max.X) * 0.5f, Z = (box.Min.Z + box.Max.Z) * 0.5f });
                labelBox = new Rect(label.X, label.Y, 0f, 0f);
            }

            var name = fighter == level.Player ? PlayerName : fighter.SceneObject.Name;
            list.Add(new FramedFighter(name, body, new Vector2(label.X, label.Y), labelBox));
        }

        return list;
    }

    /// <summary>The world bounds of an object's visible meshes (its gauge and texts left out).</summary>
    private static Rushline.Engine.Bounds BodyBounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.SceneObject.GetComponentInParent<HpGauge>() != null)
            {
                continue;
            }

            var b = renderer.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }

        if (min.X > max.X)
        {
            var p = root.Transform.Position;
            min = p - new Vector3(0.5f, 0f, 0.5f);
            max = p + new Vector3(0.5f, 1.6f, 0.5f);
        }

        return new Rushline.Engine.Bounds((min + max) * 0.5f, (max - min) * 0.5f);
    }

    private static Rect ScreenBounds(ReadOnlySpan<Vector3> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
