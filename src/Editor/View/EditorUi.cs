using System.Numerics;
using Rushline.Editor.Editing;
using Rushline.Engine;
using Rushline.Engine.UI;

namespace Rushline.Editor.View;

/// <summary>
/// The editor's screen: the level area (which takes the pointer), a palette on the left, the
/// selection's fields on the right, a title bar and a status bar with the keys.
/// </summary>
internal sealed class EditorUi
{
    public const float PaletteWidth = 190f;
    public const float PanelWidth = 300f;
    public const float TopHeight = 44f;
    public const float BottomHeight = 92f;
    public static readonly Vector2 Reference = new(1280f, 800f);

    private const int RowCount = 10;
    private const int ProblemRows = 5;
    private const float ProblemRowHeight = 38f;
    private const float PaletteRow = 42f;
    private const float RowHeight = 40f;
    private const string Help = "Click: select or place (Shift: add, place again) · Drag: move, or a box from the ground · Drag an edge: resize · R, Q / E: turn · Ctrl+C / X / V: copy, cut, paste · Ctrl+D: duplicate · Del: delete · Tab: next under the pointer\nRight drag, arrows: pan · Wheel, + / -: zoom · F: fit · G: snap · T: top-down · V: game frame · L: levels · P: play · Ctrl+Z / Ctrl+Y: undo / redo · Ctrl+S: save · Click a field and type, Enter to apply";

    private readonly LevelEditor _editor;
    private readonly List<(Image Back, Text Label)> _palette = [];
    private readonly List<(SceneObject Row, Image Back, Text Label, Text Value, Button Button)> _rows = [];
    private readonly List<(SceneObject Row, Image Back, Text Text, Button Button)> _problemRows = [];
    private IReadOnlyList<FieldRow> _fields = [];
    private readonly SceneObject _box;
    private readonly List<Text> _ratingLines = [];
    private SceneObject _ratingPanel = null!;
    private Text _ratingTitle = null!;

    public EditorUi(Scene scene, LevelEditor editor, EditorFraming framing, Engine.Input.IKeyboard? keyboard)
    {
        _editor = editor;
        Root = new SceneObject(scene, "EditorCanvas");
        Root.AddComponent<Canvas>();
        var scaler = Root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 1f;
        Scaler = scaler;
        var t = Root.Transform;

        var viewport = Draw.Node("Viewport", t, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Draw.Panel(viewport, new Color(0f, 0f, 0f, 0f));
        Viewport = viewport.AddComponent<ViewportInput>();
        Viewport.Configure(editor, framing, keyboard);

        // Over the level, under the panels.
        LabelLayer = Draw.Node("Labels", t, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).Transform;
        _box = Draw.Node("SelectionBox", t, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Draw.Panel(_box, new Color(1f, 0.85f, 0.35f, 0.18f), raycast: false);
        _box.SetActive(false);

        BuildPalette(t);
        BuildPanel(t);

        var top = Draw.Node("TitleBar", t, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TopHeight));
        Draw.Panel(top, Draw.Ink);
        Title = Draw.Label(Draw.Node("Title", top.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 0f), new Vector2(-32f, 0f)), "", 20f, Draw.Paper, Alignment.Left, bold: true);
        Modes = Draw.Label(Draw.Node("Modes", top.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-250f, 0f), new Vector2(-532f, 0f)), "", 18f, Draw.Accent, Alignment.Right, bold: true);
        var levels = Draw.Node("LevelsButton", top.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(120f, 34f));
        var levelsBack = Draw.Panel(levels, new Color(0.3f, 0.33f, 0.44f, 1f));
        Draw.Label(Draw.Node("Label", levels.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero), "Levels (L)", 17f, Draw.Paper, Alignment.Center, bold: true);
        LevelsButton = levels.AddComponent<Button>();
        LevelsButton.TargetGraphic = levelsBack;
        RateButton = TitleButton(top.Transform, "Rate", -140f, 90f);
        TestButton = TitleButton(top.Transform, "Test from here", -240f, 160f);
        SaveButton = TitleButton(top.Transform, "Save", -410f, 90f);
        SaveButton.OnClick.AddListener(() => editor.Save());
        BuildRatingPanel(t);

        var bottom = Draw.Node("StatusBar", t, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, BottomHeight));
        Draw.Panel(bottom, Draw.Ink);
        Status = Draw.Label(Draw.Node("Status", bottom.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(-32f, 26f)), "", 19f, Draw.Paper, Alignment.Left, bold: true);
        Problems = Draw.Label(Draw.Node("Problems", bottom.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(-32f, 20f)), "", 15f, new Color(1f, 0.55f, 0.5f), Alignment.Left);
        HelpText = Draw.Label(Draw.Node("Help", bottom.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(-32f, 36f)), Help, 13.5f, Draw.Muted, Alignment.Left);
        HelpText.WordWrap = false;
    }

    public SceneObject Root { get; }

    public CanvasScaler Scaler { get; }

    /// <summary>Where the fighters' labels go.</summary>
    public Transform LabelLayer { get; }

    /// <summary>Shows the box being dragged out between two screen points, or hides it.</summary>
    public void ShowBox((Vector2 A, Vector2 B)? box)
    {
        _box.SetActive(box != null);
        if (box is { } b)
        {
            float s = Scaler.ComputeScaleFactor();
            var min = Vector2.Min(b.A, b.B) / (s > 0f ? s : 1f);
            var max = Vector2.Max(b.A, b.B) / (s > 0f ? s : 1f);
            var rect = _box.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = min;
            rect.SizeDelta = max - min;
        }
    }

    /// <summary>True when a screen point is over the level, not over a panel or a bar.</summary>
    public bool InLevelArea(Vector2 screen)
    {
        float s = Scaler.ComputeScaleFactor();
        var p = screen / (s > 0f ? s : 1f);
        float width = Root.Scene.Screen.Width / (s > 0f ? s : 1f);
        float height = Root.Scene.Screen.Height / (s > 0f ? s : 1f);
        return p.X > PaletteWidth && p.X < width - PanelWidth && p.Y > BottomHeight && p.Y < height - TopHeight;
    }

    public ViewportInput Viewport { get; }

    public Text Title { get; }

    public Text Modes { get; }

    /// <summary>Opens the level browser.</summary>
    public Button LevelsButton { get; }

    /// <summary>Saves the level (Ctrl+S).</summary>
    public Button SaveButton { get; }

    /// <summary>Rates the level with the player models.</summary>
    public Button RateButton { get; }

    /// <summary>Play-tests the level as a player reaches it.</summary>
    public Button TestButton { get; }

    /// <summary>The rating panel's title and lines (empty while it is hidden).</summary>
    public IReadOnlyList<string> RatingShown => _ratingPanel.ActiveSelf ? [_ratingTitle.Content, .. _ratingLines.Where(l => l.SceneObject.ActiveSelf).Select(l => l.Content)] : [];

    public Button RatingClose { get; private set; } = null!;

    /// <summary>Shows a rating over the level, a line per model and per curve neighbour.</summary>
    public void ShowRating(string title, IReadOnlyList<string> lines)
    {
        _ratingTitle.Content = title;
        for (int i = 0; i < _ratingLines.Count; i++)
        {
            _ratingLines[i].SceneObject.SetActive(i < lines.Count);
            _ratingLines[i].Content = i < lines.Count ? lines[i] : "";
        }

        var rect = _ratingPanel.GetComponent<RectTransform>()!;
        rect.SizeDelta = rect.SizeDelta with { Y = 52f + Math.Min(lines.Count, _ratingLines.Count) * 22f };
        _ratingPanel.SetActive(true);
    }

    public void HideRating() => _ratingPanel.SetActive(false);

    private void BuildRatingPanel(Transform t)
    {
        const int Lines = 10;
        _ratingPanel = Draw.Node("Rating", t, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(PaletteWidth + 12f, -(TopHeight + 12f)), new Vector2(Reference.X - PaletteWidth - PanelWidth - 24f, 60f + Lines * 22f));
        Draw.Panel(_ratingPanel, new Color(0.1f, 0.11f, 0.16f, 0.94f));
        _ratingTitle = Draw.Label(Draw.Node("Title", _ratingPanel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(-20f, -10f), new Vector2(-60f, 26f)), "", 17f, Draw.Accent, Alignment.Left, bold: true);
        for (int i = 0; i < Lines; i++)
        {
            _ratingLines.Add(Draw.Label(Draw.Node("Line" + i, _ratingPanel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -42f - i * 22f), new Vector2(-28f, 22f)), "", 14.5f, Draw.Paper, Alignment.Left));
        }

        RatingClose = TitleButton(_ratingPanel.Transform, "×", -6f, 36f, top: true);
        RatingClose.OnClick.AddListener(HideRating);
        _ratingPanel.SetActive(false);
    }

    private static Button TitleButton(Transform parent, string label, float right, float width, bool top = false)
    {
        var anchor = top ? new Vector2(1f, 1f) : new Vector2(1f, 0.5f);
        var node = Draw.Node(label, parent, anchor, anchor, anchor, new Vector2(right, top ? -6f : 0f), new Vector2(width, 34f));
        var back = Draw.Panel(node, new Color(0.3f, 0.33f, 0.44f, 1f));
        Draw.Label(Draw.Node("Label", node.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero), label, 17f, Draw.Paper, Alignment.Center, bold: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = back;
        return button;
    }

    public Text Status { get; }

    public Text Problems { get; }

    public Text HelpText { get; }

    public Text ProblemsHeading { get; private set; } = null!;

    /// <summary>The problems list's rows that are showing, with their buttons (a click selects what the line is about).</summary>
    public IEnumerable<(Text Text, Button Button)> ProblemRowsShown()
    {
        foreach (var (row, _, text, button) in _problemRows)
        {
            if (row.ActiveSelf)
            {
                yield return (text, button);
            }
        }
    }

    /// <summary>The palette buttons in palette order (tests press them).</summary>
    public List<Button> PaletteButtons { get; } = [];

    /// <summary>The side panel's rows that are showing, with their field keys.</summary>
    public IEnumerable<(string Key, Button Button, Text Value)> FieldRows()
    {
        for (int i = 0; i < _fields.Count && i < _rows.Count; i++)
        {
            yield return (_fields[i].Key, _rows[i].Button, _rows[i].Value);
        }
    }

    public void Refresh()
    {
        var e = _editor;
        var doc = e.Document;
        Title.Content = $"Level editor — {doc.AssetPath ?? "new level"}{(e.Dirty ? " *" : "")}";
        Modes.Content = $"{(e.Snap ? "Snap 0.5" : "Snap off")}   {(e.TopDown ? "Top-down" : "Game view")}   Undo {e.UndoCount}";
        Status.Content = e.Status;
        Problems.Content = e.Problems.Count == 0 ? "" : string.Join("   ", e.Problems.Take(2)) + (e.Problems.Count > 2 ? $"   (+{e.Problems.Count - 2} more)" : "");

        for (int i = 0; i < _palette.Count; i++)
        {
            bool armed = e.Armed == e.Palette[i];
            _palette[i].Back.Color = armed ? Draw.Accent : new Color(0.22f, 0.24f, 0.32f, 0.95f);
            _palette[i].Label.Color = armed ? Draw.Ink with { A = 1f } : Draw.Paper;
        }

        _fields = e.Fields();
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            bool shown = i < _fields.Count;
            row.Row.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var field = _fields[i];
            bool focused = e.FocusedField == field.Key;
            row.Label.Content = field.Label;
            row.Value.Content = focused ? e.TypingBuffer + "|" : field.Value;
            row.Back.Color = focused ? (e.TypingProblem != null ? new Color(1f, 0.78f, 0.74f) : new Color(1f, 0.93f, 0.7f))
                : field.Editable ? new Color(0.97f, 0.97f, 1f) : new Color(0.24f, 0.26f, 0.34f);
            row.Label.Color = field.Editable || focused ? new Color(0.35f, 0.37f, 0.45f) : Draw.Muted;
            row.Value.Color = focused ? new Color(0.5f, 0.3f, 0f) : field.Editable ? new Color(0.1f, 0.12f, 0.2f) : Draw.Paper;
            row.Button.Interactable = field.Editable;
        }

        RefreshProblems();
    }

    private void BuildPalette(Transform t)
    {
        var panel = Draw.Node("Palette", t, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(0f, (BottomHeight - TopHeight) * 0.5f), new Vector2(PaletteWidth, -(TopHeight + BottomHeight)));
        Draw.Panel(panel, new Color(0.15f, 0.16f, 0.22f, 0.98f));
        Draw.Label(Draw.Node("Heading", panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-24f, 26f)), "PLACE", 16f, Draw.Muted, Alignment.Left, bold: true);
        float y = -38f;
        foreach (var entry in _editor.Palette)
        {
            var e = entry;
            var button = Draw.Node("Palette " + e.Label, panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-20f, PaletteRow - 4f));
            var back = Draw.Panel(button, new Color(0.22f, 0.24f, 0.32f, 0.95f));
            var icon = Draw.Node("Icon", button.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(34f, 34f)).AddComponent<Image>();
            icon.Sprite = PaletteIcons.Make(e.Icon, e.Template != null && e.Kind.TemplateFolder != null ? _editor.Facts.LineColor(e.Template) : Color.White);
            icon.RaycastTarget = false;
            var label = Draw.Label(Draw.Node("Label", button.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(22f, 0f), new Vector2(-56f, 0f)), e.Label, 17f, Draw.Paper, Alignment.Left, bold: true);
            var b = button.AddComponent<Button>();
            b.TargetGraphic = back;
            b.OnClick.AddListener(() => _editor.Arm(_editor.Armed == e ? null : e));
            PaletteButtons.Add(b);
            _palette.Add((back, label));
            y -= PaletteRow;
        }
    }

    private void BuildPanel(Transform t)
    {
        var panel = Draw.Node("Fields", t, new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(0f, (BottomHeight - TopHeight) * 0.5f), new Vector2(PanelWidth, -(TopHeight + BottomHeight)));
        Draw.Panel(panel, new Color(0.15f, 0.16f, 0.22f, 0.98f));
        Draw.Label(Draw.Node("Heading", panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-24f, 26f)), "SELECTION", 16f, Draw.Muted, Alignment.Left, bold: true);
        float y = -40f;
        for (int i = 0; i < RowCount; i++)
        {
            int index = i;
            var row = Draw.Node("Field" + i, panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-20f, RowHeight - 4f));
            var back = Draw.Panel(row, Draw.Paper);
            var label = Draw.Label(Draw.Node("Label", row.Transform, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(-10f, 0f)), "", 16f, new Color(0.35f, 0.37f, 0.45f), Alignment.Left);
            var value = Draw.Label(Draw.Node("Value", row.Transform, new Vector2(0.5f, 0f), Vector2.One, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(-10f, 0f)), "", 18f, new Color(0.1f, 0.12f, 0.2f), Alignment.Left, bold: true);
            var button = row.AddComponent<Button>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(() =>
            {
                if (index < _fields.Count)
                {
                    _editor.Focus(_fields[index].Key);
                }
            });
            _rows.Add((row, back, label, value, button));
            y -= RowHeight;
        }

        y -= 6f;
        ProblemsHeading = Draw.Label(Draw.Node("ProblemsHeading", panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-24f, 24f)), "PROBLEMS", 16f, Draw.Muted, Alignment.Left, bold: true);
        y -= 28f;
        for (int i = 0; i < ProblemRows; i++)
        {
            int index = i;
            var row = Draw.Node("Problem" + i, panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-20f, ProblemRowHeight - 3f));
            var back = Draw.Panel(row, new Color(0.22f, 0.24f, 0.32f, 0.95f));
            var text = Draw.Label(Draw.Node("Text", row.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(2f, 0f), new Vector2(-12f, -2f)), "", 12.5f, Draw.Paper, Alignment.Left);
            text.WordWrap = true;
            var button = row.AddComponent<Button>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(() => _editor.SelectProblem(index));
            _problemRows.Add((row, back, text, button));
            y -= ProblemRowHeight;
        }
    }

    private void RefreshProblems()
    {
        var list = _editor.LiveProblems;
        int blocking = list.Count(p => p.Blocks);
        ProblemsHeading.Content = list.Count == 0 ? "PROBLEMS: none"
            : $"PROBLEMS: {(blocking > 0 ? $"{blocking} to mend before saving" : "")}{(blocking > 0 && blocking < list.Count ? ", " : "")}{(list.Count > blocking ? $"{list.Count - blocking} to look at" : "")}";
        ProblemsHeading.Color = blocking > 0 ? Draw.Error : list.Count > 0 ? Draw.Warning : Draw.Muted;
        for (int i = 0; i < _problemRows.Count; i++)
        {
            var (row, back, text, button) = _problemRows[i];
            bool shown = i < list.Count;
            row.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var problem = list[i];
            bool last = i == _problemRows.Count - 1 && list.Count > _problemRows.Count;
            text.Content = last ? $"… and {list.Count - i} more" : Shorten(problem.Text, 84);
            text.Color = problem.Blocks ? Draw.Error : Draw.Warning;
            back.Color = ReferenceEquals(problem.Item, _editor.Selected) && problem.Item != null ? new Color(0.32f, 0.3f, 0.22f, 0.98f) : new Color(0.22f, 0.24f, 0.32f, 0.95f);
            button.Interactable = problem.Item != null && !last;
        }
    }

    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";
}
