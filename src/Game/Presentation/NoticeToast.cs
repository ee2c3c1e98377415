using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Game.Art;
using Rushline.Game.Bootstrap;

namespace Rushline.Game.Presentation;

/// <summary>
/// Shows the scene's notices one at a time as a short toast near the bottom of the screen: fades in,
/// stays a few seconds and fades out, in real time so a paused or slowed game still shows it. It
/// takes no pointer hits.
/// </summary>
public sealed class NoticeToast : Component
{
    public const float FadeSeconds = 0.3f;
    public const float HoldSeconds = 4.5f;

    [Serialized]
    private CanvasGroup? _group;

    [Serialized]
    private Text? _text;

    private float _shownFor = -1f;

    /// <summary>The message on screen, or null.</summary>
    public string? Current { get; private set; }

    public void Configure(CanvasGroup group, Text text)
    {
        _group = group;
        _text = text;
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.SceneObject.SetActive(false);
    }

    /// <summary>The toast under <paramref name="parent"/> (the game's canvas), hidden until a notice comes.</summary>
    public static NoticeToast Build(Transform parent)
    {
        var holder = Ui.Stretch("Notices", parent);
        var bottom = new Vector2(0.5f, 0f);
        var panel = Ui.Node("Toast", holder.Transform, bottom, bottom, bottom, new Vector2(0f, 200f), new Vector2(980f, 170f));
        Ui.Image(panel, new Color(0.08f, 0.1f, 0.17f, 0.88f), Ui.Sprite(GameTextures.Panel, 24f), ImageType.Sliced, raycast: false);
        var label = Ui.Node("Text", panel.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-60f, -30f));
        var text = Ui.Text(label, "", 40f, Color.White, Alignment.Center, bold: false, outline: false);
        text.RaycastTarget = false;
        var group = panel.AddComponent<CanvasGroup>();
        var toast = holder.AddComponent<NoticeToast>();
        toast.Configure(group, text);
        return toast;
    }

    protected override void OnUpdate()
    {
        if (_group == null || _text == null)
        {
            return;
        }

        if (Current == null)
        {
            if (!Scene.Notices.TryTake(out var message))
            {
                return;
            }

            Current = message;
            _text.Content = message;
            _shownFor = 0f;
            _group.SceneObject.SetActive(true);
        }
        else
        {
            _shownFor += Time.UnscaledDeltaTime;
        }

        float end = FadeSeconds + HoldSeconds + FadeSeconds;
        if (_shownFor >= end)
        {
            Current = null;
            _group.Alpha = 0f;
            _group.SceneObject.SetActive(false);
            return;
        }

        _group.Alpha = _shownFor < FadeSeconds ? _shownFor / FadeSeconds
            : _shownFor > end - FadeSeconds ? (end - _shownFor) / FadeSeconds
            : 1f;
    }
}
