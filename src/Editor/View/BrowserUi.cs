using System.Globalization;
using System.Numerics;
using Rushline.Editor.Browser;
using Rushline.Editor.Editing;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Editor.View;

/// <summary>
/// The level browser over the editor: every level of the table with its picture, number, name and
/// last rating, and Open, Duplicate and Delete on each; a row dragged up or down moves the level in
/// the table. The wheel scrolls. What it does goes through <see cref="LevelBrowser"/>.
/// </summary>
internal sealed class BrowserUi
{
    public const float RowHeight = 76f;
    private const float HeaderHeight = 64f;
    private const float FooterHeight = 48f;

    private readonly LevelBrowser _browser;
    private readonly TemplateFacts _facts;
    private readonly SceneObject _root;
    private readonly RectTransform _list;
    private readonly Text _title;
    private readonly Text _note;
    private readonly SceneObject _dropLine;
    private readonly List<Row> _rows = [];
    private readonly Dictionary<string, Sprite> _thumbnails = new(StringComparer.Ordinal);
    private float _scroll;

    public BrowserUi(Transform canvas, LevelBrowser browser, TemplateFacts facts)
    {
        _browser = browser;
        _facts = facts;
        _root = Draw.Node("Browser", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Draw.Panel(_root, new Color(0.11f, 0.12f, 0.17f, 0.99f));
        var header = Draw.Node("Header", _root.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, HeaderHeight));
        Draw.Panel(header, Draw.Ink);
        _title = Draw.Label(Draw.Node("Title", header.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(24f, 0f), new Vector2(-48f, 0f)), "", 22f, Draw.Paper, Alignment.Left, bold: true);
        NewButton = AddButton(header.Transform, "New level", new Vector2(-190f, 0f), 150f);
        CloseButton = AddButton(header.Transform, "Close (L)", new Vector2(-24f, 0f), 150f);

        var list = Draw.Node("List", _root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, (FooterHeight - HeaderHeight) * 0.5f), new Vector2(-48f, -(HeaderHeight + FooterHeight + 16f)));
        list.AddComponent<RectMask>();
        _list = list.GetComponent<RectTransform>()!;
        _dropLine = Draw.Node("DropLine", list.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 4f));
        Draw.Panel(_dropLine, Draw.Accent, raycast: false);
        _dropLine.SetActive(false);

        _note = Draw.Label(Draw.Node("Note", _root.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(-48f, FooterHeight - 12f)), LevelBrowser.OrderNote, 14f, Draw.Muted, Alignment.Left);
        _note.WordWrap = true;
        _root.SetActive(false);
    }

    public bool Showing => _root.ActiveSelf;

    public Button NewButton { get; }

    public Button CloseButton { get; }

    /// <summary>Open, Duplicate or Delete pressed on a row (its 0-based place).</summary>
    public event Action<int, string>? RowAction;

    /// <summary>A row was dragged from one 0-based place to another.</summary>
    public event Action<int, int>? RowMoved;

    /// <summary>The rows that show, by their 0-based place: the row's object, its texts and its buttons.</summary>
    public IReadOnlyList<(SceneObject Row, Text Name, Text Rating, Image Picture, Button Open, Button Duplicate, Button Delete)> Rows =>
        _rows.Select(r => (r.Root, r.Name, r.Rating, r.Picture, r.Open, r.Duplicate, r.Delete)).ToList();

    public void Show(bool show)
    {
        _root.SetActive(show);
        if (show)
        {
            Refresh();
        }
    }

    /// <summary>Lays the rows out again from the browser's rows (after any change).</summary>
    public void Refresh()
    {
        var rows = _browser.Rows;
        _title.Content = $"LEVELS — {Levels.LevelTableFile.FileName}: {rows.Count.ToString(CultureInfo.InvariantCulture)} in play order";
        while (_rows.Count < rows.Count)
        {
            _rows.Add(MakeRow(_rows.Count));
        }

        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            bool shown = i < rows.Count;
            row.Root.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var data = rows[i];
            row.Place.Content = data.Place.ToString(CultureInfo.InvariantCulture);
            row.Name.Content = data.Name;
            row.File.Content = data.Problem ?? $"{data.LoadPath}.json · id {data.Id}";
            row.File.Color = data.Problem != null ? Draw.Error : Draw.Muted;
            row.Rating.Content = RatingText(data);
            row.Picture.Sprite = data.Level != null ? Thumbnail(data) : null;
            row.Picture.Color = data.Level != null ? Color.White : new Color(0.3f, 0.1f, 0.1f);
        }

        Scroll(0f);
    }

    /// <summary>Scrolls the list by some rows (the wheel: positive goes up).</summary>
    public void Scroll(float rows)
    {
        float visible = _list.Size.Y;
        float content = _browser.Rows.Count * RowHeight;
        _scroll = Math.Clamp(_scroll - rows * RowHeight, 0f, MathF.Max(0f, content - visible));
        for (int i = 0; i < _rows.Count; i++)
        {
            _rows[i].Rect.AnchoredPosition = new Vector2(0f, -i * RowHeight + _scroll);
        }
    }

    /// <summary>Scrolls so a row is in view.</summary>
    public void Reveal(int index)
    {
        float visible = _list.Size.Y;
        float top = index * RowHeight;
        if (top < _scroll)
        {
            _scroll = top;
        }
        else if (top + RowHeight > _scroll + visible)
        {
            _scroll = top + RowHeight - visible;
        }

        Scroll(0f);
    }

    /// <summary>The 0-based place a screen point over the list falls on, for a drop.</summary>
    public int PlaceAt(Vector2 screen)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        _list.GetWorldCorners(corners);
        float scale = (corners[1].Y - corners[0].Y) / MathF.Max(1f, _list.Size.Y);
        float fromTop = (corners[1].Y - screen.Y) / MathF.Max(scale, 1e-6f) + _scroll;
        return Math.Clamp((int)MathF.Floor(fromTop / RowHeight), 0, Math.Max(0, _browser.Rows.Count - 1));
    }

    private void ShowDrop(int? place)
    {
        _dropLine.SetActive(place != null);
        if (place is { } p)
        {
            _dropLine.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -p * RowHeight + _scroll - (p > _dragFrom ? RowHeight : 0f));
        }
    }

    private int _dragFrom = -1;
    private Vector2? _dragPointer;

    /// <summary>Rows a second the list scrolls while a dragged row is held at its top or bottom edge.</summary>
    public const float EdgeScrollRows = 12f;

    /// <summary>Each frame: a row held at the list's edge scrolls it, so it can go anywhere in a long table.</summary>
    public void Tick(float deltaTime)
    {
        if (_dragPointer is not { } pointer || _dragFrom < 0)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        _list.GetWorldCorners(corners);
        float band = (corners[1].Y - corners[0].Y) / MathF.Max(1f, _list.Size.Y) * RowHeight * 0.4f;
        if (pointer.Y > corners[1].Y - band)
        {
            Scroll(EdgeScrollRows * deltaTime);
        }
        else if (pointer.Y < corners[0].Y + band)
        {
            Scroll(-EdgeScrollRows * deltaTime);
        }
        else
        {
            return;
        }

        ShowDrop(PlaceAt(pointer));
    }

    private static string RatingText(BrowserRow row)
    {
        if (row.Rating == null)
        {
            return "not rated yet";
        }

        var parts = row.Rating.Models.Select(m => $"{m.Model} {(100 * m.WinRate).ToString("0", CultureInfo.InvariantCulture)} %");
        return string.Join(" · ", parts) + (row.RatingCurrent ? "" : " (level changed since)");
    }

    private Sprite Thumbnail(BrowserRow row)
    {
        var key = row.LoadPath + "\n" + Levels.LevelFile.Write(row.Level!.Copy());
        if (!_thumbnails.TryGetValue(key, out var sprite))
        {
            var texture = LevelThumbnail.Paint(row.Level!, _facts);
            sprite = new Sprite(texture, texture.Name);
            _thumbnails[key] = sprite;
        }

        return sprite;
    }

    private Row MakeRow(int index)
    {
        var root = Draw.Node("Row" + index, _list.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -index * RowHeight), new Vector2(0f, RowHeight - 6f));
        var back = Draw.Panel(root, new Color(0.19f, 0.2f, 0.27f, 1f));
        var place = Draw.Label(Draw.Node("Place", root.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(48f, 0f)), "", 24f, Draw.Accent, Alignment.Center, bold: true);
        var picture = Draw.Node("Picture", root.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(LevelThumbnail.Width * 0.8f, LevelThumbnail.Height * 0.8f)).AddComponent<Image>();
        picture.RaycastTarget = false;
        var name = Draw.Label(Draw.Node("Name", root.Transform, new Vector2(0f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(-150f, 0f)), "", 20f, Draw.Paper, Alignment.Left, bold: true);
        var file = Draw.Label(Draw.Node("File", root.Transform, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(-150f, 0f)), "", 14f, Draw.Muted, Alignment.Left);
        var rating = Draw.Label(Draw.Node("Rating", root.Transform, new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(-40f, 0f), new Vector2(-460f, 0f)), "", 15f, Draw.Paper, Alignment.Left);
        rating.WordWrap = true;
        var open = AddButton(root.Transform, "Open", new Vector2(-290f, 0f), 110f);
        var duplicate = AddButton(root.Transform, "Duplicate", new Vector2(-150f, 0f), 130f);
        var delete = AddButton(root.Transform, "Delete", new Vector2(-12f, 0f), 130f);
        open.OnClick.AddListener(() => RowAction?.Invoke(index, "open"));
        duplicate.OnClick.AddListener(() => RowAction?.Invoke(index, "duplicate"));
        delete.OnClick.AddListener(() => RowAction?.Invoke(index, "delete"));
        root.AddComponent<RowDrag>().Configure(this, index, back);
        return new Row(root, root.GetComponent<RectTransform>()!, place, name, file, rating, picture, open, duplicate, delete);
    }

    private static Button AddButton(Transform parent, string label, Vector2 right, float width)
    {
        var node = Draw.Node(label, parent, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), right, new Vector2(width, 40f));
        var back = Draw.Panel(node, new Color(0.3f, 0.33f, 0.44f, 1f));
        Draw.Label(Draw.Node("Label", node.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero), label, 17f, Draw.Paper, Alignment.Center, bold: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = back;
        return button;
    }

    private sealed record Row(SceneObject Root, RectTransform Rect, Text Place, Text Name, Text File, Text Rating, Image Picture, Button Open, Button Duplicate, Button Delete);

    /// <summary>A row taken by the pointer and dragged: a line shows where it would go; letting go moves it there.</summary>
    private sealed class RowDrag : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        private BrowserUi? _ui;
        private int _index;
        private Image? _back;
        private bool _dragging;

        public void Configure(BrowserUi ui, int index, Image back)
        {
            _ui = ui;
            _index = index;
            _back = back;
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            _dragging = false;
            if (_ui != null)
            {
                _ui._dragFrom = _index;
            }
        }

        public void OnDrag(PointerEventData eventData)
        {
            // A press that began on one of the row's buttons is the button's.
            if (_ui == null || _ui._dragFrom != _index)
            {
                return;
            }

            _dragging = true;
            _ui._dragPointer = eventData.Position;
            _back!.Color = new Color(0.3f, 0.3f, 0.2f, 1f);
            _ui.ShowDrop(_ui.PlaceAt(eventData.Position));
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (_ui == null)
            {
                return;
            }

            _back!.Color = new Color(0.19f, 0.2f, 0.27f, 1f);
            _ui.ShowDrop(null);
            if (_dragging && _ui._dragFrom == _index)
            {
                _dragging = false;
                int to = _ui.PlaceAt(eventData.Position);
                if (to != _index)
                {
                    _ui.RowMoved?.Invoke(_index, to);
                }
            }

            _ui._dragFrom = -1;
            _ui._dragPointer = null;
        }
    }
}
