using Rushline.Engine.Rendering;

namespace Rushline.Engine.UI;

/// <summary>
/// Per-scene bookkeeping of the UI: enabled canvases, layout groups and world texts, so the
/// frame's layout pass, hit testing and drawing find them without walking the whole scene.
/// </summary>
internal sealed class UiRegistry(Scene scene)
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<HorizontalLayoutGroup> _layouts = [];
    private readonly List<TextMesh> _textMeshes = [];

    public Scene Scene { get; } = scene;

    public IReadOnlyList<TextMesh> TextMeshes => _textMeshes;

    public void Add(Canvas c) => AddOnce(_canvases, c);

    public void Remove(Canvas c) => _canvases.Remove(c);

    public void Add(HorizontalLayoutGroup g) => AddOnce(_layouts, g);

    public void Remove(HorizontalLayoutGroup g) => _layouts.Remove(g);

    public void Add(TextMesh t) => AddOnce(_textMeshes, t);

    public void Remove(TextMesh t) => _textMeshes.Remove(t);

    /// <summary>
    /// Root canvases that are active, in drawing order: lower sort order first; equal sort orders in
    /// hierarchy order. The list is reused: read it before the next call.
    /// </summary>
    public List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                InsertSorted(c);
            }
        }

        return _sorted;
    }

    /// <summary>
    /// Brings every rectangle of the active canvases up to date and rebuilds the layout groups.
    /// Runs before hit testing and before drawing.
    /// </summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                c.RectTransform.RefreshTree(parentFresh: false);
            }
        }

        // Outer groups first, so inner groups see the sizes their parents gave them.
        for (int depth = 0, done = 0; done < _layouts.Count && depth < 64; depth++)
        {
            for (int i = 0; i < _layouts.Count; i++)
            {
                var g = _layouts[i];
                int d = Depth(g.Transform);
                if (d != depth)
                {
                    continue;
                }

                done++;
                if (g.IsActiveAndEnabled)
                {
                    g.RebuildImmediate();
                }
            }
        }
    }

    private void InsertSorted(Canvas c)
    {
        int i = _sorted.Count;
        while (i > 0 && Compare(_sorted[i - 1], c) > 0)
        {
            i--;
        }

        _sorted.Insert(i, c);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder)
        {
            return a.SortOrder.CompareTo(b.SortOrder);
        }

        return a.Transform.SiblingIndex.CompareTo(b.Transform.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
