using System.Numerics;
using Rushline.Editor.Editing;
using Rushline.Editor.Levels;
using Rushline.Editor.Preview;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Game.Content;

namespace Rushline.Editor.View;

/// <summary>
/// Keeps the window's picture in step with the editor: the level's objects, the selection outline and
/// handles, the grid, the labels and the panels; moves the view (pan with the other mouse buttons or
/// the arrows, zoom with the wheel or + and −, F fits) and feeds keys and typed text to the editor.
/// While a play-test runs it only waits for Escape.
/// </summary>
public sealed partial class EditorView : Component
{
    private static readonly Key[] _keys =
    [
        Key.G, Key.T, Key.P, Key.R, Key.Q, Key.E, Key.S, Key.Y, Key.Z, Key.D,
        Key.C, Key.V, Key.X, Key.A,
        Key.Delete, Key.Backspace, Key.Escape, Key.Enter, Key.Tab,
    ];

    /// <summary>Zoom per wheel notch and per + or − press.</summary>
    public const float ZoomStep = 1.2f;

    /// <summary>How much of the view distance the arrows pan per second.</summary>
    public const float PanSpeed = 0.9f;

    private LevelEditor _editor = null!;
    private EditorUi _ui = null!;
    private EditorFraming _framing = null!;
    private ItemVisuals _visuals = null!;
    private ItemLabels _labels = null!;
    private Transform _grid = null!;
    private Transform _selection = null!;
    private IKeyboard? _keyboard;
    private ITextInput? _text;
    private IMouseButtons? _mouse;
    private int _shownVersion = -1;
    private (Vector3 Pivot, float Distance, bool TopDown) _shownView;
    private (int X0, int X1, int Z0, int Z1) _gridArea = (1, 0, 1, 0);
    private bool _framed;
    private Vector2? _panFrom;
    private LevelAnalysis _analysis = null!;
    private ScratchFolder _scratch = null!;
    private FrameOverlay _overlay = null!;
    private int _requested = -1;
    private AnalysisResult? _result;
    private (Vector3 Pivot, float Distance) _openedView;

    public LevelEditor Editor => _editor;

    public PlayTest PlayTest { get; private set; } = null!;

    /// <summary>A play-test began (the host may show the game's own window size).</summary>
    public event Action? PlayStarted;

    /// <summary>A play-test ended and the editor shows again.</summary>
    public event Action? PlayStopped;

    internal EditorUi Ui => _ui;

    internal EditorFraming Framing => _framing;

    internal ItemVisuals Visuals => _visuals;

    internal ItemLabels Labels => _labels;

    internal FrameOverlay Overlay => _overlay;

    /// <summary>The editor's folder for the games it runs (play-tests, frames).</summary>
    public ScratchFolder Scratch => _scratch;

    /// <summary>What runs the live checks and measures the game's frame.</summary>
    public LevelAnalysis Analysis => _analysis;

    /// <summary>The last look at the level, or null before the first is done.</summary>
    public AnalysisResult? LastAnalysis => _result;

    /// <summary>Which of the game's frames is drawn over the level (V goes through them).</summary>
    public FrameShown FrameShown { get; private set; } = FrameShown.Portrait;

    internal void Configure(LevelEditor editor, EditorUi ui, EditorFraming framing, ItemVisuals visuals, Transform grid, Transform selection, FrameOverlay overlay, ScratchFolder scratch, string dataPath, PlayTest playTest, IKeyboard? keyboard, ITextInput? text, IMouseButtons? mouse)
    {
        _overlay = overlay;
        _scratch = scratch;
        _analysis = new LevelAnalysis(editor.AssetsRoot);
        _editor = editor;
        _ui = ui;
        _framing = framing;
        _visuals = visuals;
        _grid = grid;
        _selection = selection;
        PlayTest = playTest;
        _keyboard = keyboard;
        _text = text;
        _mouse = mouse;
        _labels = new ItemLabels(ui.LabelLayer, editor, framing, ui.Scaler);
        editor.PlayRequested += StartPlay;
        ConfigureLevels(dataPath);
        editor.PieceDistance = PieceDistance;
        editor.BoxContains = ScreenBoxContains;
        Refresh();
    }

    /// <summary>Where a level point shows on the screen (tests point at objects this way).</summary>
    public Vector2 ScreenOf(Vector3 world) => _framing.ScreenPoint(world);

    /// <summary>Frames the whole level (F).</summary>
    public void FitView()
    {
        _framing.Fit(_editor.Document, _editor.Facts.Radius, _overlay.Corners);
        _editor.Say("Fitted the view to the level");
    }

    /// <summary>Ends a play-test and shows the editor again.</summary>
    public void StopPlay()
    {
        if (PlayTest.Running)
        {
            PlayTest.Stop();
            _editor.Say("Back from play: the layout is as it was");
            _shownVersion = -1;
            PlayStopped?.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        if (PlayTest.Running)
        {
            // The editor's own objects are hidden while the game runs; this component lives on the host object.
            if (_keyboard?.WasPressed(Key.Escape) == true)
            {
                StopPlay();
            }

            return;
        }

        AutosaveTick();
        PollRating();
        if (!PollOverlays())
        {
            PollKeys();
            PollView();
        }

        Analyse();
        if (_shownVersion != _editor.Version)
        {
            Refresh();
        }
        else if (_shownView != (_framing.Pivot, _framing.Distance, _framing.TopDown))
        {
            _shownView = (_framing.Pivot, _framing.Distance, _framing.TopDown);
            _labels.Refresh();
        }
    }

    /// <summary>Shows the next of the game's frames over the level: portrait, landscape, none.</summary>
    public void NextFrame()
    {
        FrameShown = FrameShown switch
        {
            FrameShown.Off => FrameShown.Portrait,
            FrameShown.Portrait => FrameShown.Landscape,
            _ => FrameShown.Off,
        };
        _overlay.Draw(ShownFrame());
        _editor.Say(FrameShown switch
        {
            FrameShown.Portrait => $"The game's frame in {ScreenShape.Portrait}, its HUD shaded",
            FrameShown.Landscape => $"The game's frame in {ScreenShape.Landscape}, its HUD shaded",
            _ => "The game's frame hidden",
        });
    }

    protected override void OnDestroyed()
    {
        if (PlayTest.Running)
        {
            PlayTest.Stop();
        }

        StopRating();
        _analysis?.Dispose();
        _scratch?.Dispose();
    }

    private GameFrame? ShownFrame() => FrameShown switch
    {
        FrameShown.Portrait => _result?.Portrait,
        FrameShown.Landscape => _result?.Landscape,
        _ => null,
    };

    /// <summary>Asks for a new look whenever the level changed, and shows a finished one.</summary>
    private void Analyse()
    {
        if (_requested != _editor.LevelVersion)
        {
            _requested = _editor.LevelVersion;
            _analysis.Request(_editor.Document, _requested);
        }

        if (_analysis.Take() is { } result)
        {
            bool first = _result == null;
            _result = result;
            _editor.ShowProblems(result.Problems);
            _overlay.Draw(ShownFrame());

            // The first frame measured joins the opening view, unless the designer has moved it already.
            if (first && (_framing.Pivot, _framing.Distance) == _openedView)
            {
                _framing.Fit(_editor.Document, _editor.Facts.Radius, _overlay.Corners);
            }
        }
    }

    internal void Refresh()
    {
        _shownVersion = _editor.Version;
        var items = _editor.Document.Items;
        _visuals.Sync(items);
        if (!_framed)
        {
            _framing.SetTopDown(_editor.TopDown);
            _framing.Fit(_editor.Document, _editor.Facts.Radius);
            _openedView = (_framing.Pivot, _framing.Distance);
            _framed = true;
        }
        else if (_framing.TopDown != _editor.TopDown)
        {
            _framing.SetTopDown(_editor.TopDown);
        }

        _shownView = (_framing.Pivot, _framing.Distance, _framing.TopDown);
        DrawGrid();
        DrawSelection();
        _overlay.Mark(_editor.LiveProblems);
        _labels.Refresh();
        _ui.Refresh();
    }

    /// <summary>On the screen: within the piece's footprint at its feet, or over its standing figure.</summary>
    private float? PieceDistance(LevelItem item, Vector3 ground)
    {
        var pointer = _framing.ScreenPoint(ground);
        var feet = item.Position with { Y = 0f };
        var a = _framing.ScreenPoint(feet);
        float radius = MathF.Max(LevelEditor.PickRadius, item.Template != null ? _editor.Facts.Radius(item.Template) : 0f);
        float pixels = Vector2.Distance(a, _framing.ScreenPoint(feet + _framing.Right * radius));
        float height = item.Kind.IsFighter ? FigureHeight : radius;
        var b = _framing.ScreenPoint(feet + Vector3.UnitY * height);
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(pointer - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        float distance = Vector2.Distance(pointer, a + ab * t);
        return distance <= pixels ? distance / MathF.Max(pixels, 1e-3f) * radius : null;
    }

    /// <summary>How tall a standing fighter is, for picking it by its body.</summary>
    private const float FigureHeight = 1.6f;

    private void PollKeys()
    {
        var k = _keyboard;
        if (k == null)
        {
            return;
        }

        if (_editor.FocusedField != null && _text != null)
        {
            var typed = _text.TypedText;
            if (typed.Length > 0)
            {
                _editor.Type(typed);
            }
        }
        else
        {
            _ = _text?.TypedText;
        }

        bool ctrl = k.IsDown(Key.LeftControl) || k.IsDown(Key.RightControl);
        bool shift = k.IsDown(Key.LeftShift) || k.IsDown(Key.RightShift);
        foreach (var key in _keys)
        {
            if (k.WasPressed(key))
            {
                _editor.KeyPressed(key, ctrl, shift);
            }
        }
    }

    /// <summary>The view's own keys and the mouse: never while a field is being typed into.</summary>
    private void PollView()
    {
        var centre = new Vector2(Scene.Screen.Width * 0.5f, Scene.Screen.Height * 0.5f);
        var k = _keyboard;
        if (k != null && _editor.FocusedField == null && !(k.IsDown(Key.LeftControl) || k.IsDown(Key.RightControl)))
        {
            if (k.WasPressed(Key.F))
            {
                FitView();
            }

            if (k.WasPressed(Key.V))
            {
                NextFrame();
            }

            if (k.WasPressed(Key.L))
            {
                ToggleBrowser();
            }

            if (k.WasPressed(Key.Equal) || k.WasPressed(Key.KeypadAdd))
            {
                _framing.Zoom(1f / ZoomStep, centre);
            }

            if (k.WasPressed(Key.Minus) || k.WasPressed(Key.KeypadSubtract))
            {
                _framing.Zoom(ZoomStep, centre);
            }

            var pan = Vector2.Zero;
            pan.X += k.IsDown(Key.Right) ? 1f : 0f;
            pan.X -= k.IsDown(Key.Left) ? 1f : 0f;
            pan.Y += k.IsDown(Key.Up) ? 1f : 0f;
            pan.Y -= k.IsDown(Key.Down) ? 1f : 0f;
            if (pan != Vector2.Zero)
            {
                // Screen directions on the ground: up the screen is away from the camera.
                var right = _framing.Right;
                var away = Vector3.Normalize(new Vector3(_framing.Forward.X, 0f, _framing.Forward.Z) + (_framing.TopDown ? Vector3.UnitZ : Vector3.Zero));
                var move = (right * pan.X + away * pan.Y) * (_framing.Distance * PanSpeed * Time.UnscaledDeltaTime);
                _framing.PanBy(new Vector2(move.X, move.Z));
            }
        }

        var m = _mouse;
        if (m == null || !Scene.Pointer.HasPointer)
        {
            return;
        }

        var pointer = Scene.Pointer.PointerPosition;
        bool overView = _ui.InLevelArea(pointer);
        _editor.Hover = overView ? _framing.GroundPoint(pointer) : null;
        if (m.IsDown(MouseButton.Right) || m.IsDown(MouseButton.Middle))
        {
            if (_panFrom is { } from)
            {
                _framing.Pan(from, pointer);
            }
            else if (!overView)
            {
                return;
            }

            _panFrom = pointer;
        }
        else
        {
            _panFrom = null;
        }

        float wheel = m.Wheel;
        if (wheel != 0f && overView)
        {
            _framing.Zoom(MathF.Pow(ZoomStep, -wheel), pointer);
        }
    }

    private void StartPlay()
    {
        if (PlayTest.Start(_editor.Document))
        {
            // The host object stays active so this component can bring the editor back.
            SceneObject.SetActive(true);
            _editor.Say("Playing: Escape returns to the editor");
            PlayStarted?.Invoke();
        }
        else
        {
            _editor.Say("The level could not be started");
        }
    }

    private void DrawGrid()
    {
        float x0 = -8f, x1 = 8f, z0 = -10f, z1 = 10f;
        foreach (var item in _editor.Document.Items)
        {
            foreach (var rect in item.GroundRects())
            {
                float r = MathF.Max(rect.HalfSize.X, rect.HalfSize.Y) * 1.42f;
                x0 = MathF.Min(x0, rect.Center.X - r);
                x1 = MathF.Max(x1, rect.Center.X + r);
                z0 = MathF.Min(z0, rect.Center.Y - r);
                z1 = MathF.Max(z1, rect.Center.Y + r);
            }
        }

        var area = ((int)MathF.Floor(Math.Max(x0 - 3f, -40f)), (int)MathF.Ceiling(Math.Min(x1 + 3f, 40f)), (int)MathF.Floor(Math.Max(z0 - 3f, -40f)), (int)MathF.Ceiling(Math.Min(z1 + 3f, 40f)));
        if (area == _gridArea)
        {
            return;
        }

        _gridArea = area;
        Clear(_grid);
        var (ax0, ax1, az0, az1) = area;
        float width = ax1 - ax0, depth = az1 - az0;
        for (float x = ax0; x <= ax1 + 1e-3f; x += LevelEditor.GridStep)
        {
            bool major = MathF.Abs(x - MathF.Round(x)) < 1e-3f;
            Draw.Box("LineX", _grid, new Vector3(x, 0.02f, (az0 + az1) * 0.5f), new Vector3(major ? 0.035f : 0.02f, 0.005f, depth), GridColor(major));
        }

        for (float z = az0; z <= az1 + 1e-3f; z += LevelEditor.GridStep)
        {
            bool major = MathF.Abs(z - MathF.Round(z)) < 1e-3f;
            Draw.Box("LineZ", _grid, new Vector3((ax0 + ax1) * 0.5f, 0.02f, z), new Vector3(width, 0.005f, major ? 0.035f : 0.02f), GridColor(major));
        }

        Draw.Box("AxisX", _grid, new Vector3((ax0 + ax1) * 0.5f, 0.025f, 0f), new Vector3(width, 0.006f, 0.06f), new Color(1f, 0.35f, 0.3f, 0.6f));
        Draw.Box("AxisZ", _grid, new Vector3(0f, 0.025f, (az0 + az1) * 0.5f), new Vector3(0.06f, 0.006f, depth), new Color(0.3f, 0.5f, 1f, 0.6f));
    }

    // Blue-grey reads on the pale ground tops and on the dark background alike.
    private static Color GridColor(bool major) => major ? new Color(0.3f, 0.42f, 0.6f, 0.55f) : new Color(0.35f, 0.47f, 0.65f, 0.3f);

    private void DrawSelection()
    {
        Clear(_selection);
        _selection.LocalPosition = Vector3.Zero;
        _selection.LocalRotation = Quaternion.Identity;
        var accent = Draw.Accent with { A = 0.95f };
        bool one = _editor.Selection.Count == 1;
        foreach (var item in _editor.Selection)
        {
            var mark = new SceneObject(Scene, "Selected", _selection).Transform;
            mark.LocalPosition = new Vector3(item.Position.X, 0f, item.Position.Z);
            mark.LocalRotation = Mathf.Euler(0f, item.Yaw, 0f);
            if (item.IsSlab)
            {
                var h = item.Size * 0.5f;
                const float t = 0.12f, y = 0.06f;
                Draw.Box("Edge+X", mark, new Vector3(h.X, y, 0f), new Vector3(t, 0.04f, item.Size.Y + t), accent);
                Draw.Box("Edge-X", mark, new Vector3(-h.X, y, 0f), new Vector3(t, 0.04f, item.Size.Y + t), accent);
                Draw.Box("Edge+Z", mark, new Vector3(0f, y, h.Y), new Vector3(item.Size.X + t, 0.04f, t), accent);
                Draw.Box("Edge-Z", mark, new Vector3(0f, y, -h.Y), new Vector3(item.Size.X + t, 0.04f, t), accent);
                if (one)
                {
                    // Handles only where an edge can be dragged: one slab selected.
                    foreach (var local in new[] { new Vector3(h.X, y, 0f), new Vector3(-h.X, y, 0f), new Vector3(0f, y, h.Y), new Vector3(0f, y, -h.Y) })
                    {
                        Draw.Box("Handle", mark, local, new Vector3(0.4f, 0.12f, 0.4f), Color.White);
                    }
                }
            }
            else
            {
                const float r = 0.75f, t = 0.1f;
                Draw.Box("Ring+X", mark, new Vector3(r, 0.05f, 0f), new Vector3(t, 0.04f, 2f * r + t), accent);
                Draw.Box("Ring-X", mark, new Vector3(-r, 0.05f, 0f), new Vector3(t, 0.04f, 2f * r + t), accent);
                Draw.Box("Ring+Z", mark, new Vector3(0f, 0.05f, r), new Vector3(2f * r + t, 0.04f, t), accent);
                Draw.Box("Ring-Z", mark, new Vector3(0f, 0.05f, -r), new Vector3(2f * r + t, 0.04f, t), accent);
                Draw.Box("Facing", mark, new Vector3(0f, 0.05f, r + 0.3f), new Vector3(0.16f, 0.04f, 0.5f), accent);
            }
        }

        _ui.ShowBox(_editor.Box is { } box ? (ScreenOf(box.From), ScreenOf(box.To)) : null);
    }

    /// <summary>On the screen: the box dragged from one ground point to another takes in what shows inside it.</summary>
    private bool ScreenBoxContains(Vector3 a, Vector3 b, Vector3 p)
    {
        var sa = ScreenOf(a);
        var sb = ScreenOf(b);
        var sp = ScreenOf(p with { Y = 0f });
        return _framing.InFront(p) && sp.X >= MathF.Min(sa.X, sb.X) && sp.X <= MathF.Max(sa.X, sb.X) && sp.Y >= MathF.Min(sa.Y, sb.Y) && sp.Y <= MathF.Max(sa.Y, sb.Y);
    }

    private void Clear(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            Scene.DestroyImmediate(parent.GetChild(i).SceneObject);
        }
    }
}
