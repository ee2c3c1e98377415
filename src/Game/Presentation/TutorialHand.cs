using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;
using Rushline.Engine.UI;

namespace Rushline.Game.Presentation;

/// <summary>
/// A pointing hand on the overlay UI: a looping tap, a single tap with a callback, or a looping drag
/// between two screen points (pixels from the bottom left). The game manager also moves it with the
/// finger in record mode.
/// </summary>
public sealed class TutorialHand : Component
{
    private static readonly Vector2 _tapPivot = new(0.1f, 0.5f);
    private static readonly Vector2 _dragPivot = new(0.45f, 0.9f);

    [Serialized]
    private Image? _image;

    [Serialized]
    private Sprite? _tapSprite1;

    [Serialized]
    private Sprite? _tapSprite2;

    [Serialized]
    private Sprite? _dragSprite;

    private Tween? _tween;

    private Action? _showTap1;
    private Action? _showTap2;
    private Action? _stop;

    public Image? Image => _image;

    /// <summary>The running animation, if any.</summary>
    public Tween? CurrentTween => _tween is { IsActive: true } ? _tween : null;

    /// <summary>Sets the references a scene file would set.</summary>
    public void Configure(Image image, Sprite tapSprite1, Sprite tapSprite2, Sprite dragSprite)
    {
        _image = image;
        _tapSprite1 = tapSprite1;
        _tapSprite2 = tapSprite2;
        _dragSprite = dragSprite;
    }

    /// <summary>Taps at <paramref name="point"/> forever: up 0.5 s, pressed 0.5 s.</summary>
    public Tween PlayTap(Vector2 point)
    {
        _tween?.Kill();
        ShowAt(point, _tapPivot, _tapSprite1);
        CacheActions();
        var tweens = Scene.Tweens;
        _tween = tweens.Sequence()
            .AppendCallback(_showTap1!)
            .AppendInterval(0.5f)
            .AppendCallback(_showTap2!)
            .AppendInterval(0.5f)
            .SetLoops(-1)
            .BindTo(this);
        return _tween;
    }

    /// <summary>One tap at the current pointer position.</summary>
    public Tween PlayTapOnce(Action? callback) => PlayTapOnce(Scene.Pointer.PointerPosition, callback);

    /// <summary>One tap at <paramref name="point"/>: pressed after 0.1 s (when <paramref name="callback"/> runs), hidden after 0.4 s.</summary>
    public Tween PlayTapOnce(Vector2 point, Action? callback)
    {
        Stop();
        ShowAt(point, _tapPivot, _tapSprite1);
        CacheActions();
        var tweens = Scene.Tweens;
        _tween = tweens.Sequence()
            .AppendCallback(_showTap1!)
            .AppendInterval(0.1f)
            .AppendCallback(() =>
            {
                SetSprite(_tapSprite2);
                callback?.Invoke();
            })
            .AppendInterval(0.3f)
            .AppendCallback(_stop!)
            .BindTo(this);
        return _tween;
    }

    /// <summary>Slides from <paramref name="from"/> to <paramref name="to"/> over 1.8 s, starting over forever.</summary>
    public Tween PlayDrag(Vector2 from, Vector2 to)
    {
        if (_image != null)
        {
            _image.RectTransform.Pivot = _dragPivot;
            _image.Sprite = _dragSprite;
            _image.SetNativeSize();
            _image.SceneObject.SetActive(true);
        }

        _tween?.Kill();
        _tween = HandTransform.MoveTo(new Vector3(to, 0f), 1.8f)
            .From(new Vector3(from, 0f))
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Restart)
            .BindTo(this);
        return _tween;
    }

    public void MoveTo(Vector2 point) => HandTransform.Position = new Vector3(point, 0f);

    /// <summary>Hides the hand and ends its animation.</summary>
    public void Stop()
    {
        _image?.SceneObject.SetActive(false);
        _tween?.Kill();
        _tween = null;
    }

    // The image's object is the hand; without an image the component's own object stands in.
    private Transform HandTransform => _image != null ? _image.Transform : Transform;

    private void ShowAt(Vector2 point, Vector2 pivot, Sprite? sprite)
    {
        if (_image == null)
        {
            Transform.Position = new Vector3(point, 0f);
            return;
        }

        _image.RectTransform.Pivot = pivot;
        _image.Transform.Position = new Vector3(point, 0f);
        _image.Sprite = sprite;
        _image.SetNativeSize();
        _image.SceneObject.SetActive(true);
    }

    private void SetSprite(Sprite? sprite)
    {
        if (_image != null)
        {
            _image.Sprite = sprite;
        }
    }

    private void CacheActions()
    {
        _showTap1 ??= () => SetSprite(_tapSprite1);
        _showTap2 ??= () => SetSprite(_tapSprite2);
        _stop ??= Stop;
    }
}
