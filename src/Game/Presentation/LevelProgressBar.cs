using System.Collections;
using System.Globalization;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Tweens;
using Rushline.Engine.UI;

namespace Rushline.Game.Presentation;

/// <summary>
/// The strip of numbered level nodes at the top of the screen. A few node views show a window of
/// consecutive numbers; advancing walks the gauge node by node, scrolls the strip left so the
/// current node sits in the focus slot, then renumbers the views and snaps the strip back.
/// </summary>
public sealed class LevelProgressBar : Component
{
    [Serialized]
    private RectTransform? _contentRoot;

    [Serialized]
    private HorizontalLayoutGroup? _layoutGroup;

    [Serialized]
    private Slider? _slider;

    private LevelProgressNumber[] _numbers = [];
    private int _focusIndex;
    private int _startNumber;
    private int _currentNumber;
    private int _minNumber;
    private int _maxNumber;
    private readonly Dictionary<int, string> _customTexts = [];
    private Routine? _playCoroutine;

    private readonly System.Numerics.Vector3[] _corners = new System.Numerics.Vector3[4];

    public int CurrentNumber => _currentNumber;

    /// <summary>True while <see cref="Play"/> is stepping.</summary>
    public bool IsPlaying => _playCoroutine is { IsRunning: true };

    /// <summary>The node views in slot order (after <see cref="Initialize"/>).</summary>
    public IReadOnlyList<LevelProgressNumber> Views => _numbers;

    public int FocusIndex => _focusIndex;

    /// <summary>Sets the references a scene file would set.</summary>
    public void Configure(RectTransform contentRoot, HorizontalLayoutGroup layoutGroup, Slider slider)
    {
        _contentRoot = contentRoot;
        _layoutGroup = layoutGroup;
        _slider = slider;
    }

    public void Initialize(int minNumber, int focusIndex)
    {
        var found = new List<LevelProgressNumber>();
        _layoutGroup?.SceneObject.GetComponentsInChildren(found, includeInactive: false);
        _numbers = found.ToArray();
        _minNumber = minNumber - 1;
        int n = _numbers.Length;
        _focusIndex = focusIndex < 1 || focusIndex >= n - 1 ? n / 2 : focusIndex;
    }

    public void ClearCustomText() => _customTexts.Clear();

    public void SetCustomText(int number, string text) => _customTexts[number] = text;

    public void SetMaxNumber(int maxNumber) => _maxNumber = maxNumber;

    /// <summary>Lays the strip out with <paramref name="current"/> in the focus slot where possible; returns the views shown.</summary>
    public List<LevelProgressNumber> UpdateProgress(int current)
    {
        _startNumber = current - _focusIndex > _minNumber ? current - _focusIndex : _minNumber;
        _currentNumber = current;

        if (_contentRoot != null)
        {
            var t = _contentRoot.Transform;
            t.Position = t.Position with { X = Transform.Position.X };
        }

        var shown = new List<LevelProgressNumber>(_numbers.Length);
        for (int i = 0; i < _numbers.Length; i++)
        {
            var view = _numbers[i];
            int n = _startNumber + i;
            string digits = n.ToString(CultureInfo.InvariantCulture);
            view.SceneObject.Name = "Item_" + digits;
            view.SetNumber(_customTexts.TryGetValue(n, out var custom) ? custom : digits);
            if (n > _maxNumber)
            {
                view.Transform.LocalScale = System.Numerics.Vector3.Zero;
                continue;
            }

            view.Transform.LocalScale = System.Numerics.Vector3.One;
            if (n > current)
            {
                view.ToOff();
            }
            else
            {
                view.ToOn();
            }

            shown.Add(view);
        }

        _layoutGroup?.RebuildImmediate();

        var focus = GetViewQuietly(current);
        if (_slider != null && focus != null)
        {
            _slider.Value = GaugeValue(focus);
        }

        return shown;
    }

    /// <summary>Steps the strip to <paramref name="number"/> one node at a time; returns the routine.</summary>
    public Routine Play(int number, float durationPerOne)
    {
        if (_playCoroutine != null)
        {
            StopRoutine(_playCoroutine);
            _playCoroutine = null;
        }

        int sign = number - _currentNumber < 0 ? -1 : 1;
        var routine = StartRoutine(PlaySteps(number, durationPerOne, sign, _currentNumber));

        // A walk of no steps has already ended inside StartRoutine.
        _playCoroutine = routine.IsRunning ? routine : null;
        return routine;
    }

    private IEnumerator PlaySteps(int number, float durationPerOne, int sign, int c)
    {
        while (true)
        {
            if (c == number)
            {
                _playCoroutine = null;
                yield break;
            }

            c += sign;
            var gauge = PlayGaugeMove(c, durationPerOne * 0.5f, out var view);
            if (gauge != null)
            {
                yield return gauge;
            }

            view?.PlayOn(0.25f);
            var scroll = ScrollToFocus(c, durationPerOne * 0.5f);
            if (scroll != null)
            {
                yield return scroll;
            }

            UpdateProgress(c);
        }
    }

    private LevelProgressNumber? GetNumberView(int number)
    {
        var view = GetViewQuietly(number);
        if (view == null)
        {
            Log.Error("number is out of range:" + number.ToString(CultureInfo.InvariantCulture));
        }

        return view;
    }

    private LevelProgressNumber? GetViewQuietly(int number) =>
        number >= _startNumber && number < _startNumber + _numbers.Length ? _numbers[number - _startNumber] : null;

    private Tween? PlayGaugeMove(int number, float duration, out LevelProgressNumber? view)
    {
        view = GetNumberView(number);
        if (view == null || _slider == null)
        {
            return null;
        }

        var slider = _slider;
        return Scene.Tweens.To(() => slider.Value, v => slider.Value = v, GaugeValue(view), duration).BindTo(this);
    }

    private Tween? ScrollToFocus(int number, float duration)
    {
        var view = GetNumberView(number);
        if (view == null)
        {
            return null;
        }

        if (_focusIndex < 0 || _focusIndex >= _numbers.Length)
        {
            Log.Error("focusIndex is out of range:" + _focusIndex.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        if (_contentRoot == null)
        {
            return null;
        }

        float shift = MathF.Max(view.Transform.Position.X - _numbers[_focusIndex].Transform.Position.X, 0f);
        var t = _contentRoot.Transform;
        return t.MoveXTo(t.Position.X - shift, duration).BindTo(this);
    }

    /// <summary>Where a view sits across the content root, 0 at its left edge to 1 at its right edge.</summary>
    private float GaugeValue(LevelProgressNumber view)
    {
        if (_contentRoot == null)
        {
            return 0f;
        }

        _contentRoot.GetWorldCorners(_corners);
        float a = _corners[0].X;
        float b = _corners[3].X;
        if (a == b)
        {
            return 0f;
        }

        float t = (view.Transform.Position.X - a) / (b - a);
        return t < 0f ? 0f : MathF.Min(t, 1f);
    }
}
