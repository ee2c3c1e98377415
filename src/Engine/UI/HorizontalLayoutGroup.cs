using System.Numerics;

namespace Rushline.Engine.UI;

/// <summary>
/// Lays the active children out in a row from left to right inside the padded rectangle. The
/// layout is rebuilt before every hit test and drawing; call <see cref="RebuildImmediate"/> to read
/// final child positions at once. Laid-out children get top-left anchors.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    [Serialized]
    public float Spacing { get; set; }

    [Serialized]
    public RectOffset Padding { get; set; }

    /// <summary>Where the row sits when it is narrower than the rectangle, and each child within its height.</summary>
    [Serialized]
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    /// <summary>The group sets the children's widths (preferred width plus any expansion).</summary>
    [Serialized]
    public bool ChildControlWidth { get; set; }

    /// <summary>The group sets the children's heights.</summary>
    [Serialized]
    public bool ChildControlHeight { get; set; }

    /// <summary>Spare width is shared out evenly between the children's slots.</summary>
    [Serialized]
    public bool ChildForceExpandWidth { get; set; }

    /// <summary>Controlled heights fill the padded height.</summary>
    [Serialized]
    public bool ChildForceExpandHeight { get; set; }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnabled()
    {
        Scene.Ui.Add(this);
        RebuildImmediate();
    }

    protected override void OnDisabled() => Scene.Ui.Remove(this);

    /// <summary>Places the children now.</summary>
    public void RebuildImmediate()
    {
        if (!IsAttached || SceneObject.IsDestroyed)
        {
            return;
        }

        var rt = RectTransform;
        var rect = rt.Rect;
        var pad = Padding;
        var t = Transform;

        int n = 0;
        float sum = 0f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Child(t.GetChild(i), out var child, out var element))
            {
                // The group's own rectangle is fresh, so each child only needs itself brought up to date.
                child.RefreshCore(parentFresh: true);
                n++;
                sum += PreferredWidth(child, element);
            }
        }

        if (n == 0)
        {
            return;
        }

        float available = rect.Width - pad.Horizontal;
        float surplus = available - sum - Spacing * (n - 1);
        float perSlot = ChildForceExpandWidth && surplus > 0f ? surplus / n : 0f;
        float alignX = ChildAlignment.Horizontal();
        float alignY = ChildAlignment.Vertical();
        float x = rect.XMin + pad.Left + (perSlot > 0f ? 0f : surplus * alignX);
        float availableHeight = rect.Height - pad.Vertical;

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Child(t.GetChild(i), out var child, out var element))
            {
                continue;
            }

            float w = PreferredWidth(child, element);
            float slot = w + perSlot;
            if (ChildControlWidth)
            {
                w = slot;
            }

            float h = child.RectAsRefreshed.Height;
            if (ChildControlHeight)
            {
                h = ChildForceExpandHeight ? availableHeight : element != null && element.PreferredHeight >= 0f ? element.PreferredHeight : h;
            }

            float left = x + (slot - w) * alignX;
            float bottom = rect.YMin + pad.Bottom + (availableHeight - h) * alignY;
            var pivot = child.Pivot;
            var pivotPos = new Vector2(left + w * pivot.X, bottom + h * pivot.Y);
            var anchor = new Vector2(0f, 1f);
            var anchored = pivotPos - new Vector2(rect.XMin, rect.YMax);
            var size = new Vector2(w, h);

            // A settled row is laid out again every frame: leave children that are already in place alone.
            if (!child.IsSetTo(anchor, anchor, pivot, anchored, size))
            {
                child.Set(anchor, anchor, pivot, anchored, size);
            }

            x += slot + Spacing;
        }
    }

    private float PreferredWidth(RectTransform child, LayoutElement? element) =>
        ChildControlWidth && element != null && element.PreferredWidth >= 0f ? element.PreferredWidth : child.RectAsRefreshed.Width;

    private static bool Child(Transform t, out RectTransform child, out LayoutElement? element)
    {
        child = null!;
        element = null;
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return false;
        }

        var rt = obj.GetComponent<RectTransform>();
        if (rt == null)
        {
            return false;
        }

        element = obj.GetComponent<LayoutElement>();
        if (element != null && element.Enabled && element.IgnoreLayout)
        {
            return false;
        }

        child = rt;
        return true;
    }
}
