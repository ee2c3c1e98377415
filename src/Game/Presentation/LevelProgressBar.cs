using Rushline.Engine;
using Rushline.Engine.UI;

namespace Rushline.Game.Presentation;

/// <summary>The level number strip at the top of the screen.</summary>
public sealed class LevelProgressBar : Component
{
    [Serialized]
    private Text? _label;

    private int _currentNumber;
    private int _maxNumber;

    public int CurrentNumber => _currentNumber;

    public void Configure(Text label) => _label = label;

    public void Initialize(int minNumber, int focusIndex)
    {
    }

    public void SetMaxNumber(int maxNumber) => _maxNumber = maxNumber;

    public void UpdateProgress(int current)
    {
        _currentNumber = current;
        if (_label != null)
        {
            _label.Content = _maxNumber > 0 ? $"LEVEL {current} / {_maxNumber}" : $"LEVEL {current}";
        }
    }

    public void Play(int number, float durationPerOne) => UpdateProgress(number);
}
