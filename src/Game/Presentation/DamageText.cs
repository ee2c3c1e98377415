using System.Globalization;
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;
using Rushline.Game.Fighters;

namespace Rushline.Game.Presentation;

/// <summary>
/// A floating damage or heal number over a fighter: it pops up from the head, drifts to one side,
/// falls back and fades, 0.7 s in all, riding along with the fighter. It deactivates itself at the
/// end, which returns it to its pool, and vanishes at once if the fighter is destroyed.
/// </summary>
public sealed partial class DamageText : Component
{
    /// <summary>Seconds from the pop to the end.</summary>
    public const float Lifetime = 0.7f;

    [Serialized]
    private TextMesh? _text;

    private Fighter? _target;
    private Sequence? _sequence;

    // Made once per instance: the sequence's getters and setters would otherwise be new closures each play.
    private Func<Vector3>? _getPosition;
    private Action<Vector3>? _setPosition;
    private Func<Vector3>? _getScale;
    private Action<Vector3>? _setScale;
    private Func<float>? _getAlpha;
    private Action<float>? _setAlpha;
    private Action? _finish;

    /// <summary>Where a number drifts.</summary>
    public enum Position
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }

    public TextMesh? Text => _text;

    /// <summary>The fighter the number hangs over; null when free.</summary>
    public Fighter? Target => _target;

    public void Configure(TextMesh text) => _text = text;

    public void Play(Fighter target, int damage, Color color, Position position, bool heal)
    {
        _sequence?.Kill();
        _sequence = null;
        _target = target;
        Follow();
        var camera = Scene.MainCamera;
        if (camera != null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }

        if (_text == null)
        {
            SceneObject.SetActive(true);
            return;
        }

        _text.Text = string.Format(CultureInfo.InvariantCulture, heal ? "+{0}" : "-{0}", damage);
        _text.Color = color;
        SceneObject.SetActive(true);

        float s = position switch
        {
            Position.Left => -0.5f,
            Position.Right => 0.5f,
            _ => 0f,
        };

        EnsureAccessors();
        var tweens = Scene.Tweens;
        _sequence = tweens.Sequence()
            .Insert(0f, tweens.To(_getPosition!, _setPosition!, new Vector3(s, 0.5f, 0.01f), 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack))
            .Insert(0f, tweens.To(_getScale!, _setScale!, Vector3.One, 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack))
            .Insert(0f, tweens.To(_getAlpha!, _setAlpha!, 1f, 0.1f).From(0f).SetEase(Ease.Linear))
            .Insert(0.3f, tweens.To(_getPosition!, _setPosition!, new Vector3(s, 0.5f, 0.02f), 0.2f).SetEase(Ease.Linear))
            .Insert(0.5f, tweens.To(_getPosition!, _setPosition!, new Vector3(-0.5f * s, -0.25f, 0.03f), 0.2f).SetEase(Ease.InQuad))
            .Insert(0.5f, tweens.To(_getScale!, _setScale!, new Vector3(0.3f), 0.2f).SetEase(Ease.InQuad))
            .Insert(0.5f, tweens.To(_getAlpha!, _setAlpha!, 0f, 0.2f).SetEase(Ease.InQuad))
            .OnComplete(_finish)
            .BindTo(target.SceneObject);
    }

    protected override void OnUpdate() => Follow();

    // A target destroyed during the frame's updates is caught here, before anything is drawn.
    protected override void OnLateUpdate() => Follow();

    protected override void OnDisabled()
    {
        // Freed early (by its fighter's destruction or its object's deactivation): the animation stops with it.
        if (_sequence != null)
        {
            _sequence.Kill();
            _sequence = null;
        }
    }

    private void Follow()
    {
        if (_target == null)
        {
            return;
        }

        if (_target.IsDestroyed)
        {
            _target = null;
            SceneObject.SetActive(false);
            return;
        }

        Transform.Position = _target.Transform.Position + new Vector3(0f, _target.Height, 0f);
    }

    private void EnsureAccessors()
    {
        if (_getPosition != null)
        {
            return;
        }

        var t = _text!.Transform;
        var text = _text;
        _getPosition = () => t.LocalPosition;
        _setPosition = v => t.LocalPosition = v;
        _getScale = () => t.LocalScale;
        _setScale = v => t.LocalScale = v;
        _getAlpha = () => text.Alpha;
        _setAlpha = a => text.Alpha = a;
        _finish = Finish;
    }

    private void Finish()
    {
        _sequence = null;
        _target = null;
        SceneObject.SetActive(false);
    }
}
