using System.Globalization;
using System.Numerics;
using Rushline.Engine.UI;

namespace Rushline.Game.Screens;

/// <summary>
/// The title screen, over the level the save names, live behind it: Continue (with the run's level
/// and lives), New run (which asks before it throws a run away), Replays, Level editor, Settings
/// and Quit, the player's records and the version. What the host can't do is left out. Leaving it
/// for play shows the play screen's bar and the level's card.
/// </summary>
public sealed class TitleScreen : GameScreen
{
    /// <summary>Canvas units between two buttons of the column, and round it inside its panel.</summary>
    public const float Gap = 26f;

    public const float Padding = 44f;

    /// <summary>A canvas at least this wide (a landscape window) puts the menu at the left, clear of the arena.</summary>
    public const float WideCanvas = 1700f;

    /// <summary>
    /// Where a portrait screen's menu sits above the canvas's bottom, clear of the version line: in
    /// rows of two (Continue beside New run, then the others), low enough to stay under the player's
    /// fighter on every level.
    /// </summary>
    public const float PortraitMenuBottom = 96f;

    private const float GridWidth = 660f;
    private const float GridGap = 16f;
    private const float GridPadding = 26f;
    private const float FirstRowHeight = 150f;
    private const float RowHeight = 96f;

    private readonly List<Button> _column = [];
    private readonly Dictionary<Button, (Vector2 Size, float Font)> _built = [];
    private float _detailFont;
    private Vector2 _detailAt;
    private float _panelWidth;
    private GameManager? _game;
    private IGameHost? _host;
    private ConfirmScreen? _confirm;
    private GameScreen? _settings;
    private Text? _continueDetail;
    private Text? _records;
    private RectTransform? _menu;
    private RectTransform? _panel;
    private RectTransform? _header;
    private int _laidOutWidth = -1;
    private int _laidOutHeight = -1;

    public Button Continue { get; private set; } = null!;

    public Button NewRun { get; private set; } = null!;

    public Button Replays { get; private set; } = null!;

    public Button LevelEditor { get; private set; } = null!;

    public Button Settings { get; private set; } = null!;

    public Button Quit { get; private set; } = null!;

    /// <summary>"Level 5 · 3 lives" under Continue.</summary>
    public string ContinueDetail => _continueDetail?.Content ?? "";

    /// <summary>The records line ("Best: level 12 · 5 runs · 1 full clear").</summary>
    public string RecordsLine => _records?.Content ?? "";

    /// <summary>Opens the Replays screen (set by the screen that lists them).</summary>
    public Action? OpenReplays { get; set; }

    /// <summary>Gives the records line; null shows none.</summary>
    public Func<string>? Records { get; set; }

    /// <summary>The player left the title for play (Continue, or a new run).</summary>
    public event Action? Played;

    /// <param name="menu">The column's box, centred on the canvas; the buttons are its children.</param>
    /// <param name="panel">The panel behind the buttons, sized to the ones shown.</param>
    /// <param name="header">The logo and the records line, anchored at the top centre.</param>
    public void Configure(GameManager game, IGameHost host, ConfirmScreen confirm, GameScreen settings, Text continueDetail, Text records,
        RectTransform header, RectTransform menu, RectTransform panel, Button continueButton, Button newRun, Button replays, Button levelEditor, Button settingsButton, Button quit)
    {
        _game = game;
        _host = host;
        _confirm = confirm;
        _settings = settings;
        _continueDetail = continueDetail;
        _records = records;
        _header = header;
        _menu = menu;
        _panel = panel;
        Continue = continueButton;
        NewRun = newRun;
        Replays = replays;
        LevelEditor = levelEditor;
        Settings = settingsButton;
        Quit = quit;
        foreach (var button in (ReadOnlySpan<Button>)[continueButton, newRun, replays, levelEditor, settingsButton, quit])
        {
            _built[button] = (button.SceneObject.GetComponent<RectTransform>()!.Size, Caption(button)?.FontSize ?? 0f);
        }

        _detailFont = continueDetail.FontSize;
        _detailAt = continueDetail.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;
        _panelWidth = panel.Size.X;
        continueButton.OnClick.AddListener(Play);
        newRun.OnClick.AddListener(AskNewRun);
        replays.OnClick.AddListener(() => OpenReplays?.Invoke());
        levelEditor.OnClick.AddListener(host.OpenLevelEditor);
        settingsButton.OnClick.AddListener(() => Stack?.Push(settings));
        quit.OnClick.AddListener(host.Quit);
    }

    /// <summary>Whether the save holds a run past its start, which a new run would throw away.</summary>
    public static bool RunInProgress(PlayData record) =>
        record.levelIndex > 0 || record.life < GameSettings.InitialLife || record.bonusAbilityIds.Count > 0;

    /// <summary>Escape and B choose Quit rather than leave the title.</summary>
    public override void OnBack()
    {
        if (Stack != null && Quit.SceneObject.ActiveSelf)
        {
            Stack.Select(Quit);
        }
    }

    protected internal override void OnPushed()
    {
        var record = _game?.PlayData;
        bool inProgress = record != null && RunInProgress(record);
        Continue.SceneObject.SetActive(inProgress);
        if (record != null && _continueDetail != null)
        {
            int lives = record.life;
            _continueDetail.Content = string.Create(CultureInfo.InvariantCulture, $"Level {record.levelIndex + 1} · {lives} {(lives == 1 ? "life" : "lives")}");
        }

        NewRun.SceneObject.SetActive(true);
        Replays.SceneObject.SetActive(_host?.CanPlayReplays == true && OpenReplays != null);
        LevelEditor.SceneObject.SetActive(_host?.CanOpenLevelEditor == true);
        if (_records != null)
        {
            _records.Content = Records?.Invoke() ?? "";
        }

        // The menu closes up over the buttons left out.
        _column.Clear();
        foreach (var button in (ReadOnlySpan<Button>)[Continue, NewRun, Replays, LevelEditor, Settings, Quit])
        {
            if (button.SceneObject.ActiveSelf)
            {
                _column.Add(button);
            }
        }

        _laidOutWidth = -1;
        Layout();
        DefaultButton = inProgress ? Continue : NewRun;
    }

    protected override void OnUpdate() => Layout();

    private static Text? Caption(Button button) =>
        button.SceneObject.Transform.ChildCount > 0 ? button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;

    // Landscape: one column of the buttons as built.
    private float ArrangeColumn()
    {
        float height = Padding * 2f - Gap;
        foreach (var button in _column)
        {
            var (size, font) = _built[button];
            Resize(button, size, font);
            height += size.Y + Gap;
        }

        if (_continueDetail != null)
        {
            _continueDetail.FontSize = _detailFont;
            _continueDetail.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = _detailAt;
        }

        float y = height * 0.5f - Padding;
        foreach (var button in _column)
        {
            var rect = button.SceneObject.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(0f, y - rect.Size.Y * 0.5f);
            y -= rect.Size.Y + Gap;
        }

        return height;
    }

    // Portrait: Continue beside New run (New run alone without a run to continue), then the rest
    // two to a row; a button alone in its row takes it all.
    private float ArrangeGrid()
    {
        var rows = new List<(int First, int Count)>(4);
        int start = _column.Count > 1 && _column[0] == Continue ? 2 : Math.Min(1, _column.Count);
        if (start > 0)
        {
            rows.Add((0, start));
        }

        for (int i = start; i < _column.Count; i += 2)
        {
            rows.Add((i, Math.Min(2, _column.Count - i)));
        }

        float height = GridPadding * 2f - GridGap;
        for (int r = 0; r < rows.Count; r++)
        {
            height += (r == 0 ? FirstRowHeight : RowHeight) + GridGap;
        }

        float top = height * 0.5f - GridPadding;
        for (int r = 0; r < rows.Count; r++)
        {
            var (first, count) = rows[r];
            float h = r == 0 ? FirstRowHeight : RowHeight;

            // Continue, with its level and lives, takes the larger share of its row.
            float leftWidth = count == 1 ? GridWidth : _column[first] == Continue ? 410f : (GridWidth - GridGap) * 0.5f;
            float rightWidth = GridWidth - GridGap - leftWidth;
            Place(_column[first], new Vector2(leftWidth, h), new Vector2((-GridWidth + leftWidth) * 0.5f, top - h * 0.5f));
            if (count == 2)
            {
                Place(_column[first + 1], new Vector2(rightWidth, h), new Vector2((GridWidth - rightWidth) * 0.5f, top - h * 0.5f));
            }

            top -= h + GridGap;
        }

        if (_continueDetail != null)
        {
            // The shorter button keeps its caption and its level and lives apart.
            _continueDetail.FontSize = Math.Min(_detailFont, 32f);
            _continueDetail.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = _detailAt with { Y = Math.Min(_detailAt.Y, 24f) };
        }

        return height;
    }

    private void Place(Button button, Vector2 size, Vector2 at)
    {
        var (_, font) = _built[button];
        Resize(button, size, button == Continue ? Math.Min(font, 52f) : Math.Min(font, 46f));
        button.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = at;
    }

    private static void Resize(Button button, Vector2 size, float font)
    {
        button.SceneObject.GetComponent<RectTransform>()!.SetSize(size);
        if (Caption(button) is { } caption)
        {
            caption.FontSize = font;
        }
    }

    // Portrait: the logo at the top, the menu low, under the player's fighter. Landscape: both at
    // the left, beside the arena.
    private void Layout()
    {
        var screen = Scene.Screen;
        if (_menu == null || (screen.Width == _laidOutWidth && screen.Height == _laidOutHeight))
        {
            return;
        }

        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        float width = screen.Width / (scale > 0f ? scale : 1f);
        float height = screen.Height / (scale > 0f ? scale : 1f);
        bool wide = width >= WideCanvas;
        float menuHeight = wide ? ArrangeColumn() : ArrangeGrid();
        _panel?.SetSize(new Vector2(wide ? _panelWidth : GridWidth + 2f * GridPadding, menuHeight));
        _menu.SetSize(new Vector2(_panel?.Size.X ?? _menu.Size.X, menuHeight));
        float half = menuHeight * 0.5f;
        float left = -width * 0.5f + 100f + (_header?.Size.X ?? 0f) * 0.5f;
        if (_header != null)
        {
            _header.AnchoredPosition = wide ? new Vector2(left, -60f) : new Vector2(0f, -60f);
        }

        _menu.AnchoredPosition = wide
            ? new Vector2(left, Math.Min(0f, height * 0.5f - 460f - half))
            : new Vector2(0f, -height * 0.5f + PortraitMenuBottom + half);
    }

    private void AskNewRun()
    {
        var record = _game?.PlayData;
        if (record == null || !RunInProgress(record) || Stack == null || _confirm == null)
        {
            StartNewRun();
            return;
        }

        int lives = record.life;
        _confirm.Ask(
            Stack,
            "Start a new run?",
            string.Create(CultureInfo.InvariantCulture, $"Your run at level {record.levelIndex + 1} ({lives} {(lives == 1 ? "life" : "lives")} left) will be lost."),
            "New run",
            StartNewRun);
    }

    private void StartNewRun()
    {
        var record = _game?.PlayData;
        if (record != null && RunInProgress(record))
        {
            _game!.StartNewRun();
        }

        Play();
    }

    private void Play()
    {
        Stack?.Remove(this);
        Played?.Invoke();
    }
}
