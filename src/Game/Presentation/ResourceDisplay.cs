using System.Collections;
using System.Globalization;
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Resources;
using Rushline.Engine.Tweens;
using Rushline.Engine.UI;
using Rushline.Game.Fighters;

namespace Rushline.Game.Presentation;

/// <summary>
/// A counter with an icon; the game uses it for the lives. The number turns to the shortage colour
/// at or below the threshold, a "+n" label fades in and out beside it, and an increase can fly one
/// icon per unit from a point in the 3D scene to the counter while the number counts up.
/// </summary>
public sealed class ResourceDisplay : Component
{
    // Immutable, so one instance serves every tick of every counter.
    private static readonly WaitSeconds _countUpTick = Wait.Seconds(0.06f);

    [Serialized]
    private Text? _text;

    [Serialized]
    private Color _shortageColor = new(1f, 0.3f, 0.3f);

    [Serialized]
    private RectTransform? _iconTransform;

    [Serialized]
    private Template? _iconPrefab;

    [Serialized]
    private Text? _addingText;

    private int _number;
    private int _targetNumber;
    private int _shortageThreshold = -1;
    private Color _normalColor = Color.White;
    private Vector3 _normalScale = Vector3.One;
    private GameObjectPool<RectTransform>? _iconPool;
    private Routine? _countUpCoroutine;
    private Tween? _addingNumberSequence;

    private Action? _restoreScale;
    private Action? _hideLabel;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The number being counted towards (the shown number once no count-up runs).</summary>
    public int Number => _targetNumber;

    /// <summary>The number the text shows now.</summary>
    public int ShownNumber => _number;

    public int ShortageThreshold => _shortageThreshold;

    /// <summary>What the number text reads.</summary>
    public string NumberTextContent => _text?.Content ?? string.Empty;

    /// <summary>The "+n" label, if there is one.</summary>
    public Text? AddingLabel => _addingText;

    /// <summary>The number's text.</summary>
    public Text? NumberText => _text;

    /// <summary>True while the count-up of an increase runs.</summary>
    public bool IsCounting => _countUpCoroutine is { IsRunning: true };

    /// <summary>Sets the references a scene file would set; <paramref name="addingText"/> may be null.</summary>
    public void Configure(Text text, Color shortageColor, RectTransform? iconTransform, Template? iconPrefab, Text? addingText)
    {
        _text = text;
        _shortageColor = shortageColor;
        _iconTransform = iconTransform;
        _iconPrefab = iconPrefab;
        _addingText = addingText;
    }

    public void Initialize(int shortageThreshold)
    {
        if (_iconPrefab != null && _iconTransform != null)
        {
            _iconPool = new GameObjectPool<RectTransform>(_iconPrefab, _iconTransform.Transform);
        }

        _shortageThreshold = shortageThreshold;
        if (_text != null)
        {
            _normalColor = _text.Color;
            _normalScale = _text.Transform.LocalScale;
        }

        if (_addingText != null)
        {
            _addingText.Enabled = false;
        }
    }

    public void UpdateNumber(int number)
    {
        _number = _targetNumber = number;
        UpdateNumberText();
    }

    /// <summary>Shows the number at once and punches the text's scale.</summary>
    public void UpdateNumberWithScaleAnimation(int number)
    {
        UpdateNumber(number);
        if (_text == null)
        {
            return;
        }

        _restoreScale ??= RestoreScale;
        _text.Transform.PunchScale(new Vector3(1.2f, 1.2f, 0f), 0.5f, 1, 1f).OnComplete(_restoreScale);
    }

    /// <summary>Shows "+n" (or the plain number when not positive) for about 3 s.</summary>
    public void DisplayAddingNumber(int addingNumber, Color color)
    {
        var label = _addingText;
        if (label == null)
        {
            Log.Warning("_addingText is null");
            return;
        }

        string digits = addingNumber.ToString(CultureInfo.InvariantCulture);
        label.Content = addingNumber > 0 ? "+" + digits : digits;
        label.Color = color;
        label.Enabled = true;

        _addingNumberSequence?.Kill();
        _hideLabel ??= HideLabel;
        var tweens = Scene.Tweens;
        _addingNumberSequence = tweens.Sequence()
            .Append(tweens.Alpha(() => label.Color, c => label.Color = c, color.A, 0.5f).From(0f).SetEase(Ease.Linear))
            .AppendInterval(2f)
            .Append(tweens.Alpha(() => label.Color, c => label.Color = c, 0f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(_hideLabel)
            .BindTo(this);
    }

    /// <summary>
    /// Flies one icon per unit of increase from <paramref name="fromPosition"/> (world) to the icon
    /// while the number counts up to <paramref name="afterNumber"/>; returns the routine.
    /// </summary>
    public Routine PlayIncreaseAnimation(int afterNumber, Vector3 fromPosition) =>
        StartRoutine(IncreaseAnimation(afterNumber, fromPosition));

    private IEnumerator IncreaseAnimation(int afterNumber, Vector3 fromPosition)
    {
        int n = afterNumber - _number;
        _targetNumber = afterNumber;
        float t = Mathf.Clamp01(n / 10f);
        float countDuration = 0.5f + 0.5f * t;
        float flightDuration = 0.7f - 0.3f * t;
        float interval = countDuration / n;
        PlayCountUpAnimation(countDuration, flightDuration);

        Vector2 destination = Vector2.Zero;
        if (_iconTransform != null)
        {
            _iconTransform.GetWorldCorners(_corners);
            var bottomMiddle = (_corners[0] + _corners[3]) * 0.5f;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_iconTransform, new Vector2(bottomMiddle.X, bottomMiddle.Y), out destination);
        }

        float elapsed = 0f;
        int spawned = 0;
        while (spawned < n)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed >= interval * spawned)
            {
                spawned++;
                LaunchIcon(fromPosition, destination, flightDuration);
            }
        }

        yield return Wait.Seconds(flightDuration);
    }

    private void LaunchIcon(Vector3 fromPosition, Vector2 destination, float duration)
    {
        if (_iconPool == null || _iconTransform == null)
        {
            return;
        }

        var screen = RectTransformUtility.WorldToScreenPoint(Scene.MainCamera, fromPosition);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_iconTransform, screen, out var start);
        var icon = _iconPool.Get();
        icon.AnchoredPosition = start;
        var obj = icon.SceneObject;
        Scene.Tweens.To(() => icon.AnchoredPosition, p => icon.AnchoredPosition = p, destination, duration)
            .SetEase(Ease.InQuad)
            .BindTo(obj)
            .OnComplete(() => obj.SetActive(false));
    }

    private void PlayCountUpAnimation(float duration, float delay)
    {
        if (_countUpCoroutine != null)
        {
            StopRoutine(_countUpCoroutine);
        }

        var routine = StartRoutine(CountUp(duration, delay));
        _countUpCoroutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator CountUp(float duration, float delay)
    {
        yield return Wait.Seconds(delay);
        float start = Time.Time;
        float end = start + duration;
        int before = _number;
        while (_number < _targetNumber)
        {
            yield return _countUpTick;
            float progress = end == start ? 0f : Mathf.Clamp01((Time.Time - start) / (end - start));
            _number = before + (int)((_targetNumber - before) * progress);
            UpdateNumberText();
        }

        _number = _targetNumber;
        UpdateNumberText();
        _countUpCoroutine = null;
    }

    private void UpdateNumberText()
    {
        if (_text == null)
        {
            return;
        }

        _text.Content = _number.ToString(CultureInfo.InvariantCulture);
        _text.Color = _number > _shortageThreshold ? _normalColor : _shortageColor;
    }

    private void RestoreScale()
    {
        if (_text != null && !_text.IsDestroyed)
        {
            _text.Transform.LocalScale = _normalScale;
        }
    }

    private void HideLabel()
    {
        if (_addingText != null)
        {
            _addingText.Enabled = false;
        }

        _addingNumberSequence = null;
    }
}
