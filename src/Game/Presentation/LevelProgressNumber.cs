using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;
using Rushline.Engine.UI;

namespace Rushline.Game.Presentation;

/// <summary>One node of the level strip: a lit or dark background with a number on it.</summary>
public sealed class LevelProgressNumber : Component
{
    [Serialized]
    private Image? _background;

    [Serialized]
    private Sprite? _offBackground;

    [Serialized]
    private Sprite? _onBackground;

    [Serialized]
    private Text? _number;

    public Image? Background => _background;

    public Text? NumberText => _number;

    /// <summary>True while the background shows the lit sprite.</summary>
    public bool IsOn => _background != null && _onBackground != null && _background.Sprite == _onBackground;

    /// <summary>Sets the references a scene file would set.</summary>
    public void Configure(Image background, Sprite offBackground, Sprite onBackground, Text number)
    {
        _background = background;
        _offBackground = offBackground;
        _onBackground = onBackground;
        _number = number;
    }

    /// <summary>Shows the number text with <paramref name="text"/>.</summary>
    public void SetNumber(string text)
    {
        if (_number == null)
        {
            return;
        }

        _number.SceneObject.SetActive(true);
        _number.Content = text;
    }

    public void ToOn() => SetSprite(_onBackground);

    public void ToOff() => SetSprite(_offBackground);

    public void SetSprite(Sprite? sprite)
    {
        if (_background != null)
        {
            _background.Sprite = sprite;
        }
    }

    public void SetNumberVisible(bool visible) => _number?.SceneObject.SetActive(visible);

    /// <summary>Lights the node if it is dark and pops it from 1.5 times its scale back to it.</summary>
    public Tween PlayOn(float duration)
    {
        if (_background != null && _background.Sprite == _offBackground)
        {
            _background.Sprite = _onBackground;
        }

        var t = Transform;
        Vector3 scale = t.LocalScale;
        return t.ScaleTo(scale, duration).From(scale * 1.5f).SetEase(Ease.OutBack);
    }
}
