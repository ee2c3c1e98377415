using System.Globalization;
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;
using Rushline.Game.Fighters;
using Rushline.Game.Settings;

namespace Rushline.Game.Presentation;

/// <summary>
/// A floating damage or heal number over a fighter: it pops up from the head, drifts to one side,
/// holds, falls back and fades, riding along with the fighter: 0.7 s in all, or 1.2 s (held longer)
/// for <see cref="DamageNumberStyle.EasyToRead"/>. It never goes over the top bar. It deactivates
/// itself at the end, which returns it to its pool, and vanishes at once if the fighter is destroyed.
/// </summary>
public sealed partial class DamageText : Component
{
    /// <summary>Seconds from the pop to the end, as numbers are by default.</summary>
    public const float StandardLifetime = 0.7f;

    /// <summary>Seconds from the pop to the end of an easy-to-read number: long enough to be read.</summary>
    public const float EasyLifetime = 1.2f;

    /// <summary>Seconds the number pops up (and fades in over the first third of).</summary>
    public const float PopTime = 0.3f;

    /// <summary>When a standard number begins to fall and fade.</summary>
    public const float StandardFallAt = 0.5f;

    /// <summary>When an easy-to-read number begins to fall and fade (it falls a little slower too).</summary>
    public const float EasyFallAt = 0.9f;

    /// <summary>Screen pixels a line of the number keeps at least (it grows, up to three times, far from the camera).</summary>
    public const float MinimumLinePixels = 30f;

    /// <summary>How far the text is drawn in front of where it sits, along the line of sight.</summary>
    public const float Pull = 1.5f;

    [Serialized]
    private TextMesh? _text;

    /// <summary>The child that pops, drifts and falls; the text hangs from it (the text's own object when unset).</summary>
    [Serialized]
    private Transform? _number;

    private Fighter? _target;
    private Vector3 _right = Vector3.UnitX;
    private Sequence? _sequence;

    // One per style and drift side.
    private readonly Sequence?[] _sequences = new Sequence?[6];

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

    /// <summary>
    /// How far to the side (along the screen's right, in world units) the number hangs, so numbers
    /// over two fighters side by side stand apart, each over its own.
    /// </summary>
    public float Shift { get; set; }

    /// <summary>The share of the screen's height the top bar covers: the number stays under it.</summary>
    public Func<float>? TopBand { get; set; }

    /// <summary>World height of a line of the number at its full size (it grows far from the camera).</summary>
    public float LineHeight => (_text?.CharacterSize ?? 0f) * Transform.LocalScale.Y;

    /// <summary>The colour the hit asked for (attacking or passive, or a heal's); an easy-to-read number shows dealt or taken damage in colours of its own.</summary>
    public Color AskedColor { get; private set; }

    /// <summary>Game time the number started at.</summary>
    public float StartedAt { get; private set; }

    /// <summary>Seconds the number shows, from <see cref="StartedAt"/>.</summary>
    public float Lifetime { get; private set; } = StandardLifetime;

    /// <summary>The seconds a number of <paramref name="style"/> shows.</summary>
    public static float LifetimeOf(DamageNumberStyle style) => style == DamageNumberStyle.EasyToRead ? EasyLifetime : StandardLifetime;

    public void Configure(TextMesh text, Transform? number = null)
    {
        _text = text;
        _number = number;
    }

    /// <param name="style">How long the number shows.</param>
    /// <param name="shown">The colour to show, when it is not <paramref name="color"/>.</param>
    public void Play(Fighter target, int damage, Color color, Position position, bool heal, DamageNumberStyle style = DamageNumberStyle.Standard, Color? shown = null)
    {
        AskedColor = color;
        color = shown ?? color;
        _sequence?.Kill();
        _sequence = null;
        _target = target;
        StartedAt = Time.Time;
        Lifetime = LifetimeOf(style);
        Follow();
        var camera = Scene.MainCamera;
        if (camera != null)
        {
            Transform.Rotation = camera.Transform.Rotation;
            _right = camera.Transform.Right;
            Follow();
            Grow(camera);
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

        // One sequence per style and drift side, replayed. The first play of a style makes its
        // three; the two it does not play wait, stopped. They start from the same values, so
        // making them sets nothing the played one does not set again.
        int side = (int)position is >= 0 and < 3 ? (int)position : 0;
        int first = style == DamageNumberStyle.EasyToRead ? 3 : 0;
        float fallAt = style == DamageNumberStyle.EasyToRead ? EasyFallAt : StandardFallAt;
        var sequence = _sequences[first + side];
        if (sequence == null)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i != side && _sequences[first + i] == null)
                {
                    _sequences[first + i] = MakeSequence(Drift(i), fallAt, Lifetime);
                    _sequences[first + i]!.Kill();
                }
            }

            _sequences[first + side] = _sequence = MakeSequence(Drift(side), fallAt, Lifetime).BindTo(target.SceneObject);
            return;
        }

        _sequence = sequence.BindTo(target.SceneObject);
        sequence.Restart();
    }

    private static float Drift(int side) => side == (int)Position.Left ? -0.5f : side == (int)Position.Right ? 0.5f : 0f;

    // The pop, the hold until fallAt and the fall to the end at lifetime.
    private Sequence MakeSequence(float s, float fallAt, float lifetime)
    {
        EnsureAccessors();
        var tweens = Scene.Tweens;
        return tweens.Sequence()
            .Insert(0f, tweens.To(_getPosition!, _setPosition!, new Vector3(s, 0.5f, 0.01f), PopTime).From(Vector3.Zero).SetEase(Ease.OutBack))
            .Insert(0f, tweens.To(_getScale!, _setScale!, Vector3.One, PopTime).From(Vector3.Zero).SetEase(Ease.OutBack))
            .Insert(0f, tweens.To(_getAlpha!, _setAlpha!, 1f, 0.1f).From(0f).SetEase(Ease.Linear))
            .Insert(PopTime, tweens.To(_getPosition!, _setPosition!, new Vector3(s, 0.5f, 0.02f), fallAt - PopTime).SetEase(Ease.Linear))
            .Insert(fallAt, tweens.To(_getPosition!, _setPosition!, new Vector3(-0.5f * s, -0.25f, 0.03f), lifetime - fallAt).SetEase(Ease.InQuad))
            .Insert(fallAt, tweens.To(_getScale!, _setScale!, new Vector3(0.3f), lifetime - fallAt).SetEase(Ease.InQuad))
            .Insert(fallAt, tweens.To(_getAlpha!, _setAlpha!, 0f, lifetime - fallAt).SetEase(Ease.InQuad))
            .OnComplete(_finish);
    }

    protected override void OnUpdate() => Follow();

    // A target destroyed during the frame's updates is caught here, before anything is drawn; and
    // the frame's animation step has moved the number by now.
    protected override void OnLateUpdate()
    {
        Follow();
        PullTowardsCamera();
        KeepUnderBar();
        KeepInsideSides();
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

        Transform.Position = _target.Transform.Position + new Vector3(0f, _target.Height + Lift, 0f) + _right * Shift;
    }

    // As big as the minimum needs where it starts, measured as the camera sees a line of it.
    private void Grow(Camera camera)
    {
        Transform.LocalScale = Vector3.One;
        if (_text == null || Scene.Screen.Height <= 0)
        {
            return;
        }

        var at = Transform.Position;
        var up = camera.Transform.Up * _text.CharacterSize;
        float pixels = camera.WorldToScreenPoint(at + up).Y - camera.WorldToScreenPoint(at).Y;
        float growth = pixels > 0f ? Math.Clamp(MinimumLinePixels / pixels, 1f, 3f) : 1f;
        Transform.LocalScale = new Vector3(growth);
    }

    /// <summary>Moves the text down the screen until its top is under the top bar (it sits on its bottom edge).</summary>
    private void KeepUnderBar()
    {
        var camera = Scene.MainCamera;
        int height = Scene.Screen.Height;
        if (_text == null || camera == null || TopBand == null || height <= 0)
        {
            return;
        }

        var text = _text.Transform;
        var up = camera.Transform.Up;
        float line = _text.CharacterSize * text.LossyScale.Y;
        var bottom = camera.WorldToScreenPoint(text.Position);
        var top = camera.WorldToScreenPoint(text.Position + up * line);
        float limit = height * (1f - TopBand());
        if (top.Y <= limit || top.Y - bottom.Y <= 0f)
        {
            return;
        }

        // World units per pixel there, from the line's own height on screen.
        float perPixel = line / (top.Y - bottom.Y);
        text.Position -= up * ((top.Y - limit) * perPixel);
    }

    /// <summary>
    /// Moves the text along the screen's width until the whole number is inside it: a fighter at the
    /// screen's edge would otherwise have half its number cut off.
    /// </summary>
    private void KeepInsideSides()
    {
        var camera = Scene.MainCamera;
        int width = Scene.Screen.Width;
        if (_text == null || camera == null || width <= 0 || _text.Text.Length == 0)
        {
            return;
        }

        var text = _text.Transform;
        float line = _text.CharacterSize * text.LossyScale.Y;
        var centre = camera.WorldToScreenPoint(text.Position);
        float linePixels = camera.WorldToScreenPoint(text.Position + camera.Transform.Up * line).Y - centre.Y;
        if (linePixels <= 0f)
        {
            return;
        }

        // The outline and the drift's overshoot get a third of a line on either side.
        float half = (_text.Text.Length * Content.GameFrame.LabelCharacterWidth * 0.5f + 0.35f) * linePixels;
        float move = half * 2f >= width ? width * 0.5f - centre.X
            : centre.X - half < 0f ? half - centre.X
            : centre.X + half > width ? width - half - centre.X
            : 0f;
        if (move != 0f)
        {
            text.Position += camera.Transform.Right * (move * line / linePixels);
        }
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
