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

    /// <summary>How far the text is drawn in front of where it sits, along the line of sight.</summary>
    public const float Pull = 1.5f;

    [Serialized]
    private TextMesh? _text;

    /// <summary>The child that pops, drifts and falls; the text hangs from it (the text's own object when unset).</summary>
    [Serialized]
    private Transform? _number;

    private Fighter? _target;
    private Sequence? _sequence;
    private readonly Sequence?[] _sequences = new Sequence?[3];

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

    /// <summary>The animated child.</summary>
    public Transform? Number => _number ?? _text?.Transform;

    /// <summary>The fighter the number hangs over; null when free.</summary>
    public Fighter? Target => _target;

    /// <summary>
    /// How far above the head the number hangs: enough to clear the fighter's HP bar and label, plus
    /// a step per number already showing close by, so numbers never sit on the bar or on each other.
    /// </summary>
    public float Lift { get; set; }

    /// <summary>Game time the number started at.</summary>
    public float StartedAt { get; private set; }

    public void Configure(TextMesh text, Transform? number = null)
    {
        _text = text;
        _number = number;
    }

    public void Play(Fighter target, int damage, Color color, Position position, bool heal)
    {
        _sequence?.Kill();
        _sequence = null;
        _target = target;
        StartedAt = Time.Time;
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

        _text.Text = Label(damage, heal);
        _text.Color = color;

        // An outline in a deep shade of the number's own colour keeps light colours readable over the sky and the ground.
        _text.OutlineColor = new Color(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 1f);
        SceneObject.SetActive(true);
        PullTowardsCamera();

        // One sequence per drift side, replayed. The first play (when the pool makes the number)
        // makes all three; the two it does not play wait, stopped. They start from the same
        // values, so making them sets nothing the played one does not set again.
        int side = (int)position is >= 0 and < 3 ? (int)position : 0;
        var sequence = _sequences[side];
        if (sequence == null)
        {
            for (int i = 0; i < _sequences.Length; i++)
            {
                if (i != side && _sequences[i] == null)
                {
                    _sequences[i] = MakeSequence(Drift(i));
                    _sequences[i]!.Kill();
                }
            }

            _sequences[side] = _sequence = MakeSequence(Drift(side)).BindTo(target.SceneObject);
            return;
        }

        _sequence = sequence.BindTo(target.SceneObject);
        sequence.Restart();
    }

    private static float Drift(int side) => side == (int)Position.Left ? -0.5f : side == (int)Position.Right ? 0.5f : 0f;

    private Sequence MakeSequence(float s)
    {
        EnsureAccessors();
        var tweens = Scene.Tweens;
        return tweens.Sequence()
            .Insert(0f, tweens.To(_getPosition!, _setPosition!, new Vector3(s, 0.5f, 0.01f), 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack))
            .Insert(0f, tweens.To(_getScale!, _setScale!, Vector3.One, 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack))
            .Insert(0f, tweens.To(_getAlpha!, _setAlpha!, 1f, 0.1f).From(0f).SetEase(Ease.Linear))
            .Insert(0.3f, tweens.To(_getPosition!, _setPosition!, new Vector3(s, 0.5f, 0.02f), 0.2f).SetEase(Ease.Linear))
            .Insert(0.5f, tweens.To(_getPosition!, _setPosition!, new Vector3(-0.5f * s, -0.25f, 0.03f), 0.2f).SetEase(Ease.InQuad))
            .Insert(0.5f, tweens.To(_getScale!, _setScale!, new Vector3(0.3f), 0.2f).SetEase(Ease.InQuad))
            .Insert(0.5f, tweens.To(_getAlpha!, _setAlpha!, 0f, 0.2f).SetEase(Ease.InQuad))
            .OnComplete(_finish);
    }

    protected override void OnUpdate() => Follow();

    // A target destroyed during the frame's updates is caught here, before anything is drawn; and
    // the frame's animation step has moved the number by now.
    protected override void OnLateUpdate()
    {
        Follow();
        PullTowardsCamera();
    }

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

        Transform.Position = _target.Transform.Position + new Vector3(0f, _target.Height + Lift, 0f);
    }

    /// <summary>
    /// Puts the text a little nearer the camera on the line from the camera through the number,
    /// shrunk to match, so it shows in the same place and size but in front of the fighter's head
    /// and HP bar. Only when the text hangs below the animated child.
    /// </summary>
    private void PullTowardsCamera()
    {
        var number = Number;
        var camera = Scene.MainCamera;
        if (_text == null || number == null || camera == null || _text.Transform.Parent != number)
        {
            return;
        }

        var eye = camera.Transform.Position;
        var at = number.Position;
        var sight = at - eye;
        float distance = sight.Length();
        if (distance < 1e-4f)
        {
            return;
        }

        float pull = MathF.Min(Pull, distance * 0.5f);
        var text = _text.Transform;
        text.Position = at - sight * (pull / distance);
        text.LocalScale = new Vector3(1f - pull / distance);
    }

    // The labels shown so far, per thread (headless runs play scenes on several threads at once).
    [ThreadStatic]
    private static Dictionary<(int, bool), string>? _labels;

    /// <summary>"-12" or "+12": each number's label is made once.</summary>
    internal static string Label(int amount, bool heal)
    {
        _labels ??= [];
        var key = (amount, heal);
        if (!_labels.TryGetValue(key, out var label))
        {
            label = string.Create(CultureInfo.InvariantCulture, $"{(heal ? '+' : '-')}{amount}");
            if (_labels.Count < 4096)
            {
                _labels.Add(key, label);
            }
        }

        return label;
    }

    private void EnsureAccessors()
    {
        if (_getPosition != null)
        {
            return;
        }

        var t = Number!;
        var text = _text!;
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
