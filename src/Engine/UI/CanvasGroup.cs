namespace Rushline.Engine.UI;

/// <summary>
/// Settings for a whole UI subtree: its alpha multiplies every graphic under it, and it can stop
/// the subtree from taking pointer hits or from being interactable.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    [Serialized]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>False lets the pointer pass through every graphic of the subtree.</summary>
    [Serialized]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False turns off buttons and sliders of the subtree.</summary>
    [Serialized]
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the groups above this one from affecting the subtree.</summary>
    [Serialized]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the group alphas that apply to <paramref name="obj"/>.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                a *= g._alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>False when a group above <paramref name="obj"/> (or on it) is not interactable.</summary>
    public static bool InteractableOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}
