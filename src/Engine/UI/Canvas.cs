using System.Numerics;
using Rushline.Engine.Input;

namespace Rushline.Engine.UI;

/// <summary>
/// A screen-space overlay canvas: the root of a UI tree, sized to the screen divided by its scale
/// factor and drawn over the 3D view. Higher <see cref="SortOrder"/> draws on top and is hit first.
/// Its world space is screen pixels, origin bottom left. A canvas under another canvas is just a
/// part of the outer tree.
/// </summary>
public sealed class Canvas : Component, IRaycaster
{
    private float _scaleFactor = 1f;

    [Serialized]
    public int SortOrder { get; set; }

    /// <summary>Canvas units to screen pixels. A <see cref="CanvasScaler"/> on the object computes it.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor() : _scaleFactor;
        }

        set => _scaleFactor = value;
    }

    /// <summary>True unless an ancestor also carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Brings every canvas rectangle and layout of the scene up to date now.</summary>
    public static void ForceUpdateCanvases(Scene scene) => scene.Ui.UpdateLayout();

    protected override void OnEnabled()
    {
        Scene.Ui.Add(this);
        _ = RectTransform;
    }

    protected override void OnDisabled() => Scene.Ui.Remove(this);

    /// <summary>Graphics under the point, topmost first, as the pointer event system sees them.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        RaycastTree(Transform, data.Position, true, null, results);
    }

    // Reverse drawing order: later children first, then the object itself.
    private void RaycastTree(Transform t, Vector2 screen, bool blocking, Rect? clip, List<RaycastResult> results)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            blocking = group.IgnoreParentGroups ? group.BlocksRaycasts : blocking && group.BlocksRaycasts;
        }

        // A point outside the clip can still hit the masking object itself, never what it clips.
        var childClip = clip;
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            childClip = clip is { } c ? RectMask.Intersect(c, mask.ScreenRect) : mask.ScreenRect;
        }

        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            RaycastTree(t.GetChild(i), screen, blocking, childClip, results);
        }

        if (!blocking || clip is { } outer && !outer.Contains(screen))
        {
            return;
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && g.HitTest(screen))
            {
                results.Add(new RaycastResult
                {
                    SceneObject = obj,
                    Module = this,
                    Distance = 0f,
                    WorldPosition = new Vector3(screen.X, screen.Y, 0f),
                    WorldNormal = -Vector3.UnitZ,
                    ScreenPosition = screen,
                    SortOrder = SortOrder,
                });
                return;
            }
        }
    }
}
